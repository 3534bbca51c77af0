using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Character;

namespace MinaretRun.Game.Race;

/// <summary>
/// A pacer with a racer of its own: its trigger volume travels with that racer, which stands while
/// the player's runner is inside the volume and runs again when the runner leaves (the runner's
/// track status tells it through <see cref="FollowPlayer"/>).
/// </summary>
public class DuplicatePlayer : Behaviour
{
    private const int LookAheadLayers = 1 << 9;
    private static readonly int run = Animator.StringToId("run");
    private static readonly int stateNum = Animator.StringToId("stateNum");
    private static readonly int IdleDirection = Animator.StringToId("IdleDirection");

    /// <summary>The state machine of the racer this pacer drives.</summary>
    public CharStateScript? charStateScript;

    private bool moveFlag;
    private int layerMask;

    /// <summary>Real time (seconds since start-up) at which the driven racer last started running.</summary>
    private float holdTime;

    private CharacterAnimController? Driver => charStateScript?.characterAnimController;

    protected override void OnStart()
    {
        Transform.SetParent(null, keepWorldPlacement: true);
        layerMask = LookAheadLayers;
        Invoke(nameof(ChStateScript), 0.1f);
    }

    public void ChStateScript() { }

    protected override void OnUpdate()
    {
        if (charStateScript is null) return;
        Transform.Position = charStateScript.Transform.Position;

        // Something on layer 9 ahead that is not the player's runner lets the driven racer go.
        Vector3 origin = Transform.Position + new Vector3(0f, 2f, 0f);
        if (World.Physics.Raycast(origin, Transform.Forward, out RaycastHit hit, 10f, layerMask)
            && !hit.Collider.Owner.Name.Contains("Player", StringComparison.Ordinal)
            && charStateScript.tweenCar?.carPos is { } pos)
            pos.allowMove = true;

        if (!moveFlag) Driver?.stopChar();
    }

    /// <summary>True: the runner has left the volume and the driven racer runs; false: it stands, in a stop pose chosen by how long it ran.</summary>
    public void FollowPlayer(bool stats)
    {
        CharStateScript? state = charStateScript;
        if (state is null) return;
        if (state.tweenCar?.carPos is { } pos) pos.allowMove = stats;
        CharacterAnimController? driver = Driver;
        Animator? animator = driver?.charAnimator;
        if (stats)
        {
            holdTime = Time.RealTime;
            if (state.jumpFlag != 0 || !state.allowRun || (animator?.GetInteger(stateNum) ?? 0) != 0) animator?.SetBool(run, false);
            else driver?.RunChar();
            driver?.moveChar();
            animator?.SetInteger(IdleDirection, 0);
            state.jumpFlag = 0;
        }
        else
        {
            if (state.jumpFlag == 0) animator?.SetInteger(IdleDirection, Time.RealTime - holdTime > 0.85f ? 2 : 1);
            driver?.stopChar();
        }
        moveFlag = stats;
    }

    public bool MoveFlag => moveFlag;
}
