using System.Collections;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// The bomb thrower (on the bomber monkey): every <see cref="targetDur"/> seconds, or at once on the
/// jump button, it throws a bomb from <see cref="spawnPoint"/> in an arc onto <see cref="target"/>, where
/// the explosion <see cref="effect"/> shows for half a second. The bomb is only a sight: it hurts nothing.
/// </summary>
/// <remarks>
/// Content: <see cref="bomb"/>, a template carrying a <see cref="ThrowBomb"/>; <see cref="spawnPoint"/>
/// (the hand); <see cref="target"/>, the landing point; <see cref="effect"/>, a hidden explosion object
/// under the same parent as <see cref="target"/>. The jump button is Space or a gamepad's A.
/// </remarks>
public class TestBomb : Behaviour
{
    private static readonly WaitSeconds EffectTime = new(0.5f);

    public Prefab? bomb;
    public Transform? spawnPoint;
    public Transform? target;

    /// <summary>Seconds since the last throw.</summary>
    public float _time;

    /// <summary>Seconds between automatic throws.</summary>
    public float targetDur = 3f;
    public Transform? effect;

    /// <summary>Itself, set at start; each bomb reports its landing to it.</summary>
    public TestBomb? instance;

    protected override void OnStart()
    {
        instance = this;
        if (effect is not null && target is not null) effect.LocalPosition = target.LocalPosition;
    }

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        bool jump = World.Ui.WasKeyPressed(UiKey.Space) || World.Ui.WasKeyPressed(UiKey.GamepadA);
        if (jump || _time >= targetDur) Throw();
    }

    /// <summary>Throws one bomb now and starts the count to the next automatic throw again.</summary>
    public void Throw()
    {
        _time = 0f;
        if (bomb is null || spawnPoint is null || target is null) return;
        SceneObject thrown = Instantiate(bomb);
        thrown.Transform.Position = spawnPoint.Position;
        if (thrown.GetBehaviour<ThrowBomb>() is { } flight) StartRoutine(flight.SimulateBomb(thrown.Transform, target.Position, this));
    }

    /// <summary>Shows the explosion for half a second.</summary>
    public void SetDeactiveEff() => StartRoutine(SetDeactiveEffAfterDelay());

    public IEnumerator SetDeactiveEffAfterDelay()
    {
        effect?.Owner.SetActive(true);
        yield return EffectTime;
        effect?.Owner.SetActive(false);
    }
}
