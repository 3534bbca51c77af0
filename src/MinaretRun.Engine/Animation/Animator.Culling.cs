using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Animation;

/// <summary>When an animator writes its pose to the bones.</summary>
public enum AnimatorCulling
{
    /// <summary>Every update: for any figure whose bones gameplay, the camera or the built-in player reads.</summary>
    AlwaysSample,

    /// <summary>
    /// Only for frames that are drawn, and then only while the camera that draws can see the figure:
    /// for figures that merely decorate. The states, their callbacks, events and clip times advance as
    /// ever, so a figure seen again shows the pose it would have had all along.
    /// </summary>
    SampleWhenSeen,
}

// Culling: a figure that only decorates is posed right before a frame is drawn, and only when the
// drawing camera's view holds a sphere around its meshes.
public sealed partial class Animator
{
    /// <summary>How far beyond its meshes at rest a figure may reach in a pose, as a share of their half diagonal.</summary>
    private const float ReachPadding = 1.5f;

    private static readonly List<MeshRenderer> FoundRenderers = new();

    private bool _poseStale;
    private bool _hasCullSphere;
    private Vector3 _cullCentre;
    private float _cullRadius;

    /// <summary>
    /// When the pose is written; <see cref="AnimatorCulling.AlwaysSample"/> by default. With
    /// <see cref="AnimatorCulling.SampleWhenSeen"/> the bones are posed in the drawing stage instead of
    /// the animator stage, so behaviours of the frame see them as they were at the last drawn frame:
    /// set it only on figures whose bones nothing but the drawing reads. A headless run never poses them.
    /// </summary>
    public AnimatorCulling Culling { get; set; }

    /// <summary>Time has moved since the bones were last posed: the animator was culled since.</summary>
    public bool IsPoseStale => _poseStale;

    /// <summary>Whether <paramref name="view"/> holds the figure's meshes, with room for its poses.</summary>
    internal bool IsSeenBy(in ViewVolume view)
    {
        if (!view.Exists) return false;
        if (!_hasCullSphere) FindCullSphere();
        if (_cullRadius < 0f) return false;
        if (float.IsPositiveInfinity(_cullRadius)) return true;
        Matrix4x4 m = Transform.LocalToWorld;
        Vector3 centre = Vector3.Transform(_cullCentre, m);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return view.Sees(centre, _cullRadius * scale);
    }

    /// <summary>Poses the bones at the time the states reached, if the last update left them unposed.</summary>
    internal void SampleStalePose()
    {
        if (!_poseStale) return;
        _poseStale = false;
        if (_controller is not null && _bound) SamplePose();
    }

    /// <summary>
    /// A sphere in this object's space around the meshes below it (hidden ones too) as they stand at the
    /// first look, grown for poses that reach further. Without meshes there is nothing to see.
    /// </summary>
    private void FindCullSphere()
    {
        _hasCullSphere = true;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 toLocal))
        {
            // A figure scaled flat has no space of its own to measure in: never cull it.
            _cullRadius = float.PositiveInfinity;
            return;
        }
        FoundRenderers.Clear();
        Owner.GetBehavioursInChildren(FoundRenderers, includeInactive: true);
        bool any = false;
        Vector3 min = default, max = default;
        for (int i = 0; i < FoundRenderers.Count; i++)
        {
            Mesh? mesh = FoundRenderers[i].Mesh;
            if (mesh is null) continue;
            BoundingBox box = mesh.Bounds.Transformed(FoundRenderers[i].Transform.LocalToWorld * toLocal);
            min = any ? Vector3.Min(min, box.Min) : box.Min;
            max = any ? Vector3.Max(max, box.Max) : box.Max;
            any = true;
        }
        FoundRenderers.Clear();
        _cullCentre = (min + max) * 0.5f;
        _cullRadius = any ? (max - min).Length() * 0.5f * ReachPadding : -1f;
    }
}
