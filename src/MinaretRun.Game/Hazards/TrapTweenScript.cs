using System.Collections;
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// The motion of a trap's moving part (and of patrolling enemies): one tween started after
/// <see cref="startDelay"/> — a move along an axis, a there-and-back shuttle, a path ride, a rotation
/// or a scale pulse. No per-frame work of its own; the tweening facility runs it all.
/// </summary>
public class TrapTweenScript : Behaviour
{
    public enum TweenType { move = 0, rotate = 1, scale = 2 }

    public enum MoveType { up = 0, down = 1, right = 2, left = 3, forward = 4, reverse = 5, onPath = 6 }

    public enum RotateType { constantRotation = 0, toAnAngle = 1, fromAnAngle = 2, RotateBy = 3 }

    public TweenType tweenType = TweenType.move;

    /// <summary>Seconds of one stroke.</summary>
    public float tweenTime;

    /// <summary>Speed along a path, units per second (path rides only).</summary>
    public float tweenSpeed;

    public float startDelay;

    /// <summary>Delay the facility applies before each loop of the tween.</summary>
    public float tweenDelay;

    /// <summary>Pauses before the outward and the return stroke of a shuttle.</summary>
    public float pingDelay, pongDelay;

    public Ease tweenEaseType = Ease.Linear;

    /// <summary>Ping-pong on a move selects the shuttle.</summary>
    public LoopType loopTween = LoopType.None;

    /// <summary>Its descendants, in hierarchy order, are the path points.</summary>
    public Transform? tweenPathParent;

    public bool orientToPath;

    public MoveType moveType = MoveType.up;

    /// <summary>Travel of a move, local units; the trap mechanisms read it too.</summary>
    public float moveDistance;

    public RotateType rotationType = RotateType.constantRotation;

    /// <summary>Full turns per stroke for <see cref="RotateType.RotateBy"/>.</summary>
    public float x_RotateBy, y_RotateBy, z_RotateBy;

    /// <summary>Full turns per 50 seconds for <see cref="RotateType.constantRotation"/>.</summary>
    public float xRotationSpeed, yRotationSpeed, zRotationSpeed;

    /// <summary>Euler angles, degrees, for <see cref="RotateType.toAnAngle"/> and <see cref="RotateType.fromAnAngle"/>.</summary>
    public float angle_X, angle_Y, angle_Z;

    /// <summary>The scale a pulse starts from.</summary>
    public float scale_X, scale_Y, scale_Z;

    public bool IsLocal = true;
    public bool IsLocal_Rotation = true;

    /// <summary>A shuttle turns about its vertical axis at each end.</summary>
    public bool isTurnablee;

    /// <summary>Yaw, degrees, faced on the outward stroke. Set by content, so public here.</summary>
    public float _startAngle;

    /// <summary>Yaw, degrees, faced on the return stroke.</summary>
    public float _endAngle;

    /// <summary>Seconds of one shuttle stroke: half of <see cref="tweenTime"/>.</summary>
    public float moveDelay;

    /// <summary>When set, a shuttle stops after the stroke in progress.</summary>
    public bool stopItweeen;

    /// <summary>The tween last started for the motion (for a shuttle, the stroke in progress); stale before the start.</summary>
    public Tween activeTween { get; private set; }

    private readonly List<Transform> pathPoints = new();
    private bool warnedAboutPath;

    protected override void OnStart() => StartRoutine(StartMotion());

    private IEnumerator StartMotion()
    {
        moveDelay = tweenTime * 0.5f;
        yield return WaitSeconds.For(startDelay);
        playTween();
        if (isTurnablee)
        {
            // The first outward stroke keeps the configured pause; later ones leave room for the turn.
            pingDelay += 0.2f;
            pongDelay += 0.2f;
        }
    }

    public void playTween()
    {
        switch (tweenType)
        {
            case TweenType.move: PlayMove(); break;
            case TweenType.rotate: PlayRotation(); break;
            case TweenType.scale:
                activeTween = World.Tweens.ScaleFrom(Owner, new Vector3(scale_X, scale_Y, scale_Z))
                    .Time(tweenTime).Delay(tweenDelay).Ease(tweenEaseType).Loop(loopTween);
                break;
        }
    }

    private void PlayMove()
    {
        if (moveType == MoveType.onPath)
        {
            PlayPath();
            return;
        }
        if (AxisOffset(moveType, moveDistance) is not { } offset) return;
        if (loopTween == LoopType.PingPong)
        {
            movePing(offset);
            return;
        }
        Vector3 placed = IsLocal ? Transform.LocalPosition : Transform.Position;
        Tween move = World.Tweens.MoveFrom(Owner, placed + offset);
        if (IsLocal) move.Local();
        activeTween = move.Time(tweenTime).Delay(tweenDelay).Ease(tweenEaseType).Loop(loopTween);
    }

    /// <summary>
    /// The shift along one axis that a move type names: a shuttle's outward movement, and where a
    /// move-from starts relative to the placed position. Null for a type outside the list.
    /// </summary>
    private static Vector3? AxisOffset(MoveType type, float d) => type switch
    {
        MoveType.up => new Vector3(0f, -d, 0f),
        MoveType.down => new Vector3(0f, d, 0f),
        MoveType.right => new Vector3(-d, 0f, 0f),
        MoveType.left => new Vector3(d, 0f, 0f),
        MoveType.forward => new Vector3(0f, 0f, -d),
        MoveType.reverse => new Vector3(0f, 0f, d),
        _ => null,
    };

    private void PlayPath()
    {
        pathPoints.Clear();
        if (tweenPathParent is not null) CollectDescendants(tweenPathParent, pathPoints);
        if (pathPoints.Count < 2)
        {
            // A ride needs a start and an end; one point or none leaves the part where it was placed.
            if (!warnedAboutPath)
            {
                warnedAboutPath = true;
                Log.Warning(Name + ": a path ride needs at least two points under tweenPathParent; the part stays put.");
            }
            return;
        }
        Tween ride = World.Tweens.MoveToPath(Owner, pathPoints)
            .Speed(tweenSpeed).Delay(tweenDelay).MoveToPathStart().Ease(tweenEaseType).Loop(loopTween);
        if (orientToPath) ride.OrientToPath();
        activeTween = ride;
    }

    private static void CollectDescendants(Transform parent, List<Transform> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            into.Add(child);
            CollectDescendants(child, into);
        }
    }

    private void PlayRotation()
    {
        Tween turn;
        switch (rotationType)
        {
            case RotateType.constantRotation:
                turn = World.Tweens.RotateBy(Owner, new Vector3(xRotationSpeed, yRotationSpeed, zRotationSpeed))
                    .Time(50f).Ease(Ease.Linear).Loop(LoopType.Loop);
                break;
            case RotateType.toAnAngle:
            case RotateType.fromAnAngle:
                Vector3 angles = new(angle_X, angle_Y, angle_Z);
                turn = (rotationType == RotateType.toAnAngle ? World.Tweens.RotateTo(Owner, angles) : World.Tweens.RotateFrom(Owner, angles))
                    .Time(tweenTime).Delay(tweenDelay).Ease(tweenEaseType).Loop(loopTween);
                break;
            case RotateType.RotateBy:
                turn = World.Tweens.RotateBy(Owner, new Vector3(x_RotateBy, y_RotateBy, z_RotateBy))
                    .Time(tweenTime).Ease(Ease.Linear).Loop(loopTween);
                break;
            default:
                return;
        }
        // Turns by an amount go about the part's own axes; angles are read in its parent's space.
        bool byTurns = rotationType is RotateType.constantRotation or RotateType.RotateBy;
        if (IsLocal_Rotation) turn.InSpace(byTurns ? TweenSpace.Self : TweenSpace.Local);
        activeTween = turn;
    }

    // The shuttle: each stroke's completion starts the next, carrying the movement vector along.

    private void movePing(Vector3 movementVector)
    {
        if (stopItweeen) return;
        if (isTurnablee) InitialAngle();
        activeTween = World.Tweens.MoveTo(Owner, Transform.LocalPosition + movementVector).Local()
            .Delay(pingDelay).Time(moveDelay).Ease(tweenEaseType)
            .OnComplete(nameof(movePong), movementVector);
    }

    private void movePong(Vector3 movementVector)
    {
        if (stopItweeen) return;
        if (isTurnablee) ReverseAngle();
        activeTween = World.Tweens.MoveTo(Owner, Transform.LocalPosition - movementVector).Local()
            .Delay(pongDelay).Time(moveDelay).Ease(tweenEaseType)
            .OnComplete(nameof(movePing), movementVector);
    }

    private void InitialAngle() => TurnTo(_startAngle, pingDelay);

    private void ReverseAngle() => TurnTo(_endAngle, pongDelay);

    // The turn lasts 0.2 s and ends just as the stroke after it begins.
    private void TurnTo(float yaw, float strokeDelay)
        => World.Tweens.RotateTo(Owner, y: yaw).Local().Delay(strokeDelay - 0.2f).Time(0.2f).Ease(Ease.Linear);
}
