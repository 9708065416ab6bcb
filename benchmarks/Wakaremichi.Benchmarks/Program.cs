using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Wakaremichi.Benchmarks -- --filter '*'
// dotnet run -c Release --project benchmarks/Wakaremichi.Benchmarks -- save-stall [SECONDS] [FSYNC_MS]   (benchmarks/save-stall.sh)
if (args.Length > 0 && args[0] == "save-stall")
{
    return Wakaremichi.Benchmarks.SaveStall.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Wakaremichi.Benchmarks.FrameTickBenchmarks).Assembly).Run(args);
return 0;
