/*
 * Hands the command line to BenchmarkDotNet, which selects the text layout benchmarks to run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Gamebook.Benchmarks.TextLayoutBenchmarks).Assembly).Run(args);
