using System;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ostrik;
using Vek.Screens;

namespace Vek;

/// <summary>
/// The feedback page: a form whose submission is appended, one JSON line each, to "feedback.jsonl" in the SDK's
/// data folder (the contact kept masked). The app's handlers hear, on the SDK's thread, that the page opened or
/// could not, and that it closed and whether feedback was sent.
/// </summary>
public sealed class VekFeedback
{
    public const string FileName = "feedback.jsonl";
    public const int MaxLength = 500;

    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private readonly VekRuntime _runtime;
    private Action? _opened;
    private Action<int, string>? _openFailed;
    private Action<bool>? _closed;

    internal VekFeedback(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    public string FeedbackFile => Path.Combine(_runtime.DataFolder, FileName);

    /// <summary>Replaces the page's handlers.</summary>
    public void SetHandlers(Action? onOpened, Action<int, string>? onOpenFailed, Action<bool>? onClosed)
    {
        lock (_gate)
        {
            _opened = onOpened;
            _openFailed = onOpenFailed;
            _closed = onClosed;
        }
    }

    public void Open() => VekScreens.OnMain(() =>
    {
        var page = VekFeedbackScreen.Show(this);
        _runtime.Worker.Schedule(() =>
        {
            Action? opened;
            Action<int, string>? failed;
            lock (_gate)
                (opened, failed) = (_opened, _openFailed);
            if (page is null)
                failed?.Invoke(VekErrors.NoScreen, "no screen to show the feedback page on");
            else
                opened?.Invoke();
        });
    });

    /// <summary>The form was sent (main thread): the line is written, then the page closes.</summary>
    internal void Submit(string text, string contact) => _runtime.Worker.Schedule(() =>
    {
        var entry = new FeedbackLine
        {
            time = LocalClock.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            openId = _runtime.Account.CurrentUser?.OpenId ?? string.Empty,
            text = text,
            contact = contact.Length == 0 ? string.Empty : VekLoginScreen.IsMobile(contact) ? VekMask.Mobile(contact) : VekMask.Secret(contact),
        };
        try
        {
            Directory.CreateDirectory(_runtime.DataFolder);
            File.AppendAllText(FeedbackFile, JsonSerializer.Serialize(entry, s_json) + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            VekLog.Warning($"Could not keep the feedback in {FeedbackFile}: {e.Message}");
        }
        _runtime.Screens.Toast("感谢您的反馈，我们会尽快处理");
        Closed(true);
    });

    /// <summary>The page closed without sending (main thread).</summary>
    internal void Cancel() => _runtime.Worker.Schedule(() => Closed(false));

    private void Closed(bool submitted)
    {
        Action<bool>? closed;
        lock (_gate)
            closed = _closed;
        closed?.Invoke(submitted);
    }

    private sealed class FeedbackLine
    {
        public string time { get; set; } = string.Empty;
        public string openId { get; set; } = string.Empty;
        public string text { get; set; } = string.Empty;
        public string contact { get; set; } = string.Empty;
    }
}
