using System;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ostrik.Raylib;

/// <summary>
/// The desktop window: renders the engine's model, feeds mouse and keyboard (the mouse as touches), follows the
/// window's size, focus and close button, and plays audio when a device exists. A device profile larger than
/// the monitor keeps its logical resolution: the frame is drawn at the device's size into a texture, and the
/// window, scaled down to fit the monitor, shows that texture (letterboxed when the window's shape differs).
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

    // Set when the window shows a device's frame scaled: the frame at the device's own size.
    private RenderTexture2D? _frame;

    public const string NoDisplayMessage =
        "No display found: the window cannot open. Run with --headless, or under a virtual display: xvfb-run -a <command>.";

    private RaylibHost(RaylibHostOptions options)
    {
        _options = options;
        SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(options);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0);
        FitDeviceToMonitor();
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

    private void FitDeviceToMonitor()
    {
        if (_options.device is null)
            return;
        var monitor = GetCurrentMonitor();
        // Room for the desktop's panels and the window's title bar.
        var maxW = (int)(GetMonitorWidth(monitor) * 0.95f);
        var maxH = (int)(GetMonitorHeight(monitor) * 0.9f);
        int w = _options.width, h = _options.height;
        if (maxW <= 0 || maxH <= 0 || (w <= maxW && h <= maxH))
            return;
        var scale = Math.Min(maxW / (float)w, maxH / (float)h);
        SetWindowSize(Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
        _frame = LoadRenderTexture(w, h);
    }

    /// <summary>The logical resolution's frame inside the window: scale and offset of the letterboxed picture.</summary>
    private (float scale, float x, float y) FramePlacement()
    {
        var frame = _frame!.Value;
        float ww = GetScreenWidth(), wh = GetScreenHeight();
        var scale = Math.Min(ww / frame.Texture.Width, wh / frame.Texture.Height);
        return (scale, (ww - frame.Texture.Width * scale) * 0.5f, (wh - frame.Texture.Height * scale) * 0.5f);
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
        if (_frame is not null)
        {
            // The screen keeps the device's size whatever the window's; only a new player needs it again.
            if (force)
                Screen.SetSize(_options.width, _options.height, _options.device!.safeArea);
            return;
        }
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
        if (_frame is not null)
        {
            var (scale, x, y) = FramePlacement();
            pos = new Vector2((m.X - x) / scale, Screen.height - (m.Y - y) / scale);
        }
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
        if (_frame is { } frame)
            BeginTextureMode(frame);
        _renderer.FrameTarget = _frame;
        _renderer.Render(Screen.width, Screen.height);
        LastRenderSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Present()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _renderer.DrawGui(Screen.width, Screen.height);
        if (_frame is { } frame)
        {
            EndTextureMode();
            ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            var (scale, x, y) = FramePlacement();
            // Texture rows run bottom up: a negative source height shows the frame upright.
            DrawTexturePro(frame.Texture, new Rectangle(0, 0, frame.Texture.Width, -frame.Texture.Height),
                new Rectangle(x, y, frame.Texture.Width * scale, frame.Texture.Height * scale), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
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
        // A scaled window saves the frame at the device's size, as the device would show it.
        var image = LoadImageFromScreen();
        if (_frame is { } frame)
        {
            UnloadImage(image);
            image = LoadImageFromTexture(frame.Texture);
            ImageFlipVertical(ref image);
        }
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
        if (_frame is { } frame)
            UnloadRenderTexture(frame);
        CloseWindow();
    }
}
