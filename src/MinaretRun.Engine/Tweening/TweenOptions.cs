namespace MinaretRun.Engine.Tweening;

/// <summary>How a tween repeats once its first leg ends.</summary>
public enum LoopType
{
    /// <summary>One leg, then the tween ends.</summary>
    None,

    /// <summary>Leg after leg from the same start to the same end; the object jumps back to the start at each new leg.</summary>
    Loop,

    /// <summary>There, then back along the same curve mirrored in time; each way is one leg.</summary>
    PingPong,
}

/// <summary>The space in which a tween reads and writes its object's placement.</summary>
public enum TweenSpace
{
    /// <summary>World position and rotation; by/add offsets along the world axes. The default.</summary>
    World,

    /// <summary>Local position and rotation (relative to the parent); by/add offsets along the parent's axes, in its units.</summary>
    Local,

    /// <summary>
    /// By/add, shake and punch offsets along the object's own axes as they are when the motion begins.
    /// To, from and path tweens read this as <see cref="Local"/>.
    /// </summary>
    Self,
}
