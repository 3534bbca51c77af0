using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Animation;

/// <summary>
/// Advances every enabled animator once per frame, right after the tweens, in the order they were
/// enabled. An animator enabled during this stage starts next frame; one disabled during it is
/// skipped from then on. Animators that sample only when seen are posed later, right before a frame
/// is drawn (see <see cref="AnimatorCulling.SampleWhenSeen"/>).
/// </summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator?> _animators = new();
    private bool _advancing;
    private bool _hasGaps;

    internal AnimationSystem(World world) => _world = world;

    /// <summary>Animators that advance each frame.</summary>
    public int Count
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _animators.Count; i++)
                if (_animators[i] is not null) count++;
            return count;
        }
    }

    internal void Add(Animator animator)
    {
        if (animator.SystemIndex >= 0) return;
        animator.SystemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        int index = animator.SystemIndex;
        if (index < 0) return;
        animator.SystemIndex = -1;
        _animators[index] = null;
        _hasGaps = true;
        if (!_advancing) Compact();
    }

    /// <summary>Called once per frame right after the tweens advance.</summary>
    internal void Advance(float scaledDeltaSeconds, float unscaledDeltaSeconds)
    {
        _advancing = true;
        try
        {
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                Animator? animator = _animators[i];
                if (animator is null) continue;
                float dt = animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaSeconds : scaledDeltaSeconds;
                try { animator.Tick(dt, samplePose: animator.Culling == AnimatorCulling.AlwaysSample); }
                catch (Exception e) { _world.Log.Exception(animator.Owner.Name, nameof(Animator) + "." + nameof(Advance), e); }
            }
        }
        finally
        {
            _advancing = false;
            if (_hasGaps) Compact();
        }
    }

    /// <summary>
    /// Called once per drawn frame, after its last tick and right before drawing: animators left
    /// unposed since their last sample are posed now if the drawing camera sees them. Nothing here
    /// runs for a frame that is not drawn, so a headless run never poses them.
    /// </summary>
    internal void BeforeDrawing()
    {
        ViewVolume view = default;
        bool looked = false;
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            Animator? animator = _animators[i];
            if (animator is null || !animator.IsPoseStale) continue;
            if (!looked)
            {
                view = ViewVolume.Of(_world);
                looked = true;
            }
            try
            {
                if (animator.IsSeenBy(in view)) animator.SampleStalePose();
            }
            catch (Exception e) { _world.Log.Exception(animator.Owner.Name, nameof(Animator) + "." + nameof(BeforeDrawing), e); }
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _animators.Count; read++)
        {
            Animator? animator = _animators[read];
            if (animator is null) continue;
            animator.SystemIndex = write;
            _animators[write++] = animator;
        }
        _animators.RemoveRange(write, _animators.Count - write);
        _hasGaps = false;
    }
}
