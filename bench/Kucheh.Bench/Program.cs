/*
 * Hands "cpu" command lines to CpuTimes and the rest to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "cpu") return Kucheh.Bench.CpuTimes.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Kucheh.Bench.StoreBench).Assembly).Run(args);
return 0;
