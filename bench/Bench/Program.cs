BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Vorbix.Bench.NavigationBench).Assembly).Run(args);
