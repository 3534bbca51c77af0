using System.Collections;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// The bomber monkey's animation presets on its own animator (idle, hop, walk), plus desktop test keys
/// for its locomotion. Each locomotion preset sets one Bool of the companion controller and clears the
/// other nine.
/// </summary>
/// <remarks>
/// Content: an animator on this object whose controller declares the Bools walk, left, right, idle,
/// run, runleft, runright, hop, hopleft, hopright, roll, eat, happy, jump, somersault and die. Of the
/// test keys only the arrows reach the game on this platform: down walks, up runs, left and right run
/// to that side.
/// </remarks>
public class Monkey : Behaviour
{
    private static readonly int walkId = Animator.StringToId("walk");
    private static readonly int leftId = Animator.StringToId("left");
    private static readonly int rightId = Animator.StringToId("right");
    private static readonly int idleId = Animator.StringToId("idle");
    private static readonly int runId = Animator.StringToId("run");
    private static readonly int runleftId = Animator.StringToId("runleft");
    private static readonly int runrightId = Animator.StringToId("runright");
    private static readonly int hopId = Animator.StringToId("hop");
    private static readonly int hopleftId = Animator.StringToId("hopleft");
    private static readonly int hoprightId = Animator.StringToId("hopright");
    private static readonly int eatId = Animator.StringToId("eat");
    private static readonly int happyId = Animator.StringToId("happy");
    private static readonly int jumpId = Animator.StringToId("jump");
    private static readonly int rollId = Animator.StringToId("roll");
    private static readonly int somersaultId = Animator.StringToId("somersault");

    /// <summary>The object's own animator, taken at start.</summary>
    public Animator? monkey;

    // The ten locomotion Bools; one is set, the others cleared.
    private readonly int[] _locomotion = new int[10];

    public Monkey()
    {
        _locomotion[0] = walkId;
        _locomotion[1] = leftId;
        _locomotion[2] = rightId;
        _locomotion[3] = idleId;
        _locomotion[4] = runId;
        _locomotion[5] = runleftId;
        _locomotion[6] = runrightId;
        _locomotion[7] = hopId;
        _locomotion[8] = hopleftId;
        _locomotion[9] = hoprightId;
    }

    protected override void OnStart() => monkey = GetBehaviour<Animator>();

    public void Idle() => Only(idleId);

    public void wait() => Only(idleId);

    public void jump() => Only(hopId);

    public void walk() => Only(leftId);

    protected override void OnUpdate()
    {
        UiSystem keys = World.Ui;
        if (keys.IsKeyHeld(UiKey.Down)) Only(walkId);
        if (keys.IsKeyHeld(UiKey.Up)) Run(runId);
        if (keys.IsKeyHeld(UiKey.Left)) Run(runleftId);
        if (keys.IsKeyHeld(UiKey.Right)) Run(runrightId);
    }

    /// <summary>Sets <paramref name="on"/> and clears the other nine locomotion Bools.</summary>
    private void Only(int on)
    {
        if (monkey is null) return;
        for (int i = 0; i < _locomotion.Length; i++) monkey.SetBool(_locomotion[i], _locomotion[i] == on);
    }

    /// <summary>A run keeps "idle" as it was and clears the rest.</summary>
    private void Run(int on)
    {
        if (monkey is null) return;
        for (int i = 0; i < _locomotion.Length; i++)
        {
            if (_locomotion[i] != idleId) monkey.SetBool(_locomotion[i], _locomotion[i] == on);
        }
    }

    /// <summary>Back to idle half a second after a gesture.</summary>
    public IEnumerator idle()
    {
        yield return WaitSeconds.For(0.5f);
        if (monkey is null) yield break;
        monkey.SetBool(idleId, true);
        monkey.SetBool(eatId, false);
        monkey.SetBool(happyId, false);
        monkey.SetBool(jumpId, false);
        monkey.SetBool(rollId, false);
        monkey.SetBool(somersaultId, false);
    }
}
