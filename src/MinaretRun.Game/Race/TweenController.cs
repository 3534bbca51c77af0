using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Race;

/// <summary>
/// The level's race controller: owns the racer records, places every racer at its start, runs the
/// race on the physics step (the player's hold-to-run and every racer's advance along the path), ends
/// the race, and offers the operations the character, combat, hazard and HUD code call. One per level
/// scene, reached through <see cref="instance"/>.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the records, the fields and the level start; the physics step,
/// the runner's start and stop and the path movement are in <c>TweenController.Race.cs</c>; the finish
/// and the operations other behaviours call are in <c>TweenController.Operations.cs</c>.
/// </remarks>
public partial class TweenController : Behaviour
{
    public static TweenController? instance;

    /// <summary>One racer: the player's runner or an opponent, whose place on the path is one number.</summary>
    public class TweenCar
    {
        /// <summary>The racer's root object, placed by the path movement.</summary>
        public SceneObject? car;
        public float carSpeed;
        public float actualSpeed;

        /// <summary>The player's start, in percent of the path.</summary>
        public float initialPathPercentage = 0.01f;

        /// <summary>Fraction of the path covered: 0 at the first waypoint, 1 at the last; grows without bound, placed modulo 1.</summary>
        public float pathPercentage;
        public float speedControlFactor = 1f;
        public int fromWayPointIndex;
        public int toWayPointIndex;
        public float referenceDistance;

        /// <summary>Movement gate, 0 standing to 1 moving; decays after an opponent's finish.</summary>
        public float carStartLerp;
        public CharStateScript? charState;
        public CarPositionStatus? carPos;
        public float carRank;
        public Transform? lookTargetTransform;
        public bool finishReached;
        public int isPrefinished;

        internal CharacterAnimController? Driver => charState?.characterAnimController;

        internal Engine.Animation.Animator? Animator => charState?.characterAnimController?.charAnimator;
    }

    /// <summary>An opponent's record: its own path after the finish.</summary>
    public class OppCar : TweenCar
    {
        public Transform[] customWayPoints = System.Array.Empty<Transform>();
        public Vector4 pathColor = Vector4.One;
        public Transform[] finalPath = System.Array.Empty<Transform>();
    }

    private const int SharedSceneIndex = 1;

    // Editor fields

    /// <summary>Template of the marker each racer keeps at its look-ahead point.</summary>
    public Prefab? lookAtCube;

    /// <summary>The hold-to-run pad; the HUD may swap in its own, so always read it through this field.</summary>
    public TouchpadController? touchpad;

    /// <summary>The main race path, in running order.</summary>
    public Transform[] waypoints = System.Array.Empty<Transform>();
    public TweenCar playerCar = new();

    /// <summary>The names the level's action volumes can take as the racers pass.</summary>
    internal readonly ActionVolumeNames actionNames = new();
    public OppCar[] oppCars = System.Array.Empty<OppCar>();
    public float finishPercentage = 0.75f;
    public bool moveToStartPoint = true;
    public float targetTime;
    public bool moveToEnd;
    public bool allowRun = true;
    public int PlayerHealth = 3;
    public Prefab? playerPrefab;
    public Transform? spawnPoint;
    public float flyingHeight = 15f;

    // Race state

    /// <summary>The trap a power would destroy now.</summary>
    public SceneObject? TrapToBlast;
    public bool race;
    public bool driftHelpEnabled = true;
    public bool isLevelComplete;
    public float attackDur;
    public bool flyingEffect;
    public float startDriveTime;
    public bool startEffectCalled;
    public float holdTime;
    public float touchDelay;
    public bool playerStopFlag;
    public int jumpFlag;
    public int tempJumpFlag;

    /// <summary>Non-zero while the runner fights: 1 fight, −111 an enemy close by, 0 none.</summary>
    public int plrCollideFlag;
    public bool onGround;
    public int fullHealth;
    public bool flyingPower;
    public float yVel;
    public float xVel;
    public int allowMoveFlag;
    public int currentOpp;
    public int fevermodeFlag;

    private float _timeEff;

    private bool Touched => touchpad is not null && touchpad.Touching;

    private CharacterAnimController? PlayerDriver => playerCar.Driver;

    private Engine.Animation.Animator? PlayerAnimator => playerCar.Animator;

    protected override void OnCreate()
    {
        instance = this;
        driftHelpEnabled = false;
        LoadSharedScene();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The scene at build position 1 (lighting, sky) goes beside every level.</summary>
    private void LoadSharedScene()
    {
        SceneLoader scenes = World.Scenes;
        if (scenes.BuildList.Count <= SharedSceneIndex) return;
        if (Owner.Scene?.BuildIndex == SharedSceneIndex) return;
        if (scenes.Find(scenes.BuildList.NameAt(SharedSceneIndex)) is not null) return;
        scenes.Load(SharedSceneIndex, SceneLoadMode.Additive);
    }

    protected override void OnStart()
    {
        EnemyHealth.countFightAlert = World.Prefs.GetInt("countFightAlert", 0);

        CreatePlayer();

        race = false;
        isLevelComplete = false;
        startEffectCalled = false;
        startDriveTime = 0.1f;

        SetUpPlayer();
        World.Random.Shuffle(oppCars);
        MoveCompanionFirst();
        if (oppCars.Length > 0 && oppCars[0].car is null) MonkeyHolder.instance?.SetMoneky();
        for (int i = 0; i < oppCars.Length; i++) SetUpOpponent(oppCars[i]);

        playerCar.actualSpeed = playerCar.carSpeed;
        actionNames.RacersReady(this);
        _finishRoutine = FinishRoutine();
    }

    /// <summary>
    /// The record a level leaves without a racer is the monkey companion's (or holds it already, when the
    /// holder came with the level). The companion switch and the fight halt act on the first record, so
    /// after the shuffle that record goes first; the others keep their shuffled order.
    /// </summary>
    private void MoveCompanionFirst()
    {
        if (oppCars.Length == 0 || IsCompanionRecord(oppCars[0])) return;
        for (int i = 1; i < oppCars.Length; i++)
        {
            if (!IsCompanionRecord(oppCars[i])) continue;
            OppCar companion = oppCars[i];
            for (int j = i; j > 0; j--) oppCars[j] = oppCars[j - 1];
            oppCars[0] = companion;
            return;
        }
    }

    private static bool IsCompanionRecord(OppCar record)
        => record.car is null || (MonkeyHolder.monkey is { } monkey && record.car == monkey.Owner);

    private void CreatePlayer()
    {
        if (playerPrefab is not null)
        {
            // The template keeps its own rotation; only the place comes from the spawn point.
            SceneObject runner = Instantiate(playerPrefab);
            if (spawnPoint is not null) runner.Transform.Position = spawnPoint.LocalPosition;
            playerCar.car = runner;
        }
        fullHealth = PlayerHealth;
        if (BlastTrap.instance is { } blast) blast.player = playerCar.car;
    }

    private void SetUpPlayer()
    {
        TweenCar player = playerCar;
        SceneObject? runner = player.car;
        if (runner is null) return;
        EnsureKinematicBody(runner);

        player.carPos = runner.AddBehaviour<CarPositionStatus>();
        player.charState = runner.GetBehaviourInChildren<CharStateScript>(includeInactive: true);
        if (player.charState is not null) player.charState.tweenCar = player;
        player.carPos.tweenCar = player;
        player.pathPercentage = player.initialPathPercentage / 100f;
        player.carRank = 0f;
        player.carStartLerp = 1f;
        player.finishReached = false;
        if (SmoothFollow.instance is { } follow && player.charState is not null) follow.target = player.charState.targetToFollow;
        // The view is drawn with the runner's step blend, so the runner runs smoothly and holds still on screen.
        if (RenderingSystem.For(World).MainCamera is { } view) view.MovesWith = runner.GetBehaviour<StepInterpolation>();

        Vector3 start = StartPoint(waypoints, player.pathPercentage);
        CreateLookTarget(player, start);

        if (waypoints.Length > 1)
        {
            int nearest = 0;
            float best = float.PositiveInfinity;
            for (int i = 0; i < waypoints.Length; i++)
            {
                float d = Vector3.Distance(waypoints[i].Position, start);
                if (d < best) { best = d; nearest = i; }
            }
            player.fromWayPointIndex = nearest;
            // A start nearest the last waypoint has no next one; wrap rather than fail.
            player.toWayPointIndex = (nearest + 1) % waypoints.Length;
        }
        player.referenceDistance = 5f;
        player.speedControlFactor = SegmentFactor(player);

        if (moveToStartPoint) DriveToStart(runner, start, notifyController: true);
    }

    private void SetUpOpponent(OppCar opp)
    {
        SceneObject? racer = opp.car;
        if (racer is null) return;
        EnsureKinematicBody(racer);

        OpponentTrapDetector detector = racer.AddBehaviour<OpponentTrapDetector>();
        detector.oppCarRef = opp;
        opp.charState = racer.GetBehaviourInChildren<CharStateScript>(includeInactive: true);
        opp.carPos = racer.AddBehaviour<CarPositionStatus>();
        if (opp.charState is not null) opp.charState.tweenCar = opp;
        opp.carPos.tweenCar = opp;

        opp.pathPercentage = playerCar.pathPercentage * 0.1f;
        opp.finalPath = opp.customWayPoints is { Length: > 0 } ? opp.customWayPoints : waypoints;

        if (opp.charState?.movingCharacter is { } lane)
        {
            OppXmovementScript laneMover = lane.Owner.AddBehaviour<OppXmovementScript>();
            opp.charState.oppXmovemntScript = laneMover;
            laneMover.playerCar = playerCar;
            laneMover.oppCar = opp;
        }

        opp.carSpeed = playerCar.carSpeed * 0.85f;
        opp.actualSpeed = opp.carSpeed;
        opp.carRank = 0f;
        opp.carStartLerp = 1f;
        opp.speedControlFactor = 1f;
        opp.finishReached = false;
        opp.carPos.allowMove = true;
        opp.carPos.isRunning = true;

        Vector3 start = StartPoint(opp.finalPath, opp.pathPercentage);
        CreateLookTarget(opp, start);
        if (moveToStartPoint) DriveToStart(racer, start, notifyController: false);
    }

    /// <summary>The path point at <paramref name="fraction"/>, dropped onto whatever lies within 10 units below it.</summary>
    private Vector3 StartPoint(Transform[] path, float fraction)
    {
        Vector3 point = PathCurve.Point(path, fraction);
        return World.Physics.Raycast(point, -Vector3.UnitY, out RaycastHit hit, 10f) ? hit.Point : point;
    }

    private void CreateLookTarget(TweenCar racer, Vector3 at)
    {
        if (lookAtCube is null || racer.car is null) return;
        SceneObject marker = Instantiate(lookAtCube, at, Quaternion.Identity);
        marker.Name = racer.car.Name + " lookTarget";
        racer.lookTargetTransform = marker.Transform;
    }

    private void DriveToStart(SceneObject racer, Vector3 start, bool notifyController)
    {
        racer.Transform.Position = start;
        Tween move = World.Tweens.MoveTo(racer, start)
            .Time(startDriveTime).Delay(0f).Ease(Ease.EaseOutCubic)
            .OnUpdate("rotateWheels");
        if (notifyController) move.OnComplete(nameof(startEffect), Owner);
    }

    /// <summary>
    /// Racers are placed by code, never simulated; a kinematic body on the root is what makes their
    /// colliders meet the static track volumes. A level that brings its own body keeps it.
    /// </summary>
    private static void EnsureKinematicBody(SceneObject racer)
    {
        if (racer.GetBehaviour<RigidBody>() is not null) return;
        RigidBody body = racer.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    /// <summary><c>referenceDistance</c> over the length of the player's current segment (1 when the segment has no length).</summary>
    private float SegmentFactor(TweenCar player)
    {
        int n = waypoints.Length;
        if ((uint)player.fromWayPointIndex >= (uint)n || (uint)player.toWayPointIndex >= (uint)n) return player.speedControlFactor;
        float length = Vector3.Distance(waypoints[player.fromWayPointIndex].Position, waypoints[player.toWayPointIndex].Position);
        return length > 1e-5f ? player.referenceDistance / length : player.speedControlFactor;
    }
}
