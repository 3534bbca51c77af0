namespace MinaretRun.Engine.Animation;

public enum AnimatorParameterType { Float, Integer, Bool, Trigger }

/// <summary>A parameter a controller declares: its name, id (<see cref="Animator.StringToId"/>), type and starting value.</summary>
public readonly struct AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInteger, bool defaultBool)
    {
        Name = name;
        Id = Animator.StringToId(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInteger = defaultInteger;
        DefaultBool = defaultBool;
    }

    public string Name { get; }

    public int Id { get; }

    public AnimatorParameterType Type { get; }

    public float DefaultFloat { get; }

    public int DefaultInteger { get; }

    /// <summary>The starting value of a Bool; triggers always start unset.</summary>
    public bool DefaultBool { get; }

    public override string ToString() => $"{Name} ({Type})";
}

public enum ConditionMode
{
    /// <summary>A Bool is true, or a trigger is set.</summary>
    If,

    /// <summary>A Bool is false.</summary>
    IfNot,

    /// <summary>An Integer equals the value.</summary>
    Equals,

    /// <summary>An Integer differs from the value.</summary>
    NotEquals,

    /// <summary>An Integer or Float is strictly greater than the threshold.</summary>
    Greater,

    /// <summary>An Integer or Float is strictly less than the threshold.</summary>
    Less,
}

/// <summary>One test on a parameter; a transition fires only when all of its conditions hold.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(ConditionMode mode, string parameterName, int parameterIndex, AnimatorParameterType parameterType, float threshold, int integerValue)
    {
        Mode = mode;
        ParameterName = parameterName;
        ParameterIndex = parameterIndex;
        ParameterType = parameterType;
        Threshold = threshold;
        IntegerValue = integerValue;
    }

    public ConditionMode Mode { get; }

    public string ParameterName { get; }

    public AnimatorParameterType ParameterType { get; }

    /// <summary>The threshold of <see cref="ConditionMode.Greater"/> and <see cref="ConditionMode.Less"/>.</summary>
    public float Threshold { get; }

    /// <summary>The value of <see cref="ConditionMode.Equals"/> and <see cref="ConditionMode.NotEquals"/>.</summary>
    public int IntegerValue { get; }

    internal int ParameterIndex { get; }
}
