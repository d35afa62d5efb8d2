using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Vek;

/// <summary>
/// The analytics events on disk: one JSON line per event, appended as it is reported, and a cursor file
/// that marks how far the collector has acknowledged them. An event leaves neither file when an upload
/// fails, so nothing is lost while the collector is down.
/// </summary>
internal sealed class EventStore : IDisposable
{
    public const string EventsName = "events.jsonl";
    public const string CursorName = "events.cursor";

    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly object _gate = new();
    private readonly string _cursorPath;
    private FileStream? _append;
    private long _cursor;
    private int _pending;
    private bool _failedOnce;

    public EventStore(string folder)
    {
        EventsPath = Path.Combine(folder, EventsName);
        _cursorPath = Path.Combine(folder, CursorName);
        _cursor = ReadCursor();
        _pending = CountLinesFrom(_cursor);
    }

    public string EventsPath { get; }

    /// <summary>Events written and not yet acknowledged by the collector.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _pending;
        }
    }

    public long Cursor
    {
        get
        {
            lock (_gate)
                return _cursor;
        }
    }

    public void Append(string line)
    {
        var bytes = s_utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            try
            {
                if (_append is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
                    _append = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                }
                _append.Write(bytes);
                _append.Flush();
                _pending++;
            }
            catch (Exception e) when (VekFiles.IsIoFailure(e))
            {
                if (!_failedOnce)
                    VekLog.Warning($"Could not write analytics events to {EventsPath}: {e.Message}");
                _failedOnce = true;
            }
        }
    }

    /// <summary>Up to <paramref name="max"/> complete lines after the cursor, and the offset just past the last one.</summary>
    public (List<string> lines, long end) ReadBatch(int max)
    {
        var lines = new List<string>();
        long start;
        lock (_gate)
            start = _cursor;
        if (!File.Exists(EventsPath))
            return (lines, start);
        using var stream = new FileStream(EventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= start)
            return (lines, start);
        stream.Position = start;
        var end = start;
        var buffer = new MemoryStream();
        int b;
        while (lines.Count < max && (b = stream.ReadByte()) >= 0)
        {
            if (b != '\n')
            {
                buffer.WriteByte((byte)b);
                continue;
            }
            end = stream.Position;
            if (buffer.Length > 0)
                lines.Add(s_utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
            buffer.SetLength(0);
        }
        return (lines, end);
    }

    /// <summary>Marks everything before <paramref name="end"/> as acknowledged.</summary>
    public void Commit(long end, int count)
    {
        lock (_gate)
        {
            if (end <= _cursor)
                return;
            _cursor = end;
            _pending = Math.Max(0, _pending - count);
            try
            {
                VekFiles.WriteAtomic(_cursorPath, end.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (VekFiles.IsIoFailure(e))
            {
                // The events were delivered; at worst they are sent again after a restart.
                VekLog.Warning($"Could not save the upload cursor {_cursorPath}: {e.Message}");
            }
        }
    }

    private long ReadCursor()
    {
        var text = VekFiles.TryRead(_cursorPath);
        if (text is null)
            return 0;
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cursor) && cursor >= 0)
            return File.Exists(EventsPath) && cursor <= new FileInfo(EventsPath).Length ? cursor : 0;
        VekLog.Warning($"{_cursorPath} is broken; every kept event is sent again.");
        return 0;
    }

    private int CountLinesFrom(long offset)
    {
        try
        {
            if (!File.Exists(EventsPath))
                return 0;
            using var stream = new FileStream(EventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.Position = Math.Min(offset, stream.Length);
            var count = 0;
            int b;
            while ((b = stream.ReadByte()) >= 0)
            {
                if (b == '\n')
                    count++;
            }
            return count;
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            return 0;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _append?.Dispose();
            _append = null;
        }
    }
}
