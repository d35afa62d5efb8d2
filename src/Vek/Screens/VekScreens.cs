using System;
using System.Collections.Generic;
using Ostrik;

namespace Vek.Screens;

/// <summary>
/// The SDK's way to its screens: the app's host, work moved to the main thread, and the SDK's toast (a navy
/// pill at the top of the screen that goes after a moment).
/// </summary>
internal sealed class VekScreens
{
    public const double ToastSeconds = 2.2;

    private readonly VekRuntime _runtime;
    private readonly Queue<string> _waiting = new();
    private IVekScreen? _toast;

    public VekScreens(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    public static bool HasHost => VekSdk.ScreenHost is not null;

    /// <summary>Runs <paramref name="action"/> on the main thread: now when already there, else at the next frame.</summary>
    public static void OnMain(Action action)
    {
        if (Application.IsMainThread)
            action();
        else
            MainThreadPump.Post(action);
    }

    /// <summary>Opens a screen through the app's host; null (and a warning) without one. Main thread.</summary>
    public static IVekScreen? Open(string name)
    {
        if (VekSdk.ScreenHost is not { } host)
        {
            VekLog.WarningOnce("screen:" + name, $"No screen host: the SDK cannot show its {name} screen.");
            return null;
        }
        return host.Open(name);
    }

    /// <summary>Shows a toast from any thread; one that comes while another shows waits for its turn.</summary>
    public void Toast(string text) => OnMain(() =>
    {
        _waiting.Enqueue(text);
        if (_toast is null || !_toast.IsOpen)
            ShowNextToast();
    });

    // Main thread.
    private void ShowNextToast()
    {
        _toast = null;
        if (!_waiting.TryDequeue(out var text) || Open("VekToast") is not { } toast)
            return;
        _toast = toast;
        // Low on the screen, as the system's own toasts are, clear of the game's messages at the top.
        toast.AddBox("ToastPill", null, VekRect.FromBottom(0f, 760f, 860f, 116f), VekTheme.Navy.WithAlpha(235), VekShape.Pill);
        toast.AddBox("ToastBadge", "ToastPill", new VekRect(0f, 0.5f, 70f, 0f, 64f, 64f), VekTheme.Blue, VekShape.RoundedSmall);
        toast.AddText("ToastV", "ToastBadge", VekRect.Fill(), "V", 44, VekTheme.White, VekTextAlign.Center, bold: true);
        toast.AddText("ToastText", "ToastPill", new VekRect(0.5f, 0.5f, 40f, 0f, 700f, 100f), text, VekTheme.SmallSize + 2, VekTheme.White);
        _runtime.Worker.Schedule(TimeSpan.FromSeconds(ToastSeconds), () => OnMain(() =>
        {
            if (!ReferenceEquals(toast, _toast))
                return;
            toast.Close();
            ShowNextToast();
        }));
    }
}
