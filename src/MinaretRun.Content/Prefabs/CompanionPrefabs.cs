using System.Numerics;
using MinaretRun.Content.Levels;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The bomber monkey's racer, the template the monkey holder puts into the first opponent record: an
/// opponent's racing rig whose own figure is never drawn, carrying the monkey (its state's
/// <c>_monkey</c>) a little to the runner's left. The monkey has its presets, its thrower with the
/// bomb template and the landing place with the explosion, and the cue that throws when a bomb is used.
/// </summary>
public static class CompanionPrefabs
{
    public const float Lane = -1.1f;

    public static Prefab MonkeyRacer() => new("MonkeyCompanion", world =>
    {
        SceneObject racer = world.Instantiate(RacerPrefabs.Opponent(Outfit.Ebony, 9));
        racer.Name = "MonkeyCompanion";
        CharStateScript state = racer.GetBehaviour<CharStateScript>()!;
        // The monkey is the companion: the rig's own rider stays undrawn.
        var renderers = new List<MeshRenderer>();
        state.characterAnimController!.Owner.GetBehavioursInChildren(renderers, includeInactive: true);
        foreach (MeshRenderer r in renderers) r.Enabled = false;

        if (state._monkey is { } seat) world.Destroy(seat);
        Transform body = state.movingCharacter!;
        SceneObject monkey = MonkeyFigure.Build(world, body);
        monkey.Transform.LocalPosition = new Vector3(Lane, 0f, 0f);
        monkey.AddBehaviour<Monkey>();
        state._monkey = monkey;

        SceneObject landing = world.CreateObject("BombLanding");
        SceneObject target = world.CreateObject("BombTarget", landing.Transform);
        SceneObject effect = BombBlast(world, landing.Transform);
        var thrower = monkey.AddBehaviour<TestBomb>();
        thrower.bomb = Bomb;
        // Where the bomb leaves from: the monkey's hand, or over the runner's shoulder (see MonkeyBomber).
        SceneObject launch = world.CreateObject("BombLaunch");
        thrower.spawnPoint = launch.Transform;
        thrower.target = target.Transform;
        thrower.effect = effect.Transform;
        // Thrown only when a bomb is used: its own timer and keys stay off (Space is the run key).
        thrower.Enabled = false;
        var cue = monkey.AddBehaviour<MonkeyBomber>();
        cue.Thrower = thrower;
        cue.Landing = landing.Transform;
        cue.Hand = monkey.Transform.Find(MonkeyFigure.HandPath);
        cue.Launch = launch.Transform;
        monkey.SetActive(false);
        return racer;
    });

    private static readonly Lazy<Material> BombMaterial = new(() => new Material("Bomb"));

    /// <summary>The thrown bomb: an iron ball with a lit fuse, flown by its <see cref="ThrowBomb"/>.</summary>
    public static readonly Prefab Bomb = new("Bomb", world =>
    {
        SceneObject bomb = world.CreateObject("Bomb");
        bomb.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var d = new Dressing();
        // Big enough to follow against the paving: an iron ball with a bronze band, a lit fuse.
        d.Part(bomb.Transform, Shapes.Sphere(0.34f, new Color(0.12f, 0.12f, 0.16f).ToColor32(), 12, 8), Vector3.Zero);
        d.Part(bomb.Transform, Shapes.Cylinder(0.35f, 0.06f, new Color(0.75f, 0.52f, 0.2f).ToColor32(), 12), Vector3.Zero);
        d.Part(bomb.Transform, Shapes.Cylinder(0.1f, 0.1f, new Color(0.35f, 0.32f, 0.3f).ToColor32(), 8), new Vector3(0f, 0.34f, 0f));
        d.Part(bomb.Transform, Shapes.Box(new Vector3(0.03f, 0.16f, 0.03f), new Color(0.55f, 0.4f, 0.2f).ToColor32()), new Vector3(0.03f, 0.45f, 0f), new Vector3(0f, 0f, -20f));
        d.Part(bomb.Transform, Shapes.Sphere(0.08f, new Color(1f, 0.85f, 0.35f).ToColor32(), 6, 4), new Vector3(0.06f, 0.54f, 0f));
        d.Finish(world, BombMaterial.Value);
        SceneObject fuse = world.CreateObject("Fuse", bomb.Transform);
        fuse.Transform.LocalPosition = new Vector3(0.06f, 0.54f, 0f);
        var sparks = fuse.AddBehaviour<ParticleBurst>();
        sparks.Loop = true;
        sparks.Count = 14;
        sparks.LifetimeSeconds = 0.3f;
        sparks.Speed = 1.8f;
        sparks.Size = 0.12f;
        sparks.Color = new Color(1f, 0.85f, 0.3f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        // The trail: smoke left hanging where the bomb has been, so its arc reads at a glance.
        var trail = bomb.AddBehaviour<ParticleBurst>();
        trail.Loop = true;
        trail.Count = 30;
        trail.LifetimeSeconds = 0.6f;
        trail.Speed = 0.3f;
        trail.Size = 0.22f;
        trail.EndSize = 0.45f;
        trail.Gravity = -0.5f;
        trail.Color = new Color(0.75f, 0.7f, 0.65f, 0.7f);
        trail.EndColor = new Color(0.5f, 0.48f, 0.45f, 0f);
        var flight = bomb.AddBehaviour<ThrowBomb>();
        // A quick lob that stays under the top of the picture: down in under a second from 20 units off.
        flight.firingAngle = 35f;
        flight.gravity = 30f;
        return bomb;
    });

    /// <summary>The bomb's blast where it lands: a fireball of embers and smoke, hidden until the thrower shows it.</summary>
    private static SceneObject BombBlast(World world, Transform parent) => TrapParts.Blast(world, "BombBlast", parent, 1.35f);
}

/// <summary>
/// The monkey's part in a race: it walks while the race runs, cheers once the runner is through the
/// finish, and when the runner uses a bomb it swings and throws one onto the object the bomb is for.
/// </summary>
public sealed class MonkeyBomber : Behaviour
{
    private const float ThrowSeconds = 0.6f;
    private static readonly int ThrowId = Animator.StringToId(MonkeyFigure.ThrowParameter);
    private static readonly int WalkId = Animator.StringToId("walk");
    private static readonly int IdleId = Animator.StringToId("idle");
    private static readonly int HappyId = Animator.StringToId("happy");

    public TestBomb? Thrower;

    /// <summary>The parent of the thrower's target and blast, moved onto what the bomb is for.</summary>
    public Transform? Landing;

    /// <summary>The monkey's throwing hand.</summary>
    public Transform? Hand;

    /// <summary>The thrower's spawn point, put where the bomb leaves from at each throw.</summary>
    public Transform? Launch;

    /// <summary>Height over the runner's feet from which a bomb thrown from behind is seen to leave.</summary>
    public const float ShoulderHeight = 2.2f;

    private Animator? _animator;
    private int _bombsSeen = -1;
    private float _throwEnds = -1f;

    protected override void OnStart()
    {
        _animator = GetBehaviour<Animator>();
        _bombsSeen = UiManager.bombsUsed;
    }

    protected override void OnUpdate()
    {
        TweenController? race = TweenController.instance is { IsDestroyed: false } live ? live : null;
        if (UiManager.bombsUsed != _bombsSeen)
        {
            _bombsSeen = UiManager.bombsUsed;
            if (race?.TrapToBlast is { IsDestroyed: false } aim) Throw(aim.Transform.Position);
        }
        if (_animator is null) return;
        if (_throwEnds >= 0f && Time.Time >= _throwEnds)
        {
            _throwEnds = -1f;
            _animator.SetBool(ThrowId, false);
        }
        bool finished = race?.playerCar.carPos is { trackFinished: true };
        bool running = race is { race: true } && !finished;
        _animator.SetBool(WalkId, running);
        _animator.SetBool(IdleId, !running && !finished);
        _animator.SetBool(HappyId, finished);
    }

    private void Throw(Vector3 at)
    {
        if (Thrower is null || Landing is null) return;
        Landing.Position = at;
        if (Launch is not null) Launch.Position = LaunchFrom(at);
        _animator?.SetBool(ThrowId, true);
        _throwEnds = Time.Time + ThrowSeconds;
        Thrower.Throw();
    }

    /// <summary>
    /// The monkey's hand, unless the monkey runs behind the runner: the camera rides behind the runner,
    /// so a bomb from there would fly over the camera, out of sight. It then leaves from over the
    /// runner's shoulder and the whole arc is seen.
    /// </summary>
    private Vector3 LaunchFrom(Vector3 target)
    {
        Vector3 hand = Hand?.Position ?? Transform.Position;
        if (TweenController.instance?.playerCar.car is not { IsDestroyed: false } runner) return hand;
        Vector3 feet = runner.Transform.Position;
        Vector3 ahead = target - feet;
        ahead.Y = 0f;
        Vector3 fromRunner = hand - feet;
        fromRunner.Y = 0f;
        return Vector3.Dot(fromRunner, ahead) < 0f ? feet + new Vector3(0f, ShoulderHeight, 0f) : hand;
    }
}
