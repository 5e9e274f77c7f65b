using BenchmarkDotNet.Running;

// Run a suite by filter, e.g. `dotnet run -c Release --project bench -- --filter '*Schedule*'`.
BenchmarkSwitcher.FromAssembly(typeof(Bench.FastConfig).Assembly).Run(args);
