using MinaretRun.Game.Race;

namespace MinaretRun.Game.Character;

/// <summary>A racer's action state machine.</summary>
public class CharStateScript : Behaviour
{
    public bool crashed;
    public bool animTrans;
    public bool stopLookAt;
    public CharacterAnimController? characterAnimController;
    public Transform? movingCharacter;
    public Transform? targetToFollow;
    public SceneObject? runEffect;
    public SceneObject? runStopEffect;
    public SceneObject? paracute;
    public SceneObject? sword;
    public SceneObject? _monkey;
    public TweenController.TweenCar? tweenCar;
}
