using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Race;

/// <summary>The nitro gauge: three fills start a boost, which runs while the gauge drains.</summary>
public class BoostController : Behaviour
{
    public static BoostController? instance;

    public Image? bar;
    public Image? nitroImg;
    public RawImage? boostBG;

    public float fillValue;
    public bool boosting;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        fillValue = 0f;
        boosting = false;
        if (bar is not null) bar.FillAmount = 0f;
        ShowGauge();
    }

    protected override void OnUpdate()
    {
        if (bar is null) return;
        // Lerp by unscaled time × 5, in its exact form so that the approach is the same at any frame rate.
        float k = 1f - MathF.Exp(-5f * Time.UnscaledDeltaTime);
        bar.FillAmount += (fillValue % 1f - bar.FillAmount) * k;
    }

    protected override void OnAfterUpdate()
    {
        if (bar is not null && bar.FillAmount > 0.97f && !boosting)
        {
            boosting = true;
            TweenController.instance?.boostPlayer(true);
        }
        if (boosting)
        {
            fillValue = -0.05f + (fillValue + 0.05f) * MathF.Exp(-0.75f * Time.DeltaTime);
            if (fillValue < 0.05f)
            {
                boosting = false;
                TweenController.instance?.boostPlayer(false);
            }
        }
        ShowGauge();
    }

    /// <summary>Adds a third of the gauge, unless a boost is running.</summary>
    public void fillBoost()
    {
        if (boosting) return;
        fillValue += 0.33222592f;
        ShowGauge();
    }

    private void ShowGauge()
    {
        bool shown = fillValue >= 0.05f;
        if (bar is not null && bar.Owner.ActiveSelf != shown) bar.Owner.SetActive(shown);
        if (nitroImg is not null && nitroImg.Owner.ActiveSelf != shown) nitroImg.Owner.SetActive(shown);
        if (boostBG is not null && boostBG.Owner.ActiveSelf != shown) boostBG.Owner.SetActive(shown);
    }
}
