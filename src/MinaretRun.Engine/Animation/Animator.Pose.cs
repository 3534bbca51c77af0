using System.Runtime.Intrinsics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Animation;

// The pose: one channel per animated (bone, property) of the controller, bound to this rig's
// transforms, sampled and blended into reused buffers and written once per update, to the bones
// whose value changed.
public sealed partial class Animator
{
    private Transform?[] _targets = [];
    private Vector4[] _rest = [];
    private Vector4[] _layerSum = [];
    private float[] _layerCover = [];
    private Vector4[] _pose = [];
    private int[] _keyHints = [];
    private bool _needsBind;
    private bool _bound;

    /// <summary>How many animated bone properties found their bone (after the first update).</summary>
    public int BoundChannelCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _targets.Length; i++)
                if (_targets[i] is not null) count++;
            return count;
        }
    }

    private void SetUpPose()
    {
        int channels = _controller?.ChannelCount ?? 0;
        _targets = new Transform?[channels];
        _rest = new Vector4[channels];
        _layerSum = new Vector4[channels];
        _layerCover = new float[channels];
        _pose = new Vector4[channels];
        _keyHints = new int[_controller?.KeyHintCount ?? 0];
        _bound = false;
        _poseStale = false;
        _needsBind = _controller is not null;
    }

    // A scratch for every bind on this thread: a figure switched on mid-race binds then, and a new array each time would allocate.
    [ThreadStatic] private static Transform?[]? _bindScratch;

    /// <summary>Finds each bone by path under this object and remembers its local placement as the rest pose. Missing bones are skipped.</summary>
    private void Bind()
    {
        _needsBind = false;
        AnimatorController controller = _controller!;
        int boneCount = controller.BonePaths.Length;
        Transform?[] bones = _bindScratch is { } scratch && scratch.Length >= boneCount ? scratch : (_bindScratch = new Transform?[Math.Max(64, boneCount)]);
        for (int i = 0; i < boneCount; i++) bones[i] = FindBone(Transform, controller.BonePaths[i]);
        for (int c = 0; c < _targets.Length; c++)
        {
            Transform? bone = bones[controller.ChannelPaths[c]];
            _targets[c] = bone;
            if (bone is null) continue;
            _rest[c] = controller.ChannelProperties[c] switch
            {
                CurveProperty.Rotation => ToVector(bone.LocalRotation),
                CurveProperty.Position => new Vector4(bone.LocalPosition, 0f),
                _ => new Vector4(bone.LocalScale, 0f),
            };
        }
        Array.Clear(bones, 0, boneCount);
        _bound = true;
    }

    /// <summary>A path with '/' walks down from <paramref name="root"/>; a bare name is a child, or else the first match in the subtree; "" is the root itself.</summary>
    internal static Transform? FindBone(Transform root, string path)
    {
        if (path.Length == 0) return root;
        Transform? direct = root.Find(path);
        if (direct is not null || path.Contains('/')) return direct;
        return root.FindDeep(path);
    }

    private void RestoreRestPose()
    {
        if (!_bound) return;
        for (int c = 0; c < _targets.Length; c++)
            if (_targets[c] is not null) Write(c, _rest[c]);
    }

    private void SamplePose()
    {
        int channels = _targets.Length;
        if (channels == 0) return;
        AnimatorLayer[] layers = _controller!.LayerArray;
        for (int l = 0; l < layers.Length; l++)
        {
            Array.Clear(_layerSum);
            Array.Clear(_layerCover);
            ref LayerPlayback layer = ref _layers[l];
            AnimatorState[] states = layers[l].StateArray;
            float progress = layer.FadeProgress;
            Accumulate(states[layer.Current], layer.CurrentTime, 1f - progress);
            if (layer.InTransition) Accumulate(states[layer.Next], layer.NextTime, progress);
            if (l == 0) SetBase();
            else Overlay(layer.Weight);
        }
        for (int c = 0; c < channels; c++)
            if (_targets[c] is not null) Write(c, _pose[c]);
    }

    private void Accumulate(AnimatorState state, double normalizedTime, float weight)
    {
        if (weight <= 0f) return;
        ClipBinding[] clips = state.Clips;
        if (clips.Length == 0) return;
        if (state.BlendParameterIndex < 0)
        {
            AccumulateClip(clips[0], normalizedTime, state.Loop, weight);
            return;
        }
        ((BlendTree1D)state.Motion!).Neighbours(_floats[state.BlendParameterIndex], out int a, out int b, out float w);
        AccumulateClip(clips[a], normalizedTime, state.Loop, weight * (1f - w));
        if (b != a) AccumulateClip(clips[b], normalizedTime, state.Loop, weight * w);
    }

    private void AccumulateClip(ClipBinding binding, double normalizedTime, bool loop, float weight)
    {
        if (weight <= 0f) return;
        AnimationClip clip = binding.Clip;
        float seconds = (float)(PassOf(normalizedTime, loop) * clip.LengthSeconds);
        ClipCurve[] curves = clip.Curves;
        int[] channelOf = binding.CurveChannels;
        int hints = binding.KeyHintStart;
        for (int i = 0; i < curves.Length; i++)
        {
            int c = channelOf[i];
            if (_targets[c] is null) continue;
            Vector4 value = curves[i].Sample(seconds, ref _keyHints[hints + i]);
            float cover = _layerCover[c];
            if (curves[i].Property == CurveProperty.Rotation)
            {
                // Rotations blend by slerp towards each newcomer by its share: exact for two, fair for more.
                _layerSum[c] = cover <= 0f ? value : ToVector(Quaternion.Slerp(ToQuaternion(_layerSum[c]), ToQuaternion(value), weight / (cover + weight)));
            }
            else
            {
                if (curves[i].Property == CurveProperty.Position) value += _rest[c];
                _layerSum[c] += value * weight;
            }
            _layerCover[c] = cover + weight;
        }
    }

    /// <summary>The first layer: what its clips leave uncovered stays at rest.</summary>
    private void SetBase()
    {
        for (int c = 0; c < _pose.Length; c++)
        {
            if (_targets[c] is null) continue;
            float cover = _layerCover[c];
            if (IsRotation(c))
                _pose[c] = cover <= 0f ? _rest[c] : cover >= 1f ? _layerSum[c] : ToVector(Quaternion.Slerp(ToQuaternion(_rest[c]), ToQuaternion(_layerSum[c]), cover));
            else
                _pose[c] = cover >= 1f ? _layerSum[c] / cover : _layerSum[c] + _rest[c] * (1f - cover);
        }
    }

    /// <summary>A later layer: replaces, by its weight and its clips' cover, only the channels it animates.</summary>
    private void Overlay(float layerWeight)
    {
        if (layerWeight <= 0f) return;
        for (int c = 0; c < _pose.Length; c++)
        {
            float cover = _layerCover[c];
            if (cover <= 0f || _targets[c] is null) continue;
            float t = layerWeight * MathF.Min(cover, 1f);
            if (IsRotation(c))
                _pose[c] = ToVector(Quaternion.Slerp(ToQuaternion(_pose[c]), ToQuaternion(_layerSum[c]), t));
            else
                _pose[c] = Vector4.Lerp(_pose[c], _layerSum[c] / cover, t);
        }
    }

    /// <summary>Where in one pass a normalized time falls: the fraction for a looping clip, clamped to 0 … 1 otherwise.</summary>
    internal static double PassOf(double normalizedTime, bool loop)
        => loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);

    private bool IsRotation(int channel) => _controller!.ChannelProperties[channel] == CurveProperty.Rotation;

    private void Write(int channel, Vector4 value) => Apply(_targets[channel]!, _controller!.ChannelProperties[channel], value);

    /// <summary>
    /// Writes one sampled or blended value to the bone's local rotation, position or scale, unless the
    /// bone already holds exactly that value: an unchanged write would still mark the bone's whole
    /// subtree for recomputing and tell the physics it moved.
    /// </summary>
    internal static void Apply(Transform bone, CurveProperty property, Vector4 value)
    {
        switch (property)
        {
            case CurveProperty.Rotation:
                // The setter keeps the normalised value, so that is what to compare with.
                Quaternion q = ToQuaternion(value);
                if (!SameBits(bone.LocalRotation.AsVector128(), Quaternion.Normalize(q).AsVector128())) bone.LocalRotation = q;
                break;
            case CurveProperty.Position:
                var p = new Vector3(value.X, value.Y, value.Z);
                if (!SameBits(bone.LocalPosition.AsVector128(), p.AsVector128())) bone.LocalPosition = p;
                break;
            default:
                var s = new Vector3(value.X, value.Y, value.Z);
                if (!SameBits(bone.LocalScale.AsVector128(), s.AsVector128())) bone.LocalScale = s;
                break;
        }
    }

    /// <summary>Equal to the bit, so −0 against 0 or a NaN still counts as a change.</summary>
    private static bool SameBits(Vector128<float> a, Vector128<float> b) => a.AsInt32() == b.AsInt32();

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
