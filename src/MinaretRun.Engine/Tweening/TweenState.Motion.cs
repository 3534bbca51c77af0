using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tweening;

/// <summary>What each kind of tween reads when it begins and writes on every step.</summary>
internal sealed partial class TweenState
{
    // Peak of sin(6πp)·(1 − p)³ is 0.7818 (near p = 0.074); scaled so the first overshoot is the full amount.
    private const float PunchNormalisation = 1.2791330f;

    private bool _captured;
    private Vector3 _start;
    private Vector3 _end;
    private Quaternion _startRotation;
    private TweenSpace _writeSpace;

    // Local placement saved when a from tween jumps (undone if its space changes) or a shake or punch begins (put back at its end).
    private Vector3 _savedLocalPosition;
    private Quaternion _savedLocalRotation;
    private Vector3 _savedLocalScale;

    // Values
    private Vector4 _value;
    public Vector4 FromValue;
    public Vector4 ToValue;
    public Action<float>? FloatUpdate;
    public Action<Vector3>? Vector3Update;
    public Action<Vector4>? Vector4Update;

    // Paths: slot 0 holds the lead-in start, the points follow from slot 1.
    private Vector3[] _path = Array.Empty<Vector3>();
    private int _pathCount;
    private IReadOnlyList<Transform>? _pathTransforms;
    private bool _hasLeadIn;
    private float _leadLength;
    private float _plainLength;
    public bool OrientToPath;
    public float LookAhead;
    public bool MoveToPathStart;

    // Looking at a target while moving
    public bool HasLook;
    public Transform? LookTransform;
    public Vector3 LookPoint;
    public float LookTime;
    private Quaternion _lookStart;

    private Transform T => Target.Transform;

    // Set-up

    public void SetPath(ReadOnlySpan<Vector3> points)
    {
        EnsurePathCapacity(points.Length + 1);
        points.CopyTo(_path.AsSpan(1));
        _pathCount = points.Length;
    }

    public void SetPath(IReadOnlyList<Vector3> points)
    {
        EnsurePathCapacity(points.Count + 1);
        for (int i = 0; i < points.Count; i++) _path[i + 1] = points[i];
        _pathCount = points.Count;
    }

    /// <summary>The transforms are read when the ride begins, in world space, then brought into the tween's space.</summary>
    public void SetPath(IReadOnlyList<Transform> points)
    {
        EnsurePathCapacity(points.Count + 1);
        _pathTransforms = points;
        _pathCount = points.Count;
    }

    private void EnsurePathCapacity(int count)
    {
        if (_path.Length < count) _path = new Vector3[Math.Max(count, 8)];
    }

    /// <summary>
    /// Changes the space. A from tween has already jumped (in the old space) when the call that made it
    /// returned, so until it begins it undoes that jump and makes it again in the new space.
    /// </summary>
    public void SetSpace(TweenSpace space)
    {
        if (space == Space) return;
        bool rejump = Motion == TweenMotion.From && !_captured && Alive;
        if (rejump) UndoFromJump();
        Space = space;
        if (rejump) FromJump();
    }

    /// <summary>From tweens jump at once: remember where the object was (the end of the motion) and put it at the start.</summary>
    public void FromJump()
    {
        if (Target.IsDestroyed) return;
        SaveLocalPlacement();
        switch (Property)
        {
            case TweenProperty.Position:
                _end = ReadPosition(Space);
                WritePosition(Space, Argument);
                break;
            case TweenProperty.Rotation:
                _end = ReadEuler(Space);
                WriteRotation(Space, Mathx.FromEuler(Argument));
                break;
            case TweenProperty.Scale:
                _end = T.LocalScale;
                T.LocalScale = Argument;
                break;
        }
    }

    private void UndoFromJump()
    {
        if (!Target.IsDestroyed) RestoreLocalPlacement();
    }

    private void SaveLocalPlacement()
    {
        _savedLocalPosition = T.LocalPosition;
        _savedLocalRotation = T.LocalRotation;
        _savedLocalScale = T.LocalScale;
    }

    /// <summary>Puts back the local values as saved, bit for bit (a round trip through world space would not be).</summary>
    private void RestoreLocalPlacement()
    {
        T.LocalPosition = _savedLocalPosition;
        T.LocalRotation = _savedLocalRotation;
        T.LocalScale = _savedLocalScale;
    }

    // Beginning: read the start values once, at the end of the first delay

    private void Capture()
    {
        _writeSpace = Space == TweenSpace.Self ? TweenSpace.Local : Space;
        if (Motion is TweenMotion.Shake or TweenMotion.Punch) SaveLocalPlacement();
        switch (Property)
        {
            case TweenProperty.Position: CapturePosition(); break;
            case TweenProperty.Rotation: CaptureRotation(); break;
            case TweenProperty.Scale: CaptureScale(); break;
        }
    }

    private void CapturePosition()
    {
        switch (Motion)
        {
            case TweenMotion.To:
                _start = ReadPosition(_writeSpace);
                _end = Argument;
                break;
            case TweenMotion.From:
                _start = Argument;
                break;
            case TweenMotion.By:
                if (Space == TweenSpace.Self)
                {
                    _writeSpace = TweenSpace.World;
                    _start = T.Position;
                    _end = _start + Vector3.Transform(Argument, T.Rotation);
                }
                else
                {
                    _start = ReadPosition(_writeSpace);
                    _end = _start + Argument;
                }
                break;
            case TweenMotion.Shake:
            case TweenMotion.Punch:
                if (Space == TweenSpace.Self)
                {
                    _writeSpace = TweenSpace.World;
                    _startRotation = T.Rotation;
                }
                _start = ReadPosition(_writeSpace);
                break;
            case TweenMotion.Path:
                CapturePath();
                break;
        }
    }

    private void CaptureRotation()
    {
        switch (Motion)
        {
            case TweenMotion.To:
                _start = ReadEuler(_writeSpace);
                Vector3 target = new(
                    float.IsNaN(Argument.X) ? _start.X : Argument.X,
                    float.IsNaN(Argument.Y) ? _start.Y : Argument.Y,
                    float.IsNaN(Argument.Z) ? _start.Z : Argument.Z);
                _end = _start + ShortestTurn(_start, target);
                break;
            case TweenMotion.From:
                _start = Argument;
                _end = _start + ShortestTurn(_start, _end);
                break;
            default:
                // By, shake and punch turn about the axes of their space, starting from here.
                _startRotation = Space == TweenSpace.World ? T.Rotation : T.LocalRotation;
                break;
        }
    }

    private void CaptureScale()
    {
        switch (Motion)
        {
            case TweenMotion.To: _start = T.LocalScale; _end = Argument; break;
            case TweenMotion.From: _start = Argument; break;
            case TweenMotion.By: _start = T.LocalScale; _end = _start + Argument; break;
            case TweenMotion.Multiply: _start = T.LocalScale; _end = _start * Argument; break;
            default: _start = T.LocalScale; break;
        }
    }

    private void CapturePath()
    {
        if (_pathTransforms is not null)
        {
            Transform? parent = _writeSpace == TweenSpace.World ? null : T.Parent;
            for (int i = 0; i < _pathCount; i++)
            {
                Vector3 world = _pathTransforms[i].Position;
                _path[i + 1] = parent is null ? world : parent.InverseTransformPoint(world);
            }
            _pathTransforms = null;
        }
        _hasLeadIn = false;
        if (_pathCount == 0) return;
        Vector3 here = ReadPosition(_writeSpace);
        if (MoveToPathStart && Vector3.DistanceSquared(here, _path[1]) > 1e-8f)
        {
            _hasLeadIn = true;
            _path[0] = here;
            _leadLength = PathCurve.ArcLength(_path.AsSpan(0, _pathCount + 1));
        }
        _plainLength = PathCurve.ArcLength(_path.AsSpan(1, _pathCount));
    }

    /// <summary>
    /// How far this leg goes, in the units a speed is given in: world or local units along a move or
    /// a path, degrees of Euler angle for a rotation, scale units, value units. Negative: shakes and
    /// punches, which always go by time.
    /// </summary>
    private float LegDistance() => Property switch
    {
        TweenProperty.Value => (ToValue - FromValue).Length(),
        _ => Motion switch
        {
            TweenMotion.Path => Leg == 0 && _hasLeadIn ? _leadLength : _plainLength,
            TweenMotion.Shake or TweenMotion.Punch => -1f,
            TweenMotion.By when Property == TweenProperty.Rotation => Argument.Length(),
            _ => (_end - _start).Length(),
        },
    };

    // Every step

    /// <param name="progress">Raw progress of the leg, 0 … 1.</param>
    /// <param name="movingSeconds">Seconds since the leg's delay ended.</param>
    private void Apply(float progress, float movingSeconds)
    {
        if (Motion is TweenMotion.Shake or TweenMotion.Punch)
        {
            ApplyOffset(progress);
            return;
        }

        float eased = Eases.Evaluate(Ease, IsReverseLeg ? 1f - progress : progress);
        switch (Property)
        {
            case TweenProperty.Position:
                if (Motion == TweenMotion.Path) ApplyPath(eased);
                else WritePosition(_writeSpace, Lerp(_start, _end, eased));
                if (HasLook) ApplyLook(movingSeconds);
                break;
            case TweenProperty.Rotation:
                ApplyRotation(eased);
                break;
            case TweenProperty.Scale:
                T.LocalScale = Lerp(_start, _end, eased);
                break;
            case TweenProperty.Value:
                _value = eased == 1f ? ToValue : eased == 0f ? FromValue : FromValue + (ToValue - FromValue) * eased;
                break;
        }
    }

    private void ApplyRotation(float eased)
    {
        if (Motion is TweenMotion.To or TweenMotion.From)
        {
            WriteRotation(_writeSpace, Mathx.FromEuler(Lerp(_start, _end, eased)));
            return;
        }
        TurnFromStart(Mathx.FromEuler(Argument * eased));
    }

    /// <summary>Start rotation turned by <paramref name="delta"/> about the axes of the tween's space.</summary>
    private void TurnFromStart(Quaternion delta)
    {
        switch (Space)
        {
            case TweenSpace.World: T.Rotation = delta * _startRotation; break;
            case TweenSpace.Local: T.LocalRotation = delta * _startRotation; break;
            default: T.LocalRotation = _startRotation * delta; break;
        }
    }

    /// <summary>Shakes and punches: an offset around the start that dies away; the last step puts the object back exactly.</summary>
    private void ApplyOffset(float progress)
    {
        if (progress >= 1f)
        {
            // Only the property shaken: a move or turn running alongside keeps its work.
            switch (Property)
            {
                case TweenProperty.Position: T.LocalPosition = _savedLocalPosition; break;
                case TweenProperty.Rotation: T.LocalRotation = _savedLocalRotation; break;
                default: T.LocalScale = _savedLocalScale; break;
            }
            return;
        }

        Vector3 offset;
        if (Motion == TweenMotion.Punch) offset = Argument * Punch(progress);
        else
        {
            GameRandom random = Target.World.Random;
            offset = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * Argument * (1f - progress);
        }

        switch (Property)
        {
            case TweenProperty.Position:
                if (Space == TweenSpace.Self) offset = Vector3.Transform(offset, _startRotation);
                WritePosition(_writeSpace, _start + offset);
                break;
            case TweenProperty.Rotation:
                TurnFromStart(Mathx.FromEuler(offset));
                break;
            case TweenProperty.Scale:
                T.LocalScale = _start + offset;
                break;
        }
    }

    /// <summary>A spring's answer to a blow: out to the full amount, back past the start, settling at zero by the end.</summary>
    private static float Punch(float p)
    {
        float rest = 1f - p;
        return MathF.Sin(6f * MathF.PI * p) * rest * rest * rest * PunchNormalisation;
    }

    private void ApplyPath(float eased)
    {
        if (_pathCount == 0) return;
        ReadOnlySpan<Vector3> path = Leg == 0 && _hasLeadIn ? _path.AsSpan(0, _pathCount + 1) : _path.AsSpan(1, _pathCount);
        WritePosition(_writeSpace, PathCurve.Point(path, eased));
        if (!OrientToPath) return;

        // Face the way of travel: along the curve ahead, or behind on the way back of a ping-pong.
        Vector3 direction;
        if (IsReverseLeg)
        {
            float a = MathF.Max(eased - LookAhead, 0f);
            direction = PathCurve.Point(path, a) - PathCurve.Point(path, MathF.Min(a + LookAhead, 1f));
        }
        else
        {
            float b = MathF.Min(eased + LookAhead, 1f);
            direction = PathCurve.Point(path, b) - PathCurve.Point(path, MathF.Max(b - LookAhead, 0f));
        }
        if (direction.LengthSquared() < 1e-12f) return;
        WriteRotation(_writeSpace, Mathx.LookRotation(direction));
    }

    private void ApplyLook(float movingSeconds)
    {
        Vector3 point = LookTransform is not null && !LookTransform.Owner.IsDestroyed ? LookTransform.Position : LookPoint;
        Vector3 direction = point - T.Position;
        if (direction.LengthSquared() < 1e-12f) return;
        float k = LookTime <= 0f ? 1f : Mathx.Clamp01(movingSeconds / LookTime);
        T.Rotation = Mathx.Slerp(_lookStart, Mathx.LookRotation(direction), k);
    }

    private void SendValue()
    {
        switch (ValueKind)
        {
            case ValueKind.Float:
                if (UpdateMethod is not null) (UpdateTarget ?? Target).SendMessage(UpdateMethod, _value.X);
                if (FloatUpdate is not null) Invoke(FloatUpdate, _value.X);
                break;
            case ValueKind.Vector3:
                var v3 = new Vector3(_value.X, _value.Y, _value.Z);
                if (UpdateMethod is not null) (UpdateTarget ?? Target).SendMessage(UpdateMethod, v3);
                if (Vector3Update is not null) Invoke(Vector3Update, v3);
                break;
            default:
                if (UpdateMethod is not null) (UpdateTarget ?? Target).SendMessage(UpdateMethod, _value);
                if (Vector4Update is not null) Invoke(Vector4Update, _value);
                break;
        }
    }

    // Reading and writing in a space

    private Vector3 ReadPosition(TweenSpace space) => space == TweenSpace.World ? T.Position : T.LocalPosition;

    private void WritePosition(TweenSpace space, Vector3 value)
    {
        if (space == TweenSpace.World) T.Position = value;
        else T.LocalPosition = value;
    }

    private Vector3 ReadEuler(TweenSpace space) => Mathx.ToEuler(space == TweenSpace.World ? T.Rotation : T.LocalRotation);

    private void WriteRotation(TweenSpace space, Quaternion value)
    {
        if (space == TweenSpace.World) T.Rotation = value;
        else T.LocalRotation = value;
    }

    /// <summary>Per axis, the shorter way round from one set of Euler angles to another.</summary>
    private static Vector3 ShortestTurn(Vector3 from, Vector3 to)
        => new(Mathx.DeltaAngle(from.X, to.X), Mathx.DeltaAngle(from.Y, to.Y), Mathx.DeltaAngle(from.Z, to.Z));

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : t == 0f ? a : a + (b - a) * t;
}
