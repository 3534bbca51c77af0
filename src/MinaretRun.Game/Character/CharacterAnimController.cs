using MinaretRun.Engine.Animation;

namespace MinaretRun.Game.Character;

/// <summary>A racer's animation driver: turns requests into animator parameters.</summary>
public class CharacterAnimController : Behaviour
{
    public Animator? charAnimator;
    public bool animTransforming;

    public void moveChar() { }
    public void stopChar() { }
    public void StopRun() { }
    public void raceFinishAnim() { }
    public void setCharAnimState(AnimStates state) { _ = state; }
}
