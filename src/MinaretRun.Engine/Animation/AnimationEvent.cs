namespace MinaretRun.Engine.Animation;

public enum AnimationEventArgument { None, Float, Integer, String }

/// <summary>
/// A call by name placed at a normalised time (0 = start, 1 = end) of a clip. When the playing state
/// passes that time, the animator sends the message to its own object (every behaviour with a method
/// of that name receives it; no receiver means nothing happens).
/// </summary>
/// <remarks>
/// An event fires once per pass of a looping state (at most once per update, however many passes a
/// long update spans) and once per entry of a state that does not loop. During a cross-fade both
/// states' events fire; in a blend tree only the heavier clip's do. An event at 0 fires on the state's
/// first advance. Playing backwards fires nothing.
/// </remarks>
public readonly struct AnimationEvent
{
    internal AnimationEvent(float normalizedTime, string methodName, AnimationEventArgument kind, float floatArgument, int intArgument, string? stringArgument)
    {
        NormalizedTime = normalizedTime;
        MethodName = methodName;
        ArgumentKind = kind;
        FloatArgument = floatArgument;
        IntArgument = intArgument;
        StringArgument = stringArgument;
    }

    /// <summary>Where in the clip the event sits, 0 to 1.</summary>
    public float NormalizedTime { get; }

    public string MethodName { get; }

    public AnimationEventArgument ArgumentKind { get; }

    public float FloatArgument { get; }

    public int IntArgument { get; }

    public string? StringArgument { get; }
}
