/*
 * Runs those level benchmarks that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vorandelquiste.LevelForge.Bench.ForgeBenchmarks).Assembly).Run(args);
