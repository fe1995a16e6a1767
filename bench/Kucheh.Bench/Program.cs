using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kucheh.Bench.StoreBench).Assembly).Run(args);
