/*
 * Lets the command-line arguments choose which network benchmarks run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Net.Bench.GameServerBenchmarks).Assembly).Run(args);
