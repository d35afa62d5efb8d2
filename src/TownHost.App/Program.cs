using System;
using System.Collections.Generic;
using System.IO;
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
        if (options.DataDir is not null)
            Application.persistentDataPath = options.DataDir;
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

    private static RaylibHostOptions WindowOptions(AppOptions o) => new()
    {
        title = "TownHost",
        width = o.Width,
        height = o.Height,
        device = o.Device,
        screenshotPath = o.ScreenshotPath,
        screenshotFrames = o.Frames,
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
        if (window is not null)
            window.Attach(player);
        else if (options.Device is { } device)
            Screen.SetDeviceProfile(device);
        else
            Screen.SetSize(options.Width, options.Height);
        if (window is null && options.Frames > 0)
            player.AddSystem(FramePhase.EndOfFrame, new QuitAfterFrames(options.Frames));
        SceneManager.AddSceneBuilder(DemoScene.Name, DemoScene.Build);
        SceneManager.AddSceneBuilder(AnimDemo.Name, AnimDemo.Build);
        ContentScenes.Register();
        // Builders come before documents: "Town" loads through the asset loader, as the game loads it.
        SceneManager.AddSceneBuilder(TownScene.Name, TownScene.Build);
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
