using MinaretRun.Engine.Physics;
using MinaretRun.Game.Character;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;
using P = MinaretRun.Game.Character.RacerParameters;

namespace MinaretRun.Game.Race;

/// <summary>
/// A racer's track status, added to its root at level start: may it move, is it in a jump section,
/// held in a fight or trap zone, past the finish and where it comes to rest. It learns most of this
/// from the tagged track volumes its colliders meet.
/// </summary>
public class CarPositionStatus : Behaviour
{
    /// <summary>Racers past the finish in this level, in the order of their finish contacts.</summary>
    public static int countFinishReached;

    public bool allowMove;
    public bool jumpNow;
    public bool isRunning;
    public bool inRageMode;
    public bool inTrapZone;
    public bool trackFinished;

    /// <summary>Where the racer comes to rest after the finish (world space).</summary>
    public Vector3 endPoint;

    /// <summary>The racer's look-ahead point on the path (world space), written by the path movement.</summary>
    public Vector3 lookAtPoint;
    public TweenController.TweenCar? tweenCar;

    private bool IsPlayer => Owner.CompareTag("Player");

    private CharacterAnimController? Driver => tweenCar?.charState?.characterAnimController;

    // Every racer's status is made at level start, so the first one made starts the count afresh.
    protected override void OnCreate() => countFinishReached = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject volume = other.Owner;
        string tag = volume.Tag;
        TweenController? controller = TweenController.instance;

        if (tag == "stop")
        {
            if (!IsPlayer) return;
            // Retagged so the rescue stop fires once.
            volume.Tag = SceneObject.Untagged;
            RescueFinish();
        }
        else if (tag == "FinishPoint") ReachFinish(volume, controller);
        else if (tag == "JumpStart") jumpNow = true;
        else if (tag == "JumpEnd") jumpNow = false;
        else if (tag == "enmTrap")
        {
            if (!IsPlayer || controller is null || controller.plrCollideFlag != 0) return;
            volume.Tag = SceneObject.Untagged;
            inTrapZone = true;
            Driver?.stopChar();
            Driver?.StopRun();
            controller.attackDur = 0f;
            controller.plrCollideFlag = 1;
            controller.StopPlayerMovement();
            tweenCar?.charState?.sword?.SetActive(true);
            if (LevelManager.instance is not { levelNum: 44 }) Driver?.charAnimator?.SetInteger(P.attack, 0);
            Driver?.setCharAnimState(AnimStates.RESCUE);
        }
        else if (tag == "enemy") inTrapZone = true;
        else if (tag == "dead") TouchDeadly(volume, controller);
    }

    protected override void OnTriggerStay(Collider other)
    {
        SceneObject volume = other.Owner;
        string tag = volume.Tag;
        if (tag == "dublicatePlayer")
        {
            if (IsPlayer) volume.GetBehaviourInParent<DuplicatePlayer>()?.FollowPlayer(false);
        }
        else if (tag == "stop")
        {
            if (!IsPlayer) return;
            volume.Tag = SceneObject.Untagged;
            RescueFinish();
        }
        else if (tag == "enemy") inTrapZone = true;
        else if (tag == "dead" && !inRageMode && IsPlayer)
        {
            bool crashed = tweenCar?.charState is { crashed: true };
            if (!crashed && TweenController.instance is not { flyingPower: true }) UiManager.instance?.showGameOverUI(1);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        SceneObject volume = other.Owner;
        if (volume.Tag == "dublicatePlayer" && IsPlayer) volume.GetBehaviourInParent<DuplicatePlayer>()?.FollowPlayer(true);
    }

    /// <summary>
    /// Finishes this racer once. Whoever finishes first completes the level; the k-th finisher takes
    /// the k-th end point and is renamed "Rank k", while the line has that many.
    /// </summary>
    private void ReachFinish(SceneObject finish, TweenController? controller)
    {
        if (trackFinished) return;
        trackFinished = true;
        controller?.finishRace();
        FinishPointScript? line = finish.GetBehaviourInParent<FinishPointScript>();
        if (line is not null && countFinishReached < line.endPoints.Length)
        {
            Transform.Root.Owner.Name = RankName(countFinishReached + 1);
            if (line.endPoints[countFinishReached] is { } rest) endPoint = rest.Position;
        }
        countFinishReached += 1;
        if (tweenCar is not null)
        {
            tweenCar.carStartLerp = 1f;
            tweenCar.charState?.oppXmovemntScript?.ResetTransform();
        }
    }

    // The finishers' names, made once: a level has a handful of end points.
    private static readonly string[] RankNames = ["Rank 1", "Rank 2", "Rank 3", "Rank 4", "Rank 5", "Rank 6", "Rank 7", "Rank 8"];

    private static string RankName(int rank) => rank >= 1 && rank <= RankNames.Length ? RankNames[rank - 1] : "Rank " + rank;

    private void TouchDeadly(SceneObject deadly, TweenController? controller)
    {
        if (inRageMode || !IsPlayer) return;
        bool flying = controller is { flyingPower: true };
        bool crashed = tweenCar?.charState is { crashed: true };
        if (!crashed && !flying) UiManager.instance?.showGameOverUI(1);
        if (flying)
        {
            // Carried by the flying power, the runner smashes the obstacle instead of dying on it.
            deadly.SetActive(false);
            controller!.TrapToBlast?.GetBehaviour<TrapParentObject>()?.BlastEffect();
        }
    }

    /// <summary>The stop at a rescue point: held in place, out of the run, with a dance chosen for the finish.</summary>
    public void RescueFinish()
    {
        inTrapZone = true;
        TweenController? controller = TweenController.instance;
        controller?.StopPlayerMovement();
        Engine.Animation.Animator? animator = controller?.playerCar.Animator;
        animator?.SetBool(P.run, false);
        animator?.SetInteger(P.danceNumber, Random.Range(1, 6));
    }

    /// <summary>An enemy attacks at close range.</summary>
    public void NearTrigger()
    {
        inTrapZone = true;
        if (TweenController.instance is { } controller) controller.plrCollideFlag = -111;
        Driver?.charAnimator?.SetInteger(P.attack, 2);
    }
}
