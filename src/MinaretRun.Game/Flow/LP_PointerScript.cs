using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Flow;

/// <summary>
/// One level's stop on the map: its location picture, 3D number, lock, star marks and completed stamp,
/// and the transitions that complete and unlock it. A tap on its collider asks the map for the level.
/// </summary>
public class LP_PointerScript : Behaviour
{
    /// <summary>Set by the level-complete screen when the stars stored for the level did not drop; nothing reads it.</summary>
    public static bool starsIncreased;

    /// <summary>Taps within this long of the last one are ignored.</summary>
    public const float TapGuardSeconds = 0.5f;

    public MeshRenderer? locationPic;
    public Text3D? locationLevelNumber;
    public SceneObject? completeStamp;
    public SceneObject? lockImg;
    public MeshRenderer? unLockImg;
    public SceneObject? shatteredLock;
    public SceneObject?[] stars = new SceneObject?[3];

    /// <summary>This stop's own pictures; when unset, the map's <c>unlockedLevelPic</c> and <c>lockedLevelPic</c>.</summary>
    public Sprite? ownUnlockedPic;
    public Sprite? ownLockedPic;

    public int starsEarned = 1;
    public bool isCompleted;
    public bool isLocked;

    private int levelNum;
    private bool buttonActive;

    public int LevelNum => levelNum;

    protected override void OnStart()
    {
        buttonActive = true;
        int.TryParse(locationLevelNumber?.text, out levelNum);
        starsEarned = World.Prefs.GetInt("starsOfLevel" + levelNum, 0);
        LevelProgressionHandler? map = LevelProgressionHandler.instance;
        // The level the map is about to complete keeps its stars back: they fly in with the transition.
        bool completing = map is { levelChanged: true, selectableLevels: false } && map.PreviousPointer == this;
        if (starsEarned > 0 && !completing)
        {
            isCompleted = true;
            isLocked = false;
        }
        if (map is { selectableLevels: true } && levelNum == map.pointerNumber + 1)
        {
            isCompleted = false;
            isLocked = false;
        }

        unLockImg?.Owner.SetActive(false);
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(false);

        if (isCompleted)
        {
            SetPicture(ownUnlockedPic ?? map?.unlockedLevelPic);
            for (int i = 0; i < starsEarned && i < stars.Length; i++) stars[i]?.SetActive(true);
            isLocked = false;
            lockImg?.SetActive(false);
        }
        else
        {
            SetPicture(ownLockedPic ?? map?.lockedLevelPic);
            completeStamp?.SetActive(false);
            if (isLocked)
            {
                lockImg?.SetActive(true);
                if (locationLevelNumber is not null) locationLevelNumber.color = Color.White;
            }
            else lockImg?.SetActive(false);
        }
    }

    /// <summary>The stars fly in from the camera one by one, then the stamp, and the picture shakes.</summary>
    public void transitionToCompleted()
    {
        Log.Info("transitionToCompleted " + starsEarned);
        Vector3 from = LevelProgressionHandler.instance?.camHolder?.Position ?? Transform.Position;
        for (int i = 0; i < starsEarned && i < stars.Length; i++)
        {
            if (stars[i] is not { } star) continue;
            star.SetActive(true);
            World.Tweens.MoveFrom(star, from).Delay(i * 0.5f).Time(0.75f).Ease(Ease.EaseInCirc).OnComplete(nameof(slightShake), Owner);
        }
        float stampDelay = (starsEarned + 1) * 0.5f;
        if (completeStamp is not null)
        {
            completeStamp.SetActive(true);
            World.Tweens.MoveFrom(completeStamp, from).Delay(stampDelay).Time(0.75f).Ease(Ease.EaseInCirc).OnComplete(nameof(playStampSound), Owner);
        }
        if (locationPic is not null)
            World.Tweens.ShakePosition(locationPic.Owner, new Vector3(0.5f, 0f, 0.5f)).Time(0.5f).Delay(stampDelay + 0.8f);
        SetPicture(ownUnlockedPic ?? LevelProgressionHandler.instance?.unlockedLevelPic);
        isCompleted = true;
    }

    /// <summary>A star landed.</summary>
    public void slightShake()
    {
        SoundManager.PlayConeSfx(SoundManager.instance?.Fx_starShot, 1f);
        if (locationPic is not null) World.Tweens.ShakePosition(locationPic.Owner, new Vector3(0.2f, 0f, 0.2f)).Time(0.25f);
    }

    /// <summary>The stamp landed.</summary>
    public void playStampSound() => SoundManager.PlaySfx(SoundManager.instance?.Fx_Stamp, 0.5f);

    /// <summary>The lock opens and fades while the number warms toward red.</summary>
    public void transitionToUnlocked()
    {
        if (!isLocked) return;
        lockImg?.SetActive(false);
        if (unLockImg is not null)
        {
            unLockImg.Owner.SetActive(true);
            float alpha = unLockImg.Material?.Color.A ?? 1f;
            World.Tweens.Value(Owner, alpha, 0f).Time(1f).OnUpdate(nameof(setUnlockColor));
        }
        isLocked = false;
    }

    public void setUnlockColor(float p)
    {
        if (unLockImg?.Material is { } material)
        {
            Color c = material.Color;
            material.Color = new Color(c.R, c.G, c.B, p);
        }
        if (locationLevelNumber is not null) locationLevelNumber.color = Color.Lerp(locationLevelNumber.color, Color.Red, p * 0.5f);
    }

    /// <summary>A press released over this stop's collider.</summary>
    protected override void OnTap() => Tapped();

    /// <summary>What a tap does: ignored during a drag and within the guard time of the last one.</summary>
    public void Tapped()
    {
        LevelProgressionHandler? map = LevelProgressionHandler.instance;
        // A drag either way is a drag: the sign only says which way the trail moves.
        if (map is null || MathF.Abs(map.touchValue) > 0.1f || !buttonActive) return;
        buttonActive = false;
        map.levelTabClicked(levelNum, isLocked);
        Invoke(nameof(activateButton), TapGuardSeconds);
    }

    public void activateButton() => buttonActive = true;

    private void SetPicture(Sprite? picture)
    {
        if (picture is null || locationPic?.Material is not { } material) return;
        material.MainTexture = picture.Texture;
    }
}
