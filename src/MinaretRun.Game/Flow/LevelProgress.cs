using System.Collections;
using System.Globalization;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;

namespace MinaretRun.Game.Flow;

/// <summary>
/// The flat picture map: twelve location pictures in three rows of four, a marker that walks from the
/// previous level's picture to the current one, and then the level loads.
/// </summary>
public class LevelProgress : Behaviour
{
    public SceneObject?[] rwBgs = Array.Empty<SceneObject?>();
    public SceneObject?[] rwTitleBgs = Array.Empty<SceneObject?>();
    public LP_PointerScript?[] LP_Pointers = Array.Empty<LP_PointerScript?>();
    public Transform?[] locationPic_holders = Array.Empty<Transform?>();
    public Text?[] displayLevelNumbers = Array.Empty<Text?>();
    public Transform? player;
    public Texture2D?[] levelIconTextures = Array.Empty<Texture2D?>();
    public int selectedLevel = 1;
    public int totalLevelsInSet;
    public Sprite?[] newBgs = Array.Empty<Sprite?>();
    public Sprite?[] titleBgs = Array.Empty<Sprite?>();
    public SceneObject?[] locks = Array.Empty<SceneObject?>();
    public Text?[] depthTexts = Array.Empty<Text?>();
    public bool testLevel;
    public int totalLevels = 30;
    public int currentLevelNumber;
    public int displayLevelNumber;
    public int pointerNumber;
    public bool levelChanged;
    public Sprite?[] level_Pics = Array.Empty<Sprite?>();

    /// <summary>The marker's offset from a picture's place.</summary>
    public static readonly Vector3 MarkerOffset = new(50f, 100f, 0f);

    /// <summary>The pictures the marker walks between; -1 when it has no picture to start from.</summary>
    public int CurrentHolder { get; private set; }

    public int PreviousHolder { get; private set; }

    /// <summary>A stop's label: at least two digits below 100, at least three from 100 (7 reads 07).</summary>
    public static string Label(int n) => n.ToString(n < 100 ? "D2" : "D3", CultureInfo.InvariantCulture);

    /// <summary>The holders of the current and previous pictures for level <paramref name="s"/>; the previous is -1 for level 1.</summary>
    public static (int Current, int Previous) Holders(int s)
    {
        int c = (s - 1) / 4 + 1;
        if (c < 4) return (s - 1, s - 2);
        int j = s % 4;
        return j == 0 ? (11, 10) : (j + 7, j + 6);
    }

    protected override void OnCreate() => totalLevels = level_Pics.Length;

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        currentLevelNumber = prefs.GetInt("SelectedLevel", 1);
        displayLevelNumber = prefs.GetInt("DisplayLevel", 1);
        pointerNumber = currentLevelNumber % 10;

        int n = displayLevelNumber - displayLevelNumber % 10 + 1;
        for (int i = 0; i < LP_Pointers.Length; i++, n++)
            if (LP_Pointers[i]?.locationLevelNumber is { } label) label.text = Label(n);

        levelChanged = prefs.GetInt("isLevelComplete", 0) != 0;
        if (!levelChanged)
        {
            Vector3 local = Transform.LocalPosition;
            Transform.LocalPosition = local with { X = local.X + (pointerNumber - local.X) * Math.Clamp(Time.DeltaTime, 0f, 1f) };
        }

        for (int i = 0; i < rwTitleBgs.Length; i++) rwTitleBgs[i]?.SetActive(true);
        totalLevelsInSet = 4;

        // The editor's level stands in for the stored one on the desktop when asked for.
        int s = testLevel ? selectedLevel : prefs.GetInt("SelectedLevel", 1);
        int set = (s - 1) / 4 + 1;
        if (set >= 4) Log.Info("beginningLevelNumber " + (4 * (set - 3) + 1));
        (int current, int previous) = Holders(s);
        CurrentHolder = current;
        PreviousHolder = HolderAt(previous) is null ? -1 : previous;

        Transform? to = HolderAt(current);
        if (player is null || to is null) return;
        Transform from = HolderAt(PreviousHolder) ?? to;
        player.Position = from.Position + MarkerOffset;

        if (GetBehaviour<UiRect>() is { } panel)
        {
            Vector2 at = panel.AnchoredPosition;
            at.X -= to.Position.X - 0.4f * World.Ui.ScreenSize.X;
            if (at.X > 0f) at.X = 0f;
            panel.AnchoredPosition = at;
        }

        World.Tweens.MoveTo(player.Owner, to.Position + MarkerOffset).Time(2f).Ease(Ease.EaseInOutQuad).OnComplete(nameof(markerArrived), Owner);
    }

    public void markerArrived() => StartRoutine(loadAfterPause());

    private IEnumerator loadAfterPause()
    {
        yield return WaitSeconds.For(0.6f);
        LevelLoaderScript.LoadLevel(World, World.Prefs.GetInt("SelectedLevel"));
    }

    private Transform? HolderAt(int index) => (uint)index < (uint)locationPic_holders.Length ? locationPic_holders[index] : null;
}
