using System.Numerics;
using MinaretRun.Content.Levels;

namespace MinaretRun.Content.Track;

/// <summary>The track at one distance: where its centre is, which way it runs, how wide it is.</summary>
public readonly record struct TrackFrame(Vector3 Position, Vector3 Forward, Vector3 Right, float Width, bool HasGround, float Pitch)
{
    /// <summary>A point <paramref name="offset"/> to the right of the centre and <paramref name="up"/> above it.</summary>
    public Vector3 At(float offset, float up = 0f) => Position + Right * offset + Vector3.UnitY * up;

    /// <summary>Yaw of the running direction in degrees (positive turns +Z towards +X).</summary>
    public float Yaw => MathF.Atan2(Forward.X, Forward.Z) * (180f / MathF.PI);
}

/// <summary>
/// The centre line of a track: segments laid end to end from the origin, heading +Z. Distance is
/// measured on the ground plan; slopes rise along a smooth step so their ends meet the flat ground
/// without a kink. A pure function of the segments.
/// </summary>
public sealed class TrackPath
{
    private readonly Piece[] _pieces;
    private readonly float _defaultWidth;

    private readonly record struct Piece(SegmentSpec Segment, float Start, float Length, Vector3 Origin, float Yaw, float Width);

    public TrackPath(TrackSpec track)
    {
        _defaultWidth = track.Width;
        _pieces = new Piece[track.Segments.Count];
        Vector3 p = Vector3.Zero;
        float yaw = 0f, s = 0f;
        for (int i = 0; i < _pieces.Length; i++)
        {
            SegmentSpec segment = track.Segments[i];
            float length = segment.PlanLength;
            _pieces[i] = new Piece(segment, s, length, p, yaw, segment.Width ?? track.Width);
            (p, float endYaw) = Advance(_pieces[i], length);
            yaw = endYaw;
            s += length;
        }
        Length = s;
    }

    /// <summary>Length of the centre line on the ground plan.</summary>
    public float Length { get; }

    public int SegmentCount => _pieces.Length;

    /// <summary>Where segment <paramref name="index"/> begins, as a distance from the start.</summary>
    public float SegmentStart(int index) => _pieces[index].Start;

    public SegmentSpec Segment(int index) => _pieces[index].Segment;

    /// <summary>The track at distance <paramref name="s"/>, clamped to its ends.</summary>
    public TrackFrame FrameAt(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        int index = PieceIndex(s);
        Piece piece = _pieces[index];
        float local = s - piece.Start;
        (Vector3 position, float yaw) = Advance(piece, local);
        float pitch = 0f;
        if (piece.Segment.Type == SegmentType.Slope && piece.Length > 0f)
        {
            float t = local / piece.Length;
            // The derivative of the smooth step 3t² − 2t³ is 6t(1 − t).
            float rise = piece.Segment.Height * (piece.Segment.Slope == SlopeDirection.Up ? 1f : -1f);
            float dy = rise * 6f * t * (1f - t) / piece.Length;
            pitch = -MathF.Atan(dy) * (180f / MathF.PI);
        }
        float r = yaw * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var right = new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
        return new TrackFrame(position, forward, right, piece.Width, piece.Segment.Type != SegmentType.Gap, pitch);
    }

    /// <summary>Whether the ground exists at <paramref name="s"/> (false over a gap).</summary>
    public bool HasGround(float s) => _pieces[PieceIndex(Math.Clamp(s, 0f, Length))].Segment.Type != SegmentType.Gap;

    /// <summary>Points <paramref name="spacing"/> apart, or a little less so they share the length evenly; first at 0, last at the end.</summary>
    public Vector3[] Waypoints(float spacing)
    {
        int sections = Math.Max(1, (int)MathF.Round(Length / spacing));
        var points = new Vector3[sections + 1];
        for (int i = 0; i <= sections; i++) points[i] = FrameAt(Length * i / sections).Position;
        return points;
    }

    /// <summary>The lowest and highest centre-line heights.</summary>
    public (float Min, float Max) HeightRange()
    {
        float min = 0f, max = 0f;
        for (float s = 0f; s <= Length; s += 1f)
        {
            float y = FrameAt(s).Position.Y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
        }
        return (min, max);
    }

    private int PieceIndex(float s)
    {
        for (int i = _pieces.Length - 1; i > 0; i--)
            if (s >= _pieces[i].Start) return i;
        return 0;
    }

    private static (Vector3 Position, float Yaw) Advance(Piece piece, float local)
    {
        SegmentSpec segment = piece.Segment;
        float r = piece.Yaw * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var right = new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
        switch (segment.Type)
        {
            case SegmentType.Turn:
            {
                float sign = segment.Turn == TurnDirection.Right ? 1f : -1f;
                float radius = segment.Radius;
                float angle = local / radius;
                // Around a centre on the inside of the bend: the right side for a right turn.
                Vector3 centre = piece.Origin + right * (sign * radius);
                float yaw = r + sign * angle;
                var newRight = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
                Vector3 p = centre - newRight * (sign * radius);
                return (new Vector3(p.X, piece.Origin.Y, p.Z), yaw * (180f / MathF.PI));
            }
            case SegmentType.Slope:
            {
                float t = piece.Length > 0f ? local / piece.Length : 0f;
                float step = t * t * (3f - 2f * t);
                float rise = segment.Height * (segment.Slope == SlopeDirection.Up ? 1f : -1f);
                Vector3 p = piece.Origin + forward * local;
                return (new Vector3(p.X, piece.Origin.Y + rise * step, p.Z), piece.Yaw);
            }
            default:
                return (piece.Origin + forward * local, piece.Yaw);
        }
    }
}
