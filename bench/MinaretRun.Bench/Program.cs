/*
 * Picks a measurement or reliability run from the first argument and passes anything unrecognised,
 * including no arguments, to BenchmarkDotNet's switcher. The fuzz, kill-loop and damaged verbs
 * return their own exit code; the others return 0 once they finish.
 */
using BenchmarkDotNet.Running;
using MinaretRun.Bench;

if (args.Length > 0 && args[0] == "frame")
{
    FrameMeasurement.Run();
    return 0;
}
if (args.Length > 0 && args[0] == "level") { LevelMeasurement.Run(); return 0; }
if (args.Length > 0 && args[0] == "play") { LevelMeasurement.RunPlayLoop(args); return 0; }
if (args.Length > 0 && args[0] == "steady") { LevelMeasurement.RunSteadyLoop(args); return 0; }
if (args.Length > 0 && args[0] == "fuzz") return MinaretRun.Bench.Reliability.Fuzz.Run(args);
if (args.Length > 0 && args[0] == "kill-loop") return MinaretRun.Bench.Reliability.KillLoop.Run(args);
if (args.Length > 0 && args[0] == "damaged") return MinaretRun.Bench.Reliability.DamagedFiles.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(EngineBenchmarks).Assembly).Run(args);
return 0;
