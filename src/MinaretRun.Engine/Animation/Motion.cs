namespace MinaretRun.Engine.Animation;

/// <summary>
/// What a state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree1D"/>. A motion is
/// content, shared by every controller and animator that uses it; it is frozen (read-only) as soon
/// as a controller is built with it, so a running animator never sees it change.
/// </summary>
public abstract class Motion
{
    private protected Motion(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>True once a controller uses this motion; any further change throws.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Whether the motion loops when its state does not say otherwise.</summary>
    public abstract bool Loop { get; }

    public override string ToString() => Name;

    internal void Freeze()
    {
        if (IsFrozen) return;
        OnFreeze();
        IsFrozen = true;
    }

    private protected abstract void OnFreeze();

    private protected void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Motion '{Name}' is used by a controller and can no longer change.");
    }
}
