using BenchmarkDotNet.Running;
using MinaretRun.Bench;

if (args.Length > 0 && args[0] == "frame")
{
    FrameMeasurement.Run();
    return;
}
if (args.Length > 0 && args[0] == "level") { LevelMeasurement.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(EngineBenchmarks).Assembly).Run(args);
