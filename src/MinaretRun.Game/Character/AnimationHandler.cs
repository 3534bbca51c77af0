using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Character;

/// <summary>
/// The figure at the finish: when content reports the outcome, a fresh figure takes the place of the
/// one standing there and plays a win or a lose clip from the HUD's lists, chosen at random.
/// </summary>
public class AnimationHandler : Behaviour
{
    /// <summary>A part of the figure that stands at the finish before the clip; its parent object is what is hidden.</summary>
    public MeshRenderer? charMesh;

    /// <summary>Where the finishing figure is placed (world position and rotation).</summary>
    public Transform? endPosition;

    /// <summary>The figure that plays the clip; it carries a <see cref="ClipPlayer"/>.</summary>
    public Prefab? finishPointChar;

    // Made at level start and kept switched off: building a figure is the costliest thing a finish does.
    private SceneObject? _ready;

    protected override void OnStart()
    {
        if (finishPointChar is null) return;
        _ready = Instantiate(finishPointChar, Vector3.Zero, Quaternion.Identity);
        _ready.SetActive(false);
        if (UiManager.instance is not { } ui || _ready.GetBehaviourInChildren<ClipPlayer>(includeInactive: true) is not { } player) return;
        // The figure has not moved yet: bound now, its bones rest where a bind at the finish would find them.
        Prepare(player, ui.winAnimationClips);
        Prepare(player, ui.looseAnimationClips);
    }

    private static void Prepare(ClipPlayer player, AnimationClip?[] clips)
    {
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] is not { } clip) continue;
            player.AddClip(clip, clip.Name);
            player.Prepare(clip.Name);
        }
    }

    public void PlayAnimOnChar(bool won)
    {
        if (finishPointChar is null) return;
        SceneObject figure = _ready is { IsDestroyed: false } ready ? ready : Instantiate(finishPointChar, Vector3.Zero, Quaternion.Identity);
        _ready = null;
        figure.SetActive(false);
        if (endPosition is not null) figure.Transform.SetPositionAndRotation(endPosition.Position, endPosition.Rotation);
        charMesh?.Owner.Transform.Parent?.Owner.SetActive(false);

        ClipPlayer? player = figure.GetBehaviourInChildren<ClipPlayer>(includeInactive: true);
        player?.Stop();
        figure.SetActive(true);

        UiManager? ui = UiManager.instance;
        AnimationClip?[] clips = ui is null ? [] : won ? ui.winAnimationClips : ui.looseAnimationClips;
        // An empty list has nothing to play: the figure just stands there.
        if (clips.Length == 0 || player is null) return;
        AnimationClip? clip = clips[Random.Range(0, clips.Length)];
        if (clip is null) return;
        player.AddClip(clip, clip.Name);
        player.Play(clip.Name);
    }

    /// <summary>Kept for content that names it; it plays nothing.</summary>
    public void PlayAnimOnChar(AnimationClip? clip, string clipName) { }
}
