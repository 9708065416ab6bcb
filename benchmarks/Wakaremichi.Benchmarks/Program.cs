using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Wakaremichi.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Wakaremichi.Benchmarks.FrameTickBenchmarks).Assembly).Run(args);
