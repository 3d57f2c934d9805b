using BenchmarkDotNet.Running;

// Benchmarks are run by hand: dotnet run -c Release --project bench/Trellis.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
