using System.Collections;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Character;

/// <summary>
/// A racer's action state machine. For now it holds what the race reads and writes on every racer
/// (crash, facing, the effects and the back reference to the racer record) and a plain box crash;
/// the parkour actions, facing turns and landings come with the parkour moves.
/// </summary>
public class CharStateScript : Behaviour
{
    public CharacterAnimController? characterAnimController;
    public OppXmovementScript? oppXmovemntScript;

    /// <summary>The visible body: carries the lane offset, is hidden on a crash.</summary>
    public Transform? movingCharacter;

    /// <summary>The point the follow camera tracks.</summary>
    public Transform? targetToFollow;

    public bool allowRun = true;
    public bool crashed;
    public bool stopLookAt;
    public bool rotatePlayer;
    public bool setBackRotation;
    public bool animTrans;
    public float animTransEndPathPercentage;
    public TweenController.TweenCar? tweenCar;
    public string prevAnimation = "";
    public int climbXFlag;
    public float prevYAngle;
    public bool isPlayer = true;
    public int jumpFlag;

    public SceneObject? paracute;
    public SceneObject? sword;
    public SceneObject? runEffect;
    public SceneObject? runStopEffect;
    public SceneObject? _monkey;

    protected override void OnStart()
    {
        _monkey?.SetActive(false);
        stopLookAt = false;
        rotatePlayer = false;
        setBackRotation = false;
        animTrans = false;
        paracute?.SetActive(false);
        sword?.SetActive(false);
    }

    /// <summary>Crash: hides the body; an opponent stands for a second and runs on, the player stays down.</summary>
    public void boxCrash()
    {
        if (crashed) return;
        crashed = true;
        movingCharacter?.Owner.SetActive(false);
        if (Owner.CompareTag("Player") || tweenCar is null) return;
        TweenController.instance?.stopOppMovement(tweenCar, true);
        prevYAngle = Transform.LocalEulerAngles.Y;
        StartRoutine(waitAndRespawn());
    }

    public void crashCharacter() => crashed = true;

    private IEnumerator waitAndRespawn()
    {
        yield return new WaitSeconds(1f);
        crashed = false;
        movingCharacter?.Owner.SetActive(true);
        yield return new WaitSeconds(0.1f);
        if (tweenCar is not null) TweenController.instance?.allowOppMoveAfterCrash(tweenCar, prevAnimation);
    }
}
