using System.Collections;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.UI;

// The pop texts: praise words, the finish bonus, near misses and the floating score.
public partial class UiManager
{
    private Routine? perfectHide;
    private Routine? nearMissHide;
    private bool perfectHidesAtEnd;

    /// <summary>Praise pops for perfect crossings and near-miss pops since the app started; headless summaries read them.</summary>
    public static int perfectPops, nearMissPops;

    /// <summary>
    /// A praise word for a perfect trap crossing (<paramref name="_score"/> 0), or the finish bonus
    /// (<paramref name="_score"/> above 0), which stays on screen at double size under the level heading.
    /// </summary>
    public void popPerfect(int _score)
    {
        if (_score == 0) perfectPops++;
        // A perfect crossing is what charges the nitro: three of them start a boost.
        if (_score == 0) BoostController.instance?.fillBoost();
        StopRoutine(perfectHide);
        World.Services.Haptics.Heavy();
        if (perfectText is not null)
        {
            SceneObject pop = perfectText.Owner;
            Transform t = perfectText.Transform;
            Vector3 local = t.LocalPosition;
            t.LocalPosition = new Vector3(textOrginalX, local.Y, local.Z);
            pop.SetActive(false);
            t.LocalScale = Vector3.One;

            Vector3 finalScale;
            if (_score != 0)
            {
                Show(lvlCompleteHeading, true);
                perfectText.Value = BonusText(_score);
                finalScale = new Vector3(2f, 2f, 1f);
                score?.Transform.Parent?.Owner.SetActive(false);
            }
            else
            {
                perfectText.Value = perfectStrings[Random.Range(0, perfectStrings.Length)];
                finalScale = Vector3.One;
            }

            t.LocalScale = new Vector3(2f, 2f, t.LocalScale.Z);
            World.Tweens.ScaleTo(pop, finalScale).Time(0.6f).Ease(Ease.EaseOutBack);
            SoundManager.PlaySfx(SoundManager.instance?.Fx_Perfect, 0.75f);
            pop.SetActive(true);

            if (outline is not null && perfectColors.Length > 0)
                outline.EffectColor = perfectColors[Random.Range(0, perfectColors.Length)];
            perfectHidesAtEnd = _score == 0;
            perfectHide = StartRoutineAfter(0.25f, static (UiManager u) => u.ShakePerfectPop());
        }
        if (SmoothFollow.instance is { } follow) follow.PerfectDriftBlast();
    }

    /// <summary>A near miss: counts toward the next bomb and pops its caption.</summary>
    public void popNearMiss()
    {
        nearMissPops++;
        hurdleCrossCount += 1f;
        FevefillBar();
        StopRoutine(nearMissHide);
        if (nearMissText is null) return;
        nearMissText.Transform.LocalScale = Vector3.One;
        World.Tweens.ScaleFrom(nearMissText, new Vector3(2f, 2f, 1f)).Time(0.6f).Ease(Ease.EaseOutBack);
        SoundManager.PlaySfx(SoundManager.instance?.Fx_Perfect, 0.75f);
        nearMissText.SetActive(true);
        nearMissHide = StartRoutineAfter(0.25f, static (UiManager u) => u.ShakeNearMissPop());
    }

    // A pop shakes 0.25 s after it shows and goes 1.5 s later; each step is a pooled delayed call,
    // and the pop's handle follows the step that is waiting so that a new pop can stop it.
    private void ShakePerfectPop()
    {
        if (perfectText is null) return;
        ShakePop(perfectText.Owner);
        perfectHide = StartRoutineAfter(1.5f, static (UiManager u) => u.EndPop(u.perfectText?.Owner, u.perfectHidesAtEnd));
    }

    private void ShakeNearMissPop()
    {
        if (nearMissText is null) return;
        ShakePop(nearMissText);
        nearMissHide = StartRoutineAfter(1.5f, static (UiManager u) => u.EndPop(u.nearMissText, hideAtEnd: true));
    }

    private void ShakePop(SceneObject pop) => World.Tweens.ShakeRotation(pop, new Vector3(0f, 0f, 10f)).OwnAxes().Time(0.25f);

    private void EndPop(SceneObject? pop, bool hideAtEnd)
    {
        if (pop is null) return;
        if (hideAtEnd) pop.SetActive(false);
        World.Tweens.StopAll(pop);
    }

    /// <summary>A floating "+score" that flies to the running total, then adds to the score keeper.</summary>
    public void SetScore(int scr)
    {
        if (scr <= 0) return;
        Text? free = null;
        for (int i = 0; i < _scoreTexts.Length; i++)
        {
            if (_scoreTexts[i] is { } candidate && !candidate.Owner.ActiveSelf) { free = candidate; break; }
        }
        if (free is not null)
        {
            countTempScore += scr;
            if (!doubleScoreFlag)
            {
                free.Value = "+" + scr;
                free.Owner.SetActive(true);
                Vector3 to = tempTotalScore?.Transform.LocalPosition ?? Vector3.Zero;
                World.Tweens.MoveTo(free.Owner, to).Local().Time(0.75f).Ease(Ease.EaseInOutSine).IgnoreTimeScale()
                    .OnComplete(nameof(DeActive), free, Owner);
            }
        }
        ScoreManager.instance?.updateTotalScore(scr);
    }

    /// <summary>A floating score has arrived: the total zooms to show the sum so far.</summary>
    public void DeActive(Text text)
    {
        if (!doubleScoreFlag && countTempScore > 0 && tempTotalScore is not null)
        {
            SceneObject total = tempTotalScore.Owner;
            total.SetActive(true);
            tempTotalScore.Value = "+" + countTempScore;
            World.Tweens.ScaleTo(total, actualScale * 1.5f).Time(0.1f).Ease(Ease.EaseInBack).IgnoreTimeScale();
            World.Tweens.ScaleTo(total, actualScale).Delay(0.1f).Time(0.1f).Ease(Ease.EaseOutBack).IgnoreTimeScale();
        }
        text.Owner.SetActive(false);
        text.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Sends the floating total to the score, after the double-score display if one is up.</summary>
    public void SetScoreOnce()
    {
        setScoreFlag = true;
        if (doubleScoreFlag) Invoke(nameof(MoveTotalToScore), 2f);
        else MoveTotalToScore();
    }

    public void MoveTotalToScore()
    {
        if (tempTotalScore is null) return;
        Vector3 to = score?.Transform.LocalPosition ?? Vector3.Zero;
        World.Tweens.MoveTo(tempTotalScore.Owner, to).Local().Time(0.85f).Ease(Ease.EaseInOutBounce).IgnoreTimeScale();
    }

    public void CameraFov() { }

    public void HidePowerButton() { }
}
