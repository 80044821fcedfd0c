using BenchmarkDotNet.Running;
using Hueline.Benchmarks;

if (args.Length > 0 && args[0] == "--quick-colour") return ColourDrag.Quick();
BenchmarkSwitcher.FromAssembly(typeof(ColourBenchmarks).Assembly).Run(args);
return 0;
