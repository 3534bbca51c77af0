using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

internal enum TweenProperty : byte { Position, Rotation, Scale, Value }

internal enum TweenMotion : byte { To, From, By, Multiply, Path, Shake, Punch, Value }

internal enum ValueKind : byte { Float, Vector3, Vector4 }

/// <summary>
/// One pooled tween: what it drives, its settings, its timeline and its callbacks. The timeline is a
/// run of legs; each leg waits its delay, then moves for its duration. Time is accumulated per tween
/// (in scaled or unscaled seconds), so a paused tween simply stops accumulating.
/// </summary>
internal sealed partial class TweenState
{
    /// <summary>Slack on every time comparison, so that fifty frames of 0.02 s finish a one-second leg.</summary>
    private const double TimeSlack = 1e-5;

    /// <summary>A very long frame over a very short loop completes at most this many legs; the rest of the time is dropped.</summary>
    private const int MaxLegsPerStep = 64;

    public TweenState(TweenSystem system) => System = system;

    public TweenSystem System { get; }

    // Identity
    public int Generation;
    public bool Alive;
    public SceneObject Target = null!;
    public string? Name;

    // What it drives
    public TweenProperty Property;
    public TweenMotion Motion;
    public ValueKind ValueKind;
    public Vector3 Argument;
    public TweenSpace Space;

    // Settings
    public float Duration;
    public float Speed;
    public float Delay;
    public Ease Ease;
    public LoopType Loop;
    public bool IgnoreTimeScale;

    // Timeline
    public double Elapsed;
    public double LegStart;
    public int Leg;
    public bool LegBegun;
    public bool Fresh;
    public float CreatedScaled;
    public float CreatedUnscaled;

    // Callbacks
    public string? StartMethod, UpdateMethod, CompleteMethod;
    public SceneObject? StartTarget, UpdateTarget, CompleteTarget;
    public CallbackArgument StartArgument, CompleteArgument;
    public Action? StartAction, UpdateAction, CompleteAction;

    /// <summary>Moving: past the delay of a leg and before its end.</summary>
    public bool IsMoving => Alive && LegBegun;

    /// <summary>A move, rotate or scale of the object's own placement, as opposed to shakes, punches and values.</summary>
    public bool IsBaseMotion => Property != TweenProperty.Value && Motion is not (TweenMotion.Shake or TweenMotion.Punch);

    private bool IsReverseLeg => Loop == LoopType.PingPong && (Leg & 1) == 1;

    public void Begin(SceneObject target, TweenProperty property, TweenMotion motion, Vector3 argument)
    {
        Alive = true;
        Target = target;
        Property = property;
        Motion = motion;
        Argument = argument;
        Space = TweenSpace.World;
        Duration = 1f;
        Speed = 0f;
        Delay = 0f;
        Ease = Ease.EaseOutExpo;
        Loop = LoopType.None;
        IgnoreTimeScale = false;
        Elapsed = 0;
        LegStart = 0;
        Leg = 0;
        LegBegun = false;
        Fresh = true;
        _captured = false;
        OrientToPath = false;
        LookAhead = 0.05f;
        MoveToPathStart = false;
        HasLook = false;
        LookTransform = null;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive; the path buffer stays for reuse.</summary>
    public void Clear()
    {
        Target = null!;
        Name = null;
        StartMethod = UpdateMethod = CompleteMethod = null;
        StartTarget = UpdateTarget = CompleteTarget = null;
        StartArgument = CompleteArgument = default;
        StartAction = UpdateAction = CompleteAction = null;
        FloatUpdate = null;
        Vector3Update = null;
        Vector4Update = null;
        LookTransform = null;
        _pathTransforms = null;
    }

    /// <summary>Advances the timeline by <paramref name="seconds"/> and applies the motion; callbacks run from here.</summary>
    public void Step(double seconds)
    {
        Elapsed += seconds;
        for (int legs = 1; ; legs++)
        {
            double local = Elapsed - LegStart;
            if (local < Delay - TimeSlack) return;

            if (!LegBegun)
            {
                BeginLeg();
                if (!Alive) return;
            }

            double legLength = (double)Delay + Duration;
            if (local < legLength - TimeSlack)
            {
                double moving = Math.Clamp(local - Delay, 0, Duration);
                Apply((float)(moving / Duration), (float)moving);
                SendUpdate();
                return;
            }

            Apply(1f, Duration);
            SendUpdate();
            if (!Alive) return;

            LegBegun = false;
            LegStart += legLength;
            Leg++;
            bool repeats = Loop != LoopType.None;
            if (!repeats) System.Kill(this);
            System.RunCompletion(this, Math.Max(0, Elapsed - LegStart));
            if (!repeats || !Alive) return;

            if (legLength <= TimeSlack) return;
            if (legs >= MaxLegsPerStep) { Elapsed = LegStart; return; }
        }
    }

    private void BeginLeg()
    {
        LegBegun = true;
        if (!_captured)
        {
            _captured = true;
            Capture();
            if (IsBaseMotion) System.EndConflicting(this);
        }
        if (Speed > 0f)
        {
            float distance = LegDistance();
            if (distance >= 0f) Duration = distance / Speed;
        }
        if (HasLook) _lookStart = Target.Transform.Rotation;
        SendStart();
    }

    // Callbacks

    private void SendStart()
    {
        if (StartMethod is not null) Send(StartTarget ?? Target, StartMethod, StartArgument);
        if (StartAction is not null) Invoke(StartAction, nameof(StartAction));
    }

    public void SendCompletion()
    {
        if (CompleteMethod is not null) Send(CompleteTarget ?? Target, CompleteMethod, CompleteArgument);
        if (CompleteAction is not null) Invoke(CompleteAction, nameof(CompleteAction));
    }

    private void SendUpdate()
    {
        if (Property == TweenProperty.Value) SendValue();
        if (UpdateMethod is not null && Property != TweenProperty.Value) (UpdateTarget ?? Target).SendMessage(UpdateMethod);
        if (UpdateAction is not null) Invoke(UpdateAction, nameof(UpdateAction));
    }

    private static void Send(SceneObject target, string method, in CallbackArgument argument)
    {
        if (argument.IsSet) argument.SendTo(target, method);
        else target.SendMessage(method);
    }

    private void Invoke(Action action, string which)
    {
        try { action(); }
        catch (Exception e) { Target.World.Log.Exception(Target.Name, "tween " + which, e); }
    }

    private void Invoke<T>(Action<T> action, T value)
    {
        try { action(value); }
        catch (Exception e) { Target.World.Log.Exception(Target.Name, "tween value update", e); }
    }
}
