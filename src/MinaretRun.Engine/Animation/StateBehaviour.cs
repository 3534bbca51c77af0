namespace MinaretRun.Engine.Animation;

/// <summary>
/// A callback attached to a controller state. Each animator makes its own instance of every state
/// behaviour when its controller is set, so fields are per figure. All three run during the
/// animator stage of the frame (after routines, before after-frame updates), layer by layer.
/// </summary>
/// <remarks>
/// Within one animator update of a layer: the playing states' <see cref="OnStateUpdate"/> runs first
/// (with the time just reached), then the clip events, then a finished cross-fade's
/// <see cref="OnStateExit"/>, then, if a transition fires, the destination's <see cref="OnStateEnter"/>
/// (and, for a transition without blend, the source's <see cref="OnStateExit"/> right after it).
/// A throwing callback is logged and the others still run.
/// </remarks>
public abstract class StateBehaviour
{
    /// <summary>
    /// When a transition into the state starts (or, for a layer's default state, at the animator's
    /// first update). The info's normalised time is the start time (0 unless the transition has an offset).
    /// The state's first <see cref="OnStateUpdate"/> comes with the next animator update, except for
    /// the default state, which also advances in that first update.
    /// </summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// On every animator update while the state plays, also while it fades in or out. The normalised
    /// time keeps growing past 1 (1.5 = halfway through the second pass), looping or not.
    /// </summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// When the state stops playing: at the end of the cross-fade out of it (at once for a transition
    /// without blend). The info carries the state's last normalised time.
    /// </summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
