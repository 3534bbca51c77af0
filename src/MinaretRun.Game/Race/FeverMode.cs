using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Race;

/// <summary>
/// The fever gauge: once its image is all but full the runner shrugs off deadly contacts while the
/// gauge drains, slowly at first and ever faster. What fills the gauge is content (the fever lamps).
/// </summary>
public class FeverMode : Behaviour
{
    /// <summary>One reference frame: the drain below was tuned per frame of a 60 Hz display.</summary>
    private const float ReferenceFrameSeconds = 1f / 60f;

    public Image? fillBar;

    /// <summary>A glow carried by the runner while fever lasts; hidden otherwise.</summary>
    public SceneObject? aura;

    private bool ragingNow;
    private float rageUseDelta;

    public bool RagingNow => ragingNow;

    protected override void OnStart()
    {
        if (fillBar is not null) fillBar.FillAmount = 0f;
        rageUseDelta = 0f;
        ragingNow = false;
        aura?.SetActive(false);
    }

    /// <summary>Adds to the gauge (a lamp picked up); the gauge holds at most full, and fever itself is not fed.</summary>
    public void addFever(float amount)
    {
        if (fillBar is null || ragingNow) return;
        fillBar.FillAmount = MathF.Min(1f, fillBar.FillAmount + amount);
    }

    protected override void OnAfterUpdate()
    {
        if (TweenController.instance is not { } race || race.playerCar.carPos is not { } pos || fillBar is null) return;
        if (race.playerCar.charState is { crashed: true }) return;

        if (!pos.inRageMode)
        {
            if (fillBar.FillAmount < 0.995f) return;
            ragingNow = true;
            pos.inRageMode = true;
            ShowAura(race, true);
            return;
        }
        if (!ragingNow) return;

        // Lerp towards 0 by the drain factor once per reference frame, whatever the real frame rate.
        float dt = Time.DeltaTime;
        fillBar.FillAmount *= MathF.Pow(1f - Math.Clamp(rageUseDelta, 0f, 1f), dt / ReferenceFrameSeconds);
        rageUseDelta = 1f - (1f - rageUseDelta) * MathF.Exp(-dt * 0.0075f);
        if (fillBar.FillAmount > 0.01f) return;
        pos.inRageMode = false;
        ragingNow = false;
        rageUseDelta = 0f;
        ShowAura(race, false);
    }

    private void ShowAura(TweenController race, bool on)
    {
        if (aura is null) return;
        if (on && race.playerCar.car is { } runner && aura.Transform.Parent != runner.Transform)
        {
            aura.Transform.SetParent(runner.Transform, keepWorldPlacement: false);
            aura.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        }
        aura.SetActive(on);
    }
}
