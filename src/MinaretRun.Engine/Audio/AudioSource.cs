using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Audio;

/// <summary>
/// Plays clips: one main sound (<see cref="Play"/>, optionally looping) and any number of overlapping
/// one-shots. Whether it is playing is worked out from the clips' lengths, the pitch and the world's
/// real time (<see cref="Clock.RealTimeSinceStartup"/>) — unscaled, because real sound does not slow
/// with the time scale — so headless runs and tests see the same busy and idle states as the window.
/// A muted or silent source still counts as playing. Disabling the source or hiding its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private struct OneShot
    {
        public AudioClip Clip;
        public double EndTime;
        public double RemainingSeconds;
    }

    private readonly List<OneShot> _oneShots = new(8);
    private AudioSystem? _system;
    private AudioClip? _mainClip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private bool _mainActive;
    private bool _paused;
    private double _anchorTime;
    private double _anchorPosition;

    /// <summary>The clip <see cref="Play"/> starts. Changing it leaves a sound already playing alone.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; applies at once to everything the source is playing, one-shots included.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            SettingsChanged();
        }
    }

    /// <summary>Silences the source without stopping it: it keeps counting as playing.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            SettingsChanged();
        }
    }

    /// <summary>The main sound starts over when it ends (one-shots never loop).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            // Looping from now on cannot revive a sound that has already ended.
            if (value && _mainActive && !MainSounding(Now)) _mainActive = false;
            if (!value) Reanchor(Now);
            _loop = value;
            SettingsChanged();
        }
    }

    /// <summary>Playback speed, 0.01 to 3: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f);
            if (p == _pitch) return;
            double now = Now;
            Reanchor(now);
            for (int i = 0; i < _oneShots.Count; i++)
            {
                OneShot s = _oneShots[i];
                if (_paused) s.RemainingSeconds *= _pitch / p;
                else s.EndTime = now + (s.EndTime - now) * _pitch / p;
                _oneShots[i] = s;
            }
            _pitch = p;
            SettingsChanged();
        }
    }

    /// <summary>Play <see cref="Clip"/> whenever the source becomes enabled on an active object, creation included.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The volume heard: 0 when muted, otherwise <see cref="Volume"/>.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>The main sound or a one-shot is sounding (paused counts as not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_paused) return false;
            double now = Now;
            return MainSounding(now) || PruneOneShots(now) > 0;
        }
    }

    public bool IsPaused => _paused;

    /// <summary>The clip the main sound plays, or null when none was started.</summary>
    public AudioClip? PlayingClip => _mainActive ? _mainClip : null;

    /// <summary>Seconds into the main sound's clip (wrapped when looping); 0 when it is not playing.</summary>
    public float PlaybackSeconds
    {
        get
        {
            if (!_mainActive || _mainClip is null) return 0f;
            double length = _mainClip.LengthSeconds;
            double position = PositionAt(Now);
            if (_loop) return length > 0 ? (float)(position % length) : 0f;
            return (float)Math.Min(position, length);
        }
    }

    /// <summary>One-shots still sounding (paused ones included).</summary>
    public int OneShotCount => _paused ? _oneShots.Count : PruneOneShots(Now);

    /// <summary>
    /// Starts <see cref="Clip"/> from the beginning, replacing the main sound; one-shots carry on. Does
    /// nothing without a clip or while the source is disabled or its object hidden.
    /// </summary>
    public void Play()
    {
        AudioClip? clip = Clip;
        if (clip is null || !IsActiveAndEnabled) return;
        UnPause();
        _mainClip = clip;
        _mainActive = true;
        _anchorTime = Now;
        _anchorPosition = 0;
        Backend.Play(this, clip, 0f);
    }

    /// <summary>Stops the main sound and every one-shot.</summary>
    public void Stop()
    {
        bool busy = _mainActive || _paused || _oneShots.Count > 0;
        _mainActive = false;
        _paused = false;
        _oneShots.Clear();
        if (busy) Backend.Stop(this);
    }

    /// <summary>Holds everything where it is until <see cref="UnPause"/>; <see cref="IsPlaying"/> reads false meanwhile.</summary>
    public void Pause()
    {
        if (_paused || !IsPlaying) return;
        double now = Now;
        _anchorPosition = PositionAt(now);
        _anchorTime = now;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShot s = _oneShots[i];
            s.RemainingSeconds = s.EndTime - now;
            _oneShots[i] = s;
        }
        _paused = true;
        Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!_paused) return;
        double now = Now;
        _anchorTime = now;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShot s = _oneShots[i];
            s.EndTime = now + s.RemainingSeconds;
            _oneShots[i] = s;
        }
        _paused = false;
        Backend.Resume(this);
    }

    /// <summary>
    /// Mixes <paramref name="clip"/> over whatever the source plays, at the source's volume times
    /// <paramref name="volumeScale"/>; it runs its length once. A paused source is resumed first.
    /// Does nothing without a clip or while the source is disabled or its object hidden.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        UnPause();
        double now = Now;
        PruneOneShots(now);
        _oneShots.Add(new OneShot { Clip = clip, EndTime = now + clip.LengthSeconds / _pitch });
        Backend.PlayOneShot(this, clip, MathF.Max(0f, volumeScale));
    }

    protected internal override void OnCreate() => (_system ??= AudioSystem.For(World)).Add(this);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system?.Backend.Release(this);
    }

    private IAudioBackend Backend => (_system ??= AudioSystem.For(World)).Backend;

    private double Now => World.Time.RealTimeSinceStartup;

    private double PositionAt(double now) => _paused ? _anchorPosition : _anchorPosition + (now - _anchorTime) * _pitch;

    private bool MainSounding(double now) => _mainActive && _mainClip is not null && (_loop || PositionAt(now) < _mainClip.LengthSeconds);

    /// <summary>Keeps the main sound's position continuous across a change of pitch or loop.</summary>
    private void Reanchor(double now)
    {
        if (!_mainActive) return;
        double position = PositionAt(now);
        if (_loop && _mainClip is not null && _mainClip.LengthSeconds > 0) position %= _mainClip.LengthSeconds;
        _anchorPosition = position;
        if (!_paused) _anchorTime = now;
    }

    /// <summary>Drops one-shots that have ended and returns how many are left; allocation-free.</summary>
    private int PruneOneShots(double now)
    {
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            if (_oneShots[i].EndTime <= now) continue;
            _oneShots[kept++] = _oneShots[i];
        }
        if (kept < _oneShots.Count) _oneShots.RemoveRange(kept, _oneShots.Count - kept);
        return kept;
    }

    private void SettingsChanged()
    {
        if (_mainActive || _oneShots.Count > 0) Backend.SettingsChanged(this);
    }
}
