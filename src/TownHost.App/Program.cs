using System;
using Ostrik;
using Ostrik.Raylib;
using TownHost.App.Demo;

namespace TownHost.App;

public static class Program
{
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
        try
        {
            return Run(options, window);
        }
        finally
        {
            window?.Dispose();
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
        if (window is not null)
            window.Attach(player);
        else if (options.Device is { } device)
            Screen.SetDeviceProfile(device);
        else
            Screen.SetSize(options.Width, options.Height);
        if (window is null && options.Frames > 0)
            player.AddSystem(FramePhase.EndOfFrame, new QuitAfterFrames(options.Frames));
        SceneManager.AddSceneBuilder(DemoScene.Name, DemoScene.Build);
        ContentScenes.Register();
        UIs.Widgets.UIContent.RegisterTemplates();
        player.Boot(options.Scene ?? DemoScene.Name);
        return player.Run();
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
