using System.Numerics;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Tweening;

internal static class TweenKit
{
    /// <summary>
    /// Steps whole frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed. The
    /// default of 1/64 s is an exact binary fraction and shorter than a physics step, so each frame is
    /// a single tick and times like 0.125, 0.5 and 1.5 are reached exactly.
    /// </summary>
    public static void Run(World world, float seconds, float dt = 1f / 64f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Frame(dt);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f)
        => Assert.True(Mathx.Angle(expected, actual) <= toleranceDegrees, $"rotations differ by {Mathx.Angle(expected, actual)}°");

    /// <summary>Collects warnings and errors written to the world's log.</summary>
    public static List<string> Complaints(World world)
    {
        var lines = new List<string>();
        world.Log.AddSink((level, message) => { if (level != LogLevel.Info) lines.Add(message); });
        return lines;
    }
}

/// <summary>Records the tween callbacks it receives, stamped with the game time.</summary>
public class TweenProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<float> Values = new();
    public readonly List<Vector3> Vectors = new();
    public int Updates;

    private string At(string what) => $"{what}@{Time.Time:0.###}";

    public void Started() => Calls.Add(At("start"));
    public void Updated() => Updates++;
    public void Done() => Calls.Add(At("done"));
    public void DoneWith(Vector3 v) => Calls.Add(At($"done {v.X:0.#},{v.Y:0.#},{v.Z:0.#}"));
    public void DoneWithText(string text) => Calls.Add(At("done " + text));
    public void ValueChanged(float v) => Values.Add(v);
    public void VectorChanged(Vector3 v) => Vectors.Add(v);
}
