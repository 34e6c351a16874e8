using BenchmarkDotNet.Running;
using Vorbix.Bench;

if (args.Contains("--frames-report") || args.Contains("--frames-case")) return FrameReport.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
