/*
 * Measures three ways of turning the same ten string fields into JSON text. Setup prepares two
 * dictionaries: the reporter gets only the event's own fields, while the two platform variants get
 * a merged one that already holds the header fields. Each benchmark returns its string, so the
 * work can't be optimised away.
 */
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Thirds.Morvane;

namespace Publisher.Benchmarks;

/// <summary>
/// The text of one ad-result event (five header fields, five event fields), as the analytics reporter builds it,
/// against the platform's JSON writer and serialiser producing the same object.
/// </summary>
[MemoryDiagnoser]
public class BIEventBenchmarks
{
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions s_serializerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly BIReportUtil _reporter = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private Dictionary<string, object?> _fields = null!;
    private Dictionary<string, object?> _all = null!;

    [GlobalSetup]
    public void Setup()
    {
        _reporter.Init();
        _fields = new Dictionary<string, object?>
        {
            ["ad_code"] = "40020",
            ["rit_id"] = "reward-unit-0001",
            ["ad_type"] = "激励视频",
            ["result"] = "失败",
            ["err_msg"] = "no \"fill\" for this slot",
        };
        _all = new Dictionary<string, object?>
        {
            ["app_id"] = "", ["os"] = "android", ["channel"] = "", ["sdk_open_id"] = "null", ["device_id"] = "",
        };
        // Header fields go in first and the event's fields after them.
        foreach (var (k, v) in _fields)
            _all[k] = v;
    }

    [Benchmark(Baseline = true)]
    public string BIReportUtil_BuildEventJson() => _reporter.BuildEventJson(_fields)!;

    [Benchmark]
    public string Utf8JsonWriter_same_object()
    {
        // Rewinds the buffer but keeps its memory, so later runs don't pay for growing it.
        _buffer.ResetWrittenCount();
        // Disposing the writer flushes it; the buffer is complete only after this block.
        using (var writer = new Utf8JsonWriter(_buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            // The cast needs every value to be a string or null, as those in Setup are.
            foreach (var (k, v) in _all)
                writer.WriteString(k, (string?)v);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    [Benchmark]
    public string JsonSerializer_dictionary() => JsonSerializer.Serialize(_all, s_serializerOptions);
}
