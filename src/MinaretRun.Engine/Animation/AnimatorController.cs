namespace MinaretRun.Engine.Animation;

/// <summary>
/// A built animation controller: parameters, layers of states and transitions, and the table of bone
/// properties its clips animate. It is content, immutable once built and shared by every animator
/// that uses it; the per-figure values live in each <see cref="Animator"/>. Make one with
/// <see cref="AnimatorControllerBuilder"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<int, int> _parameterById;

    internal AnimatorController(
        string name,
        AnimatorParameter[] parameters,
        Dictionary<int, int> parameterById,
        AnimatorLayer[] layers,
        int stateCount,
        string[] bonePaths,
        int[] channelPaths,
        CurveProperty[] channelProperties,
        int keyHintCount)
    {
        Name = name;
        ParameterArray = parameters;
        _parameterById = parameterById;
        LayerArray = layers;
        StateCount = stateCount;
        BonePaths = bonePaths;
        ChannelPaths = channelPaths;
        ChannelProperties = channelProperties;
        KeyHintCount = keyHintCount;
        TestedParameters = FindTestedParameters(parameters.Length, layers);
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => ParameterArray;

    public IReadOnlyList<AnimatorLayer> Layers => LayerArray;

    internal AnimatorParameter[] ParameterArray { get; }

    internal AnimatorLayer[] LayerArray { get; }

    /// <summary>States of all layers together.</summary>
    internal int StateCount { get; }

    /// <summary>Distinct bone paths the clips name.</summary>
    internal string[] BonePaths { get; }

    /// <summary>Per channel (one animated property of one bone): its index into <see cref="BonePaths"/>.</summary>
    internal int[] ChannelPaths { get; }

    internal CurveProperty[] ChannelProperties { get; }

    internal int ChannelCount => ChannelPaths.Length;

    /// <summary>Curves of all its clips together (see <see cref="ClipBinding.KeyHintStart"/>).</summary>
    internal int KeyHintCount { get; }

    /// <summary>Per parameter: whether some transition's condition reads it. Only a change of one of these can open a way out of a state.</summary>
    internal bool[] TestedParameters { get; }

    private static bool[] FindTestedParameters(int count, AnimatorLayer[] layers)
    {
        var tested = new bool[count];
        foreach (AnimatorLayer layer in layers)
        {
            Mark(layer.AnyStateArray);
            foreach (AnimatorState state in layer.StateArray) Mark(state.TransitionArray);
        }
        return tested;

        void Mark(AnimatorTransition[] transitions)
        {
            foreach (AnimatorTransition t in transitions)
                foreach (AnimatorCondition c in t.ConditionArray) tested[c.ParameterIndex] = true;
        }
    }

    /// <summary>Index of the parameter with this name, or −1. Allocates nothing.</summary>
    public int FindParameter(string name)
    {
        if (name is null || !_parameterById.TryGetValue(Animator.StringToId(name), out int index)) return -1;
        return string.Equals(ParameterArray[index].Name, name, StringComparison.Ordinal) ? index : -1;
    }

    /// <summary>Index of the parameter with this id (<see cref="Animator.StringToId"/>), or −1.</summary>
    public int FindParameter(int id) => _parameterById.TryGetValue(id, out int index) ? index : -1;

    public bool HasParameter(string name, AnimatorParameterType type)
    {
        int index = FindParameter(name);
        return index >= 0 && ParameterArray[index].Type == type;
    }

    public override string ToString() => Name;
}
