/*
 * Times one frame of the level-sized scene under BenchmarkDotNet, after a setup that builds the
 * world and steps it 600 frames, ten game seconds.
 */
using BenchmarkDotNet.Attributes;
using MinaretRun.Engine.Core;

namespace MinaretRun.Bench;

[MemoryDiagnoser]
public class EngineBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelSizedScene.Build();
        for (int i = 0; i < 600; i++) _world.Frame(1f / 60f);
    }

    /// <summary>One frame of the level-sized scene.</summary>
    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
