/*
 * Passes the command line to BenchmarkDotNet, whose arguments pick the benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Game.Bench.BoardBenchmarks).Assembly).Run(args);
