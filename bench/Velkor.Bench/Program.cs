using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Velkor.Bench.FrameStepBenchmark).Assembly).Run(args);
