using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Race;

/// <summary>The HUD's drift time bar: full from the start, and dropping into place when it is shown in a started race.</summary>
public class TimeBarController : Behaviour
{
    public static TimeBarController? instance;

    public Image? timeBar;
    public RawImage? timeBarBG;
    public Text? timerText;

    private Vector3 _home;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (timeBar is not null) timeBar.FillAmount = 1f;
    }

    protected override void OnEnable()
    {
        if (UiManager.instance is not { } ui || Transform.Parent is not { } parent) return;
        Vector3 home = parent.Position;
        if (!ui.startRace) return;
        World.Tweens.StopAll(parent.Owner);
        parent.Position = home + new Vector3(0f, 100f, 0f);
        World.Tweens.MoveTo(parent.Owner, home).Time(1f).Ease(Ease.EaseOutElastic);
        _home = home;
        Invoke(nameof(SettleBar), 1f);
    }

    /// <summary>Puts the bar exactly home once the drop is over, whatever the ease left.</summary>
    public void SettleBar()
    {
        if (Transform.Parent is { } parent) parent.Position = _home;
    }
}
