/*
 * Lets BenchmarkDotNet's switcher run the benchmarks in this assembly that the arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Engine.Benchmarks.FrameLoopBenchmarks).Assembly).Run(args);
