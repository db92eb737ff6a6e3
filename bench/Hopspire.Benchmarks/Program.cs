using BenchmarkDotNet.Running;

// Runs the benchmarks chosen on the command line, e.g.
//   dotnet run -c Release --project bench/Hopspire.Benchmarks -- --filter '*Tween*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
