/*
 * Passes the command line to BenchmarkDotNet's switcher, which selects benchmarks from this
 * assembly.
 */
using BenchmarkDotNet.Running;

namespace Assets.Benchmarks;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
