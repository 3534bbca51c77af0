using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Rendering;

/// <summary>
/// Draws its object, and every renderer under it, between the placements it had at the end of the
/// last two physics steps, so that a body moved on 50 Hz steps runs smoothly at any refresh rate.
/// Only drawing sees the blend: behaviours, contacts and ray casts keep the true placement.
/// </summary>
/// <remarks>
/// When: the world records the placement after every physics step; the renderer asks for
/// <see cref="DrawOffset"/> once a frame with the part of a step that has passed since the last one.
/// Drawn placements lag the true ones by up to one step (20 ms), the usual price of blending rather
/// than guessing ahead. A step longer than <see cref="JumpDistance"/> (a respawn, the start
/// placement) is drawn at once instead of sliding there. Renderers find their blend when they are
/// enabled or when the blend is; one moved under a blended object later keeps what it found.
/// </remarks>
public sealed class StepInterpolation : Behaviour, ISlotted
{
    private RenderingSystem? _system;
    private int _slot = -1;
    private bool _recorded;
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;
    private readonly List<MeshRenderer> _scratch = new();
    private Matrix4x4 _offset = Matrix4x4.Identity;
    private int _offsetFrame = -1;
    private float _offsetFraction = -1f;

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>World units; a step that moves further than this is a jump, not motion.</summary>
    public float JumpDistance { get; set; } = 2f;

    /// <summary>The placement at the end of the last physics step (world space).</summary>
    public Vector3 StepPosition => _currentPosition;

    /// <summary>The placement at the end of the step before the last (world space).</summary>
    public Vector3 PreviousStepPosition => _previousPosition;

    /// <summary>
    /// The matrix that carries the object's true world placement to the one drawn: applied after a
    /// renderer's own world matrix (row vectors: <c>world * DrawOffset(f)</c>). <paramref name="stepFraction"/>
    /// is the part of a physics step since the last one, 0 to 1.
    /// </summary>
    public Matrix4x4 DrawOffset(float stepFraction)
    {
        if (!_recorded) return Matrix4x4.Identity;
        float f = Math.Clamp(stepFraction, 0f, 1f);
        // Every renderer of a racer asks in the same frame: work it out once.
        int frame = Time.FrameCount;
        if (frame == _offsetFrame && f == _offsetFraction) return _offset;
        Vector3 position = Vector3.Lerp(_previousPosition, _currentPosition, f);
        Quaternion rotation = Quaternion.Slerp(_previousRotation, _currentRotation, f);
        Matrix4x4 step = Matrix4x4.CreateFromQuaternion(_currentRotation) * Matrix4x4.CreateTranslation(_currentPosition);
        Matrix4x4 blended = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(step, out Matrix4x4 inverse);
        _offset = inverse * blended;
        _offsetFrame = frame;
        _offsetFraction = f;
        return _offset;
    }

    /// <summary>The world position drawn for this object at <paramref name="stepFraction"/>.</summary>
    public Vector3 DrawnPosition(float stepFraction) => Vector3.Transform(Transform.Position, DrawOffset(stepFraction));

    internal void RecordStep()
    {
        Vector3 position = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        _offsetFrame = -1;
        bool jumped = !_recorded || Vector3.DistanceSquared(position, _currentPosition) > JumpDistance * JumpDistance;
        _previousPosition = jumped ? position : _currentPosition;
        _previousRotation = jumped ? rotation : _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
        _recorded = true;
    }

    protected internal override void OnEnable()
    {
        _recorded = false;
        (_system ??= RenderingSystem.For(World)).Add(this);
        _scratch.Clear();
        Owner.GetBehavioursInChildren(_scratch, includeInactive: true);
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].DrawBlend ??= this;
        _scratch.Clear();
    }

    protected internal override void OnDisable() => _system?.Remove(this);
}
