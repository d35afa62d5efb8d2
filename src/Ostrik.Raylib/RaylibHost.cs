using System;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ostrik.Raylib;

/// <summary>
/// The desktop window: renders the engine's model, feeds mouse and keyboard (the mouse as touches), follows the
/// window's size, focus and close button, and plays audio when a device exists.
/// </summary>
public sealed class RaylibHost : IRenderBackend, IInputBackend, IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private readonly MouseTouchEmulator _mouse = new();
    private readonly QuickClickWatch? _clicks;
    private readonly StringBuilder _typed = new();
    private Player? _player;
    private bool _focused = true;
    private bool _clickInFlight;
    private int _frames;
    private bool _screenshotTaken;
    private bool _disposed;

    public const string NoDisplayMessage =
        "No display found: the window cannot open. Run with --headless, or under a virtual display: xvfb-run -a <command>.";

    private RaylibHost(RaylibHostOptions options)
    {
        _options = options;
        SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(options);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
        _renderer = new RaylibRenderer();
        _audio = RaylibAudio.TryCreate();
        _clicks = QuickClickWatch.TryOpen();
        SyncScreen();
    }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampling { get; private set; }

    /// <summary>
    /// Opens the window. Multisampling follows the option, else the renderer: a software rasteriser would spend
    /// several times the frame's CPU on it. The renderer is known only once a window exists, so that window opens
    /// hidden and without multisampling, and a GPU's gets it reopened with multisampling before anyone sees it.
    /// (The library's window flags only ever add up, so the first window is the one without.)
    /// </summary>
    private void OpenWindow(RaylibHostOptions options)
    {
        var choose = options.msaa is null;
        var flags = options.resizable ? ConfigFlags.ResizableWindow : 0;
        if (options.msaa == true)
            flags |= ConfigFlags.Msaa4xHint;
        if (choose)
            flags |= ConfigFlags.HiddenWindow;
        Init(options, flags);
        var renderer = GlRenderer.Name() ?? "unknown";
        Multisampling = options.msaa ?? !GlRenderer.IsSoftware(renderer);
        if (choose)
        {
            if (Multisampling)
            {
                CloseWindow();
                Init(options, ConfigFlags.Msaa4xHint);
            }
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Debug.Log($"Renderer: {renderer}; multisampling {(Multisampling ? "4x" : "off")}.");
    }

    private static void Init(RaylibHostOptions options, ConfigFlags flags)
    {
        SetConfigFlags(flags);
        InitWindow(options.width, options.height, options.title);
        if (!IsWindowReady())
            throw new NoDisplayException(NoDisplayMessage);
    }

    /// <summary>Opens the window; throws <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public static RaylibHost Create(RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException(NoDisplayMessage);
        return new RaylibHost(options);
    }

    /// <summary>Connects focus changes to the player (pause and resume).</summary>
    public void Attach(Player player)
    {
        _player = player;
        if (_audio is not null)
            AudioSettings.backend = _audio;
        // A new player resets the screen, so the window's size and safe area go in again.
        SyncScreen(force: true);
    }

    public bool CloseRequested => _screenshotTaken || WindowShouldClose();

    /// <summary>Seconds of the last frame spent submitting Raylib draw calls for meshes.</summary>
    public double LastDrawCallSeconds => _renderer.DrawCallSeconds;

    private void SyncScreen(bool force = false)
    {
        var w = Math.Max(1, GetScreenWidth());
        var h = Math.Max(1, GetScreenHeight());
        if (!force && w == Screen.width && h == Screen.height)
            return;
        Rect? safe = null;
        if (_options.device is { } d)
        {
            var sx = w / (float)d.width;
            var sy = h / (float)d.height;
            safe = new Rect(d.safeArea.x * sx, d.safeArea.y * sy, d.safeArea.width * sx, d.safeArea.height * sy);
        }
        Screen.SetSize(w, h, safe);
    }

    public void Poll()
    {
        SyncScreen();
        var focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _player?.SetFocus(focused);
        }
        var m = GetMousePosition();
        var pos = new Vector2(m.X, Screen.height - m.Y);
        var left = IsMouseButtonDown(MouseButton.Left);
        _mouse.Update(pos, left, IsMouseButtonDown(MouseButton.Right), GetMouseWheelMove(), ClickedBetweenPolls(left, focused));
        KeyMap.Feed();
        _typed.Clear();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
            Input.FeedInputString(_typed.ToString());
        _audio?.Update();
    }

    /// <summary>
    /// A left click that came and went over this window without Raylib's button state showing it. The X server
    /// reports clicks to the watch's connection and to the window's own at about the same time, so a click the watch
    /// saw is judged one poll later, once the window's events (and its pointer position) have caught up.
    /// </summary>
    private bool ClickedBetweenPolls(bool leftDown, bool focused)
    {
        if (_clicks is null)
            return false;
        var (presses, releases) = _clicks.Drain();
        var seen = leftDown || IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonReleased(MouseButton.Left);
        var lost = _clickInFlight && !seen && focused && IsCursorOnScreen();
        _clickInFlight = presses > 0 && releases > 0 && !seen;
        return lost;
    }

    /// <summary>Seconds the last frame spent in <see cref="Render"/> and <see cref="Present"/> (drawing and presenting).</summary>
    public double LastRenderSeconds { get; private set; }

    public void Render()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        _renderer.Render(Screen.width, Screen.height);
        LastRenderSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Present()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _renderer.DrawGui(Screen.width, Screen.height);
        _frames++;
        if (_options.screenshotPath is { } path && !_screenshotTaken && _frames >= _options.screenshotFrames)
        {
            SaveScreenshot(path);
            _screenshotTaken = true;
        }
        if (ScreenCapture.TakeRequest() is { } requested)
            SaveScreenshot(requested);
        EndDrawing();
        LastRenderSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var ok = ExportImage(image, path);
        UnloadImage(image);
        if (!ok)
            Debug.LogError($"The screenshot could not be written to '{path}'.");
        else
            Debug.Log($"Screenshot saved to {path} after {_frames} frames.");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (AudioSettings.backend == _audio)
            AudioSettings.backend = new HeadlessAudio();
        _audio?.Dispose();
        _clicks?.Dispose();
        _renderer.Dispose();
        CloseWindow();
    }
}
