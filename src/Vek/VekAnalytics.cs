using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ostrik;

namespace Vek;

/// <summary>
/// The SDK's analytics: the ids of this device and install, events (kept in a file, one JSON line each, and
/// posted to the collector when one is configured) and the A/B configuration.
/// </summary>
public sealed class VekAnalytics
{
    public const string AbConfigName = "ab_config.json";

    private static readonly JsonWriterOptions s_lineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly VekRuntime _runtime;
    private readonly object _abGate = new();
    private Dictionary<string, string>? _abConfig;

    internal VekAnalytics(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The file the events are kept in.</summary>
    public string EventsFile => _runtime.Events.EventsPath;

    /// <summary>Events not yet acknowledged by the collector (all of them when there is none).</summary>
    public int PendingEvents => _runtime.Events.PendingCount;

    /// <summary>The device id; empty until the SDK has started.</summary>
    public string GetDeviceId() => _runtime.StartedIdentity?.DeviceId ?? string.Empty;

    public string GetInstallId() => _runtime.StartedIdentity?.InstallId ?? string.Empty;

    public string GetSsId() => _runtime.StartedIdentity?.SsId ?? string.Empty;

    /// <summary>The user unique id; may be empty even after start.</summary>
    public string GetUserUniqueId() => _runtime.StartedIdentity?.UserUniqueId ?? string.Empty;

    /// <summary>
    /// Keeps one event: its time, name and the parameter text as sent (embedded as JSON when it is JSON,
    /// as a string otherwise). Any thread.
    /// </summary>
    public void Report(string eventName, string paramJson)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            VekLog.Warning("An analytics event without a name was dropped.");
            return;
        }
        _runtime.Events.Append(FormatLine(LocalClock.Now, eventName, paramJson ?? string.Empty));
        _runtime.Uploader?.OnEventAdded();
    }

    internal static string FormatLine(DateTime time, string eventName, string paramJson)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, s_lineOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("event", eventName);
            writer.WritePropertyName("params");
            if (IsJson(paramJson))
                writer.WriteRawValue(paramJson, skipInputValidation: true);
            else
                writer.WriteStringValue(paramJson);
            writer.WriteEndObject();
        }
        // Raw JSON may hold line breaks between tokens; one event must stay one line.
        return Encoding.UTF8.GetString(buffer.WrittenSpan).Replace("\r", " ", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
    }

    private static bool IsJson(string text)
    {
        if (text.Length == 0)
            return false;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
            while (reader.Read())
            {
            }
            return reader.BytesConsumed > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The A/B value for <paramref name="key"/>, or <paramref name="defaultValue"/> when the configuration has none.</summary>
    public string GetAbConfig(string key, string defaultValue)
    {
        if (string.IsNullOrEmpty(key))
            return defaultValue;
        return AbConfig().TryGetValue(key, out var value) ? value : defaultValue;
    }

    private Dictionary<string, string> AbConfig()
    {
        lock (_abGate)
            return _abConfig ??= LoadAbConfig(_runtime.Settings.AbConfigFile ?? Path.Combine(_runtime.DataFolder, AbConfigName));
    }

    private static Dictionary<string, string> LoadAbConfig(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = VekFiles.TryRead(path);
        if (text is null)
            return values;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file must hold one JSON object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String
                    ? property.Value.GetString() ?? string.Empty
                    : property.Value.GetRawText();
            }
        }
        catch (JsonException e)
        {
            VekLog.Warning($"A/B configuration {path} is broken ({e.Message}); every key gives its default.");
            values.Clear();
        }
        return values;
    }
}
