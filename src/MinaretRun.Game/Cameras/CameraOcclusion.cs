using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Cameras;

/// <summary>
/// Keeps the runner in sight. Before every drawn frame it draws the line from the camera to the runner's chest:
/// a racer standing on it turns see-through, a level piece on it is hidden, and each is given back as
/// soon as the line clears. On the main camera; the follows that place the rig call <see cref="Check"/>
/// once they have moved it, and it judges once more after them all, so the last placement of the frame
/// is the one judged.
/// </summary>
/// <remarks>Cost: one segment test per racer and per registered piece each frame; nothing is allocated after start.</remarks>
public class CameraOcclusion : Behaviour
{
    /// <summary>Racers closer than this to the line hide the runner.</summary>
    public float bodyRadius = 0.45f;

    /// <summary>Height on the runner the camera must see, over its feet.</summary>
    public float chestHeight = 1.1f;

    /// <summary>Height of a racer's body axis, over its feet.</summary>
    public float bodyHeight = 1.8f;

    /// <summary>
    /// How much wider than <see cref="bodyRadius"/> the line is at the camera: near the lens a racer
    /// beside the line still fills the bottom of the frame. It narrows to nothing at the runner.
    /// </summary>
    public float widthAtCamera = 1.6f;

    /// <summary>The line stops this far short of the runner, so racers right beside it stay solid.</summary>
    public float clearance = 0.6f;

    private readonly List<CharacterAnimController> racers = new(16);
    private bool collectedInRace;
    private readonly List<SeeThroughPiece> pieces = new();
    private readonly List<MeshRenderer> renderers = new();
    private bool[] hidden = Array.Empty<bool>();
    private PlacedBounds[] placed = Array.Empty<PlacedBounds>();

    /// <summary>The renderers of level pieces hidden this frame (tests read it).</summary>
    public int HiddenCount { get; private set; }

    public static CameraOcclusion? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => Collect();

    /// <summary>Finds the racers and the level pieces again (after a level builds more of them).</summary>
    public void Collect()
    {
        Restore();
        racers.Clear();
        World.FindBehaviours(racers);
        pieces.Clear();
        World.FindBehaviours(pieces);
        renderers.Clear();
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].Owner.GetBehaviour<MeshRenderer>() is { } r) renderers.Add(r);
        // The second look at race start usually finds what the first did: keep the arrays when they fit.
        if (hidden.Length < renderers.Count)
        {
            hidden = new bool[renderers.Count];
            placed = new PlacedBounds[renderers.Count];
        }
        else
        {
            Array.Clear(hidden);
            Array.Clear(placed);
        }
    }

    // After the follows have placed the camera; what it hides only changes the picture.
    protected override void OnBeforeDraw() => Check();

    /// <summary>Judges the line from where the camera stands now; safe to call more than once a frame.</summary>
    public void Check()
    {
        if (!IsStarted || !IsActiveAndEnabled) return;
        // The race's doubles are in place once it starts: look once more then.
        if (!collectedInRace && TweenController.instance is { race: true })
        {
            collectedInRace = true;
            Collect();
        }
        Transform? runner = Runner();
        if (runner is null)
        {
            Restore();
            return;
        }
        Vector3 eye = Transform.Position;
        Vector3 chest = runner.Position + Vector3.UnitY * chestHeight;
        Vector3 toEye = eye - chest;
        float length = toEye.Length();
        Vector3 near = length > clearance ? chest + toEye * (clearance / length) : chest;

        for (int i = 0; i < racers.Count; i++)
        {
            CharacterAnimController racer = racers[i];
            Transform body = racer.Transform;
            if (body == runner || body.IsChildOf(runner) || runner.IsChildOf(body)) continue;
            Vector3 feet = body.Position;
            Vector3 head = feet + Vector3.UnitY * bodyHeight;
            bool blocks = racer.Owner.ActiveInHierarchy && racer.World == World
                && SightLine.SegmentDistance(eye, near, feet, head, out float along) < bodyRadius + widthAtCamera * (1f - along);
            racer.SetSeeThrough(blocks);
        }

        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            bool blocks = r.Mesh is not null && r.Owner.ActiveInHierarchy && SightLine.SegmentHitsBox(eye, near, placed[i].Of(r));
            if (blocks != hidden[i])
            {
                hidden[i] = blocks;
                r.Enabled = !blocks;
            }
            if (blocks) count++;
        }
        HiddenCount = count;
    }

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        for (int i = 0; i < racers.Count; i++) racers[i].SetSeeThrough(false);
        for (int i = 0; i < hidden.Length && i < renderers.Count; i++)
        {
            if (!hidden[i]) continue;
            hidden[i] = false;
            renderers[i].Enabled = true;
        }
        HiddenCount = 0;
    }

    private static Transform? Runner()
    {
        CharStateScript? runner = TweenController.instance?.playerCar.charState;
        return runner?.movingCharacter ?? runner?.Transform;
    }
}

/// <summary>
/// A renderer's world bounds, kept until its transform or its mesh changes: the level's pieces stand
/// still, and the check asks for every one of them twice a frame.
/// </summary>
internal struct PlacedBounds
{
    private Mesh? _mesh;
    private int _meshVersion;
    private int _transformVersion;
    private BoundingBox _bounds;

    public BoundingBox Of(MeshRenderer r)
    {
        Mesh? mesh = r.Mesh;
        int transformVersion = r.Transform.Version;
        if (mesh is null || mesh != _mesh || mesh.Version != _meshVersion || transformVersion != _transformVersion)
        {
            _bounds = r.WorldBounds;
            _mesh = mesh;
            _meshVersion = mesh?.Version ?? 0;
            _transformVersion = transformVersion;
        }
        return _bounds;
    }
}

/// <summary>Marks an object whose renderer the camera may hide while it stands between the camera and the runner.</summary>
public sealed class SeeThroughPiece : Behaviour
{
}
