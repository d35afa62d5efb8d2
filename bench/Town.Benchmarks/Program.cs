using System;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Town.Benchmarks;

public static class Program
{
    /// <summary>
    /// The benchmarks, or with "split RESIDENTS [FRAMES] [lua|csharp]" one town run for that many frames after its
    /// warm-up, printing the frame's split (a quick look without the harness).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "split")
        {
            var bench = new TownFrameBenchmarks
            {
                Residents = int.Parse(args[1], CultureInfo.InvariantCulture),
                NodeBodies = args.Length >= 4 && args[3] == "csharp" ? TownFrameBenchmarks.Bodies.CSharp : TownFrameBenchmarks.Bodies.Lua,
            };
            var frames = args.Length >= 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
            bench.Setup();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
                bench.Frame();
            Console.WriteLine($"// {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:0.0} B a frame");
            bench.Cleanup();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
