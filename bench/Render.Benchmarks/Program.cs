/*
 * Runs the rendering benchmarks through BenchmarkDotNet, or, when the first argument is --split, a
 * hand-timed loop in a real window. The split exists because it needs the window's own timings
 * beside the whole frame's, which it adds up over many frames and prints as averages and shares.
 */
using System;
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Ostrik;
using Ostrik.Raylib;

namespace Render.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--split")
            return Split();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>Runs frames in a window and prints how the frame divides between the engine and Raylib's draw calls.</summary>
    private static int Split()
    {
        var clock = new ManualClock();
        using var window = RaylibHost.Create(new RaylibHostOptions { width = 540, height = 960, resizable = false });
        // Declared after the window, so it is disposed before the window it draws into.
        using var player = new Player(new PlayerOptions { Clock = clock, Render = window, Input = window, PaceFrames = false });
        window.Attach(player);
        ConsoleLog.level = LogType.Error;
        SceneManager.AddSceneBuilder(BenchScene.Name, BenchScene.Build);
        player.Boot(BenchScene.Name);
        // These frames go untimed, so that first-use work stays out of the averages.
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(1.0 / 60.0);
            player.Step();
        }
        const int frames = 600;
        double total = 0, draw = 0, render = 0;
        var renderWatch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60.0);
            // The clock is advanced before the timestamp, so only Step is timed.
            var start = Stopwatch.GetTimestamp();
            player.Step();
            total += Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Read after each Step and added up, so the sums cover the same frames as total.
            draw += window.LastDrawCallSeconds;
            render += window.LastRenderSeconds;
        }
        Console.WriteLine($"frames {frames}: {total / frames * 1000:F3} ms per frame");
        Console.WriteLine($"  backend (Render + Present, Raylib calls included): {render / frames * 1000:F3} ms ({render / total:P1})");
        Console.WriteLine($"  of which mesh draw calls: {draw / frames * 1000:F3} ms ({draw / total:P1})");
        // Draw calls are already part of the render time, so only render is subtracted. A total of
        // 3 s with 1.2 s of render gives 3 ms a frame, or 60%.
        Console.WriteLine($"  engine (everything else): {(total - render) / frames * 1000:F3} ms ({(total - render) / total:P1})");
        return 0;
    }
}
