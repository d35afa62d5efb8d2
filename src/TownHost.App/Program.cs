using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Raylib;
using TownHost.App.Demo;
using TownHost.ContentServer;
using Vek;

namespace TownHost.App;

public static class Program
{
    /// <summary>The game's first scene: the boot screen with the state machine, the UI root and the services.</summary>
    public const string BootSceneName = "Boot";

    /// <summary>The content-network folder the content build writes next to the app.</summary>
    public const string ContentNetworkFolder = "cdn";

    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.Scene is { } scene && !SceneNames().Contains(scene, StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"Unknown scene '{scene}'; the scenes are {string.Join(", ", SceneNames())}.");
            return 2;
        }
        if (options.DataDir is not null)
            Application.persistentDataPath = options.DataDir;
        if (DataFolder.Problem(Application.persistentDataPath) is { } problem)
        {
            Console.Error.WriteLine((options.DataDir is null ? "The data folder " : "--data-dir: ") + problem);
            return 2;
        }
        VekSdk.Configure(VekSettings.FromArgs(options.SdkArgs));
        RaylibHost? window = null;
        try
        {
            if (!options.Headless)
                window = RaylibHost.Create(WindowOptions(options));
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Without the server the game is offline for real: nothing that happens to listen at the packaged roots is used.
        WebRequest.offline = !options.ContentServer;
        using var contentServer = options.ContentServer ? StartContentServer(options.SlowDownloads) : null;
        try
        {
            return Run(options, window);
        }
        finally
        {
            window?.Dispose();
            VekSdk.Shutdown();
        }
    }

    /// <summary>The scenes built in code rather than read from a scene document.</summary>
    private static readonly (string name, Action<Scene> build)[] CodeScenes =
    {
        (DemoScene.Name, DemoScene.Build), (AnimDemo.Name, AnimDemo.Build), (NavDemoScene.Name, NavDemoScene.Build),
        (TownScene.Name, TownScene.Build),
    };

    /// <summary>The scenes <c>--scene</c> can name: the code-built demos and the scene documents of the content.</summary>
    public static IReadOnlyList<string> SceneNames() =>
        ContentScenes.Names().Concat(CodeScenes.Select(static s => s.name)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    private static RaylibHostOptions WindowOptions(AppOptions o) => new()
    {
        title = "TownHost",
        width = o.Width,
        height = o.Height,
        device = o.Device,
        screenshotPath = o.ScreenshotPath,
        screenshotFrames = o.Frames,
        msaa = o.Msaa ? true : null,
    };

    private static int Run(AppOptions options, RaylibHost? window)
    {
        using var player = new Player(new PlayerOptions
        {
            Render = window,
            Input = window,
            HookAssemblies = new[] { typeof(Program).Assembly, typeof(Brindor.Objects.GameGlobal).Assembly },
        });
        using var watchdog = Brindor.Diagnostics.MainThreadWatchdog.Start(player);
        using var signals = new SignalQuit(player.Context);
        Screen.SetPreferredOrientation(options.Orientation);
        if (window is not null)
            window.Attach(player);
        else if (options.Device is { } device)
            Screen.SetDeviceProfile(device);
        else
            Screen.SetSize(options.Width, options.Height);
        if (window is null && options.Frames > 0)
            player.AddSystem(FramePhase.EndOfFrame, new QuitAfterFrames(options.Frames));
        Ostrik.AI.NavMeshDebugDraw.enabled = options.NavDebug;
        foreach (var (name, build) in CodeScenes)
            SceneManager.AddSceneBuilder(name, build);
        ContentScenes.Register();
        // Builders come before documents: "Town" loads through the asset loader, as the game loads it.
        UIs.Widgets.UIContent.RegisterTemplates();
        player.Boot(options.Scene ?? BootSceneName);
        var code = player.Run();
        // POSIX keeps only the low byte of an exit status: 10086 reaches the shell as 102, 10087 as 103.
        if (code is < 0 or > 255 && !OperatingSystem.IsWindows())
            Console.Error.WriteLine($"Exit code {code} (the system reports {code & 0xFF}).");
        return code;
    }

    /// <summary>
    /// Serves the content-network folder on a free loopback port and points the asset setting's roots at it, in
    /// memory: the packaged setting file stays as built. Null, with a warning, when there is nothing to serve.
    /// </summary>
    private static LoopbackContentServer? StartContentServer(int slowDownloads)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, ContentNetworkFolder);
        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"No content-network folder at {folder}; the game starts without the content server.");
            return null;
        }
        var server = LoopbackContentServer.Start(folder);
        if (slowDownloads > 0)
        {
            server.Faults.PathFilter = ".bundle";
            server.Faults.BytesPerSecond = slowDownloads;
        }
        AAS.cdnRootsOverride = new List<string> { server.BaseUrl };
        Debug.Log("Content network served at " + server.BaseUrl);
        return server;
    }

    private sealed class QuitAfterFrames : IFrameSystem
    {
        private readonly int _frames;

        public QuitAfterFrames(int frames) => _frames = frames;

        public void Tick()
        {
            if (Time.frameCount >= _frames)
                Application.Quit(0);
        }
    }
}
