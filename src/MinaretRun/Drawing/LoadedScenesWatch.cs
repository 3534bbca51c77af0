using MinaretRun.Engine.Core;

namespace MinaretRun.Drawing;

/// <summary>Tells a drawn frame whether the set of loaded scenes changed since it last asked.</summary>
internal sealed class LoadedScenesWatch
{
    private readonly List<Scene> _seen = new();

    public bool Changed(IReadOnlyList<Scene> loaded)
    {
        if (Same(loaded)) return false;
        _seen.Clear();
        for (int i = 0; i < loaded.Count; i++) _seen.Add(loaded[i]);
        return true;
    }

    private bool Same(IReadOnlyList<Scene> loaded)
    {
        if (loaded.Count != _seen.Count) return false;
        for (int i = 0; i < loaded.Count; i++)
            if (!ReferenceEquals(loaded[i], _seen[i])) return false;
        return true;
    }
}
