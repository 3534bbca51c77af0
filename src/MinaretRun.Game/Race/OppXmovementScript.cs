using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Race;

/// <summary>
/// On an opponent's lane child (its <c>movingCharacter</c>), added at level start: the one owner of
/// that child's local place. The lane moves (onto the path line, back out to the lane, onto the line
/// at the finish), the action starts and the hang's drop each slide one axis on game time, and every
/// physics step the race places the child through <see cref="Place"/>, which keeps the body clear of
/// every other racer's body.
/// </summary>
/// <remarks>
/// <para><b>Why one owner.</b> Tweens of one object's position replace each other, so an action start
/// (a depth move) or a hang (a height move) that began during a merge froze the sideways move half way
/// and left two racers in one place.</para>
/// <para><b>Clearance.</b> A racer level with this one along the path pushes the body to the side it is
/// already on, as far as <see cref="SideGap"/> from the other's body; the push grows as the other comes
/// within <see cref="SeeAhead"/>, so the body sidesteps instead of jumping. Held off the line level with a
/// racer ahead, the opponent also eases off, so merged racers fall in one behind the other.</para>
/// </remarks>
public class OppXmovementScript : Behaviour
{
    /// <summary>Distance between two bodies' centres that keeps their capsules (radius 0.35) apart, with room to spare.</summary>
    public const float SideGap = 0.85f;

    /// <summary>Along the path, how far ahead or behind another racer starts to push.</summary>
    public const float SeeAhead = 2.5f;

    /// <summary>Along the path, within this the other racer is level and the full gap holds.</summary>
    public const float Level = 0.9f;

    public TweenController.TweenCar? playerCar;
    public TweenController.OppCar? oppCar;

    private float initXpos;
    // Separating returns to height 0, whatever the height was at start.
    private float initYpos = 0f;
    private float initZPos;
    private bool started;

    private Slide x, y, z;
    private float pushedX;
    private bool heldBack;

    /// <summary>True while a racer ahead keeps the body off its lane target: the race slows this opponent a little.</summary>
    public bool HeldBack => heldBack;

    protected override void OnStart() => Remember();

    private void Remember()
    {
        if (started) return;
        started = true;
        Vector3 lane = Transform.LocalPosition;
        initXpos = lane.X;
        initZPos = lane.Z;
        x = Slide.Hold(lane.X);
        y = Slide.Hold(lane.Y);
        z = Slide.Hold(lane.Z);
        pushedX = lane.X;
    }

    public void MergeOpponent()
    {
        SlideX(0f, 0.25f);
        SlideY(0f, 0.25f);
        SlideZ(0f, 0.25f);
    }

    public void SeperateOpponent()
    {
        SlideX(initXpos, 0.5f);
        SlideY(initYpos, 0.5f);
        SlideZ(initZPos, 0.5f);
    }

    /// <summary>Onto the path line at the finish, keeping the height.</summary>
    public void ResetTransform()
    {
        SlideX(0f, 0.5f);
        SlideZ(0f, 0.5f);
    }

    public void SetZValueZero() => SlideZ(0f, 0.1f);

    /// <summary>Lowers or raises the body (a hang under its ledge) without touching its lane.</summary>
    public void SlideHeight(float to, float seconds) => SlideY(to, seconds);

    private void SlideX(float to, float seconds) { Remember(); x = x.To(to, Time.Time, seconds); }
    private void SlideY(float to, float seconds) { Remember(); y = y.To(to, Time.Time, seconds); }
    private void SlideZ(float to, float seconds) { Remember(); z = z.To(to, Time.Time, seconds); }

    /// <summary>
    /// Places the body for this physics step: the lane slides at the step's time, then the sideways
    /// clearance from <paramref name="others"/> (racer roots and their bodies; this opponent's own
    /// entry is skipped). Called by the race once every racer has moved along the path.
    /// </summary>
    public void Place(TweenController.TweenCar[] others, int count)
    {
        lastOthers = others;
        lastCount = count;
        Place(others, count, onStep: true);
    }

    // Turns toward a wall and the actions' root motion move racers after the physics step: placed
    // again once they have, the drawn bodies keep their gap too. Only the step's pass decides the pace.
    // Without a race to place it (a racer on its own) the body still takes its slides.
    protected override void OnAfterUpdate() => Place(lastOthers ?? System.Array.Empty<TweenController.TweenCar>(), lastCount, onStep: false);

    private TweenController.TweenCar[]? lastOthers;
    private int lastCount;

    private void Place(TweenController.TweenCar[] others, int count, bool onStep)
    {
        Remember();
        float now = Time.Time;
        float wantX = x.At(now);
        Transform root = oppCar?.car?.Transform ?? Transform.Parent ?? Transform;
        Vector3 origin = root.Position;
        Quaternion heading = root.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, heading);
        Vector3 right = Vector3.Transform(Vector3.UnitX, heading);

        // Bounds from racers on each side; the side is the one this body is already on.
        float low = float.NegativeInfinity, high = float.PositiveInfinity;
        Span<float> keepOut = stackalloc float[2 * Math.Min(count, 16)];
        int zones = 0;
        bool blockedAhead = false;
        bool passedSelf = false;
        bool bumpedByRunner = false;
        for (int i = 0; i < count; i++)
        {
            TweenController.TweenCar other = others[i];
            if (other == oppCar)
            {
                passedSelf = true;
                continue;
            }
            if (other.car is not { ActiveInHierarchy: true } car) continue;
            Transform? body = other.charState?.movingCharacter;
            if (body is not null && !body.Owner.ActiveInHierarchy) continue;
            Vector3 delta = (body ?? car.Transform).Position - origin;
            float along = Vector3.Dot(delta, forward);
            float reach = MathF.Abs(along);
            if (reach >= SeeAhead) continue;
            float need = reach <= Level ? SideGap : SideGap * (SeeAhead - reach) / (SeeAhead - Level);
            float side = Vector3.Dot(delta, right);
            if (zones < keepOut.Length)
            {
                keepOut[zones++] = side - need;
                keepOut[zones++] = side + need;
            }
            bool otherOnRight = side > pushedX || (side == pushedX && initXpos < 0f);
            if (otherOnRight) high = MathF.Min(high, side - need);
            else low = MathF.Max(low, side + need);
            // Of two racers exactly level (they start on one spot), the one listed first counts as ahead.
            bool ahead = along > 0f || (along == 0f && !passedSelf);
            bool pushes = otherOnRight ? wantX > side - need : wantX < side + need;
            if (ahead && pushes && reach <= Level) blockedAhead = true;
            if (pushes && reach <= Level && other == playerCar) bumpedByRunner = true;
        }

        float placed = wantX;
        if (low > high) placed = NearestClear(keepOut[..zones], pushedX);
        else if (placed < low) placed = low;
        else if (placed > high) placed = high;
        pushedX = placed;
        if (onStep)
        {
            heldBack = blockedAhead;
            if (bumpedByRunner) (detector ??= oppCar?.car?.GetBehaviour<OpponentTrapDetector>())?.Bumped();
        }
        float depth = z.At(now);
        // Most passes find the body where the last one left it: a rewrite would mark the whole figure moved.
        var lane = new Vector3(placed, y.At(now), depth);
        if (Transform.LocalPosition != lane) Transform.LocalPosition = lane;
        // The racer's capsule follows the body sideways; moved here, the contacts of this very step see it.
        capsule ??= root.Owner.GetBehaviour<CapsuleCollider>();
        if (capsule is not null) capsule.Center = new Vector3(placed, capsule.Center.Y, depth);
    }

    private CapsuleCollider? capsule;
    private OpponentTrapDetector? detector;

    /// <summary>
    /// Squeezed between racers on both sides: the nearest place to <paramref name="from"/> outside every
    /// keep-out span (pairs of low, high). Such a place always exists, since the spans are finite.
    /// </summary>
    private static float NearestClear(ReadOnlySpan<float> spans, float from)
    {
        float best = from;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < spans.Length; i++)
        {
            float candidate = spans[i];
            float distance = MathF.Abs(candidate - from);
            if (distance >= bestDistance || Inside(spans, candidate)) continue;
            best = candidate;
            bestDistance = distance;
        }
        return Inside(spans, from) ? best : from;
    }

    private static bool Inside(ReadOnlySpan<float> spans, float value)
    {
        for (int i = 0; i + 1 < spans.Length; i += 2)
            if (value > spans[i] + 1e-4f && value < spans[i + 1] - 1e-4f) return true;
        return false;
    }

    /// <summary>One axis moving linearly from one value to another over a span of game time: a value at a time.</summary>
    private readonly struct Slide(float from, float to, float startSeconds, float durationSeconds)
    {
        public static Slide Hold(float value) => new(value, value, 0f, 0f);

        /// <summary>A new slide from wherever this one is at <paramref name="now"/>, so a later move never jumps.</summary>
        public Slide To(float target, float now, float seconds) => new(At(now), target, now, seconds);

        public float At(float now)
        {
            if (durationSeconds <= 0f || now >= startSeconds + durationSeconds) return to;
            if (now <= startSeconds) return from;
            return from + (to - from) * ((now - startSeconds) / durationSeconds);
        }
    }
}
