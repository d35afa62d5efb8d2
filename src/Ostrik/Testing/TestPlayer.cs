using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace Ostrik.Testing;

/// <summary>
/// A headless player on a manual clock for tests: build a scene, step frames, assert. Each step advances
/// real time by <see cref="FrameTime"/> (game time follows, scaled), so waits can be driven exactly.
/// The persistent folder is a fresh temporary folder, deleted on dispose.
/// </summary>
public sealed class TestPlayer : IDisposable
{
    private readonly bool _ownsDataFolder;

    public TestPlayer(float frameTime = 1f / 60f, IReadOnlyList<Assembly>? hookAssemblies = null, string? persistentDataPath = null)
    {
        FrameTime = frameTime;
        Clock = new ManualClock();
        Backend = new HeadlessBackend();
        Touches = new ScriptedInput();
        Player = new Player(new PlayerOptions
        {
            Clock = Clock,
            Render = Backend,
            Input = Touches,
            HookAssemblies = hookAssemblies ?? Array.Empty<Assembly>(),
            PaceFrames = false,
        });
        // Tests step with exact times; a long step must not be cut short.
        Time.maximumDeltaTime = 1000f;
        ConsoleLog.level = LogType.Warning;
        if (persistentDataPath is null)
        {
            persistentDataPath = Path.Combine(Path.GetTempPath(), "townhost-tests", Guid.NewGuid().ToString("N"));
            _ownsDataFolder = true;
        }
        DataFolder = persistentDataPath;
        Directory.CreateDirectory(DataFolder);
        Application.persistentDataPath = DataFolder;
    }

    public Player Player { get; }

    public ManualClock Clock { get; }

    public HeadlessBackend Backend { get; }

    /// <summary>Scripted fingers: put them down, move and lift them, then step.</summary>
    public ScriptedInput Touches { get; }

    /// <summary>Real seconds each <see cref="Step()"/> takes.</summary>
    public float FrameTime { get; set; }

    /// <summary>The persistent data folder of this player.</summary>
    public string DataFolder { get; }

    public bool HasQuit => Player.HasQuit;

    public int ExitCode => Player.ExitCode;

    /// <summary>Builds a scene in code and loads it as the only scene; it is awake when this returns (one frame is stepped).</summary>
    public Scene LoadScene(string name, Action<Scene> build, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneManager.AddSceneBuilder(name, build);
        var op = SceneManager.LoadSceneAsync(name, mode);
        Step();
        if (!op.isDone)
            throw new InvalidOperationException($"Scene {name} did not load.");
        return SceneManager.GetSceneByName(name);
    }

    /// <summary>Runs the start-up hooks and loads the first scene (if any), stepping the frame that loads it.</summary>
    public void Boot(string? firstScene = null)
    {
        Player.Boot(firstScene);
        Step();
    }

    public void Step() => Step(FrameTime);

    /// <summary>Advances real time by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds)
    {
        Clock.Advance(seconds);
        Player.Step();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames && !Player.HasQuit; i++)
            Step();
    }

    /// <summary>Steps until the condition holds (tested before each frame); false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (Player.HasQuit)
                return false;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames without moving the clock until the condition holds, waiting between frames for work that
    /// finishes on other threads (network and file transfers post their completion to the main thread). Unlike
    /// <see cref="StepUntilIo"/> the clock stands still, so time-outs counted in real or game time do not run out.
    /// False when it did not hold within <paramref name="realSeconds"/> of wall time.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 10)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(realSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (!condition())
        {
            if (Player.HasQuit || System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
                return condition();
            Player.Context.WaitForPost(TimeSpan.FromMilliseconds(2));
            Step(0f);
        }
        return true;
    }

    /// <summary>
    /// Steps frames until the condition holds, waiting in real time between frames for work from other
    /// threads (sockets, files) to be posted to the main thread. For tests of real I/O.
    /// </summary>
    public bool StepUntilIo(Func<bool> condition, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)((timeout ?? TimeSpan.FromSeconds(20)).TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (!condition())
        {
            if (Player.HasQuit || System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
                return false;
            // Block a moment for other threads (woken early by a post), so frames are not spun by the thousand while a socket is busy.
            Player.Context.WaitForPost(IoSlice);
            Step();
        }
        return true;
    }

    private static readonly TimeSpan IoSlice = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// The result of a task that has finished (its exception rethrown when it failed). Throws when it has not:
    /// step frames until it has, so reading the result never blocks the main thread.
    /// </summary>
    public static T ResultOf<T>(System.Threading.Tasks.Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
            throw new InvalidOperationException("The task has not finished; step frames until it has.");
#pragma warning disable RS0030 // finished: reading its result cannot wait
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Steps frames until the given game time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = Time.timeAsDouble + seconds;
        while (Time.timeAsDouble < end - 1e-9 && !Player.HasQuit)
            Step();
    }

    /// <summary>Moves real time on without running a frame (a stall between frames).</summary>
    public void AdvanceRealTime(double seconds) => Clock.Advance(seconds);

    public void Dispose()
    {
        Player.Dispose();
        if (_ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
