using System.Diagnostics;
using MinaretRun.Drawing;
using MinaretRun.Engine.Core;
using Raylib_cs;

namespace MinaretRun.Hosting;

/// <summary>
/// The yardstick for <c>--compare-bare</c>: the same uploaded meshes with the lit shader as it first was, matrices
/// and colours drawn by the plainest Raylib loop — no world frame, no sorting, no sky, effects or UI.
/// Its frames alternate with the game's, so both see the same machine load, and the medians are compared.
/// The meshes are taken from the first frame after the warm-up that has any to draw, so a run that starts
/// on a menu compares against the level it goes on to.
/// </summary>
internal sealed class BareLoop
{
    private readonly List<(Mesh Mesh, Matrix4x4 Model, Color Color, string Material)> _draws = new();
    private readonly LitShader _shader;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private string _scene = "";

    private BareLoop(LitShader shader, int warmupFrames)
    {
        _shader = shader;
        Stats = new FrameStats(warmupFrames);
    }

    public FrameStats Stats { get; }

    public int MeshCount => _draws.Count;

    /// <summary>Takes what the game's renderer draws now; null when the scene has no camera or nothing in view.</summary>
    public static BareLoop? Prepare(SceneRenderer scene, World world, int width, int height, int warmupFrames)
    {
        var bare = new BareLoop(scene.BareShader, warmupFrames);
        if (!scene.Snapshot(world, width, height, bare._draws, out bare._view, out bare._projection) || bare._draws.Count == 0) return null;
        bare._scene = world.Scenes.ActiveScene?.Name ?? "?";
        return bare;
    }

    /// <summary>What is compared: the scene and its meshes counted by material, most first.</summary>
    public string Describe()
    {
        var byMaterial = new Dictionary<string, int>();
        foreach (var draw in _draws) byMaterial[draw.Material] = byMaterial.GetValueOrDefault(draw.Material) + 1;
        var counts = byMaterial.OrderByDescending(pair => pair.Value).ThenBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair => $"{pair.Value} {pair.Key}");
        return $"{_draws.Count} meshes of {_scene}, unmerged, by material: {string.Join(", ", counts)}";
    }

    /// <summary>Draws and times one bare frame.</summary>
    public void Frame()
    {
        long start = Stopwatch.GetTimestamp();
        _shader.SetSurface(-1f, false, false);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        SceneRenderer.BeginCameraForBareLoop(_view, _projection);
        for (int i = 0; i < _draws.Count; i++)
        {
            _shader.SetAlbedo(_shader.WhiteTexture, _draws[i].Color);
            Raylib.DrawMesh(_draws[i].Mesh, _shader.Material, _draws[i].Model);
        }
        SceneRenderer.EndCameraForBareLoop();
        Raylib.EndDrawing();
        Stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds, _draws.Count);
    }

    public void Report(FrameStats game)
    {
        Console.WriteLine(Stats.Summary("bare Raylib loop, same meshes"));
        Console.WriteLine("compared: " + Describe());
        if (Stats.MedianMs > 0)
            Console.WriteLine($"ratio of medians, game / bare: {game.MedianMs / Stats.MedianMs:0.000} ({_draws.Count} meshes)");
    }

    /// <summary>For a run that never drew a mesh after its warm-up.</summary>
    public static void ReportNothing() => Console.WriteLine("bare Raylib loop: nothing to compare; no frame after the warm-up had a mesh in view");
}
