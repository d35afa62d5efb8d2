using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Vek;

/// <summary>
/// The analytics events on disk: one JSON line per event, appended to "events.jsonl" as it is reported, and a
/// cursor file that marks how far the collector has acknowledged them. An event leaves neither file when an
/// upload fails, so nothing is lost while the collector is down.
/// </summary>
/// <remarks>
/// The file is rotated at <see cref="VekSettings.EventsMaxBytes"/>: it is renamed "events.{n}.jsonl", n counting up,
/// and a new one is begun. The cursor names the file by that number and an offset in it ("n offset"), so a rename
/// does not move it: what was sent stays sent, what was not is read from the renamed file. A renamed file goes
/// once the collector has acknowledged all of it; unsent ones are kept up to <see cref="VekSettings.EventsKeepFiles"/>,
/// past that the oldest is dropped and its events are said to be lost.
/// </remarks>
internal sealed class EventStore : IDisposable
{
    public const string EventsName = "events.jsonl";
    public const string CursorName = "events.cursor";

    private static readonly UTF8Encoding s_utf8 = new(false);
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly string _cursorPath;
    private readonly long _maxBytes;
    private readonly int _keepFiles;
    private readonly bool _uploaded;
    // Numbers of the renamed files, oldest first; the file being written is number _current.
    private readonly List<long> _sealed = new();
    private FileStream? _append;
    private long _current;
    private long _cursorFile;
    private long _cursorOffset;
    private int _pending;
    private bool _failedOnce;

    /// <param name="folder">Where the files are.</param>
    /// <param name="maxBytes">The size at which the file is rotated.</param>
    /// <param name="keepFiles">Renamed files kept while unacknowledged.</param>
    /// <param name="uploaded">Whether a collector takes the events; without one a dropped file is plain rotation, not a loss.</param>
    public EventStore(string folder, long maxBytes = 1 << 20, int keepFiles = 10, bool uploaded = true)
    {
        _folder = folder;
        _uploaded = uploaded;
        _maxBytes = Math.Max(1, maxBytes);
        _keepFiles = Math.Max(1, keepFiles);
        EventsPath = Path.Combine(folder, EventsName);
        _cursorPath = Path.Combine(folder, CursorName);
        FindSealed();
        _current = _sealed.Count > 0 ? _sealed[^1] + 1 : 1;
        ReadCursor();
        _pending = CountPending();
    }

    /// <summary>The file events are appended to.</summary>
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

    /// <summary>The renamed files still kept, oldest first.</summary>
    public IReadOnlyList<string> SealedFiles
    {
        get
        {
            lock (_gate)
                return _sealed.ConvertAll(SealedPath);
        }
    }

    private string SealedPath(long number) => Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"events.{number}.jsonl"));

    private string PathOf(long number) => number == _current ? EventsPath : SealedPath(number);

    public void Append(string line)
    {
        var bytes = s_utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            try
            {
                if (_append is null)
                {
                    Directory.CreateDirectory(_folder);
                    _append = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                }
                if (_append.Length > 0 && _append.Length + bytes.Length > _maxBytes)
                    Rotate();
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

    // Under the gate. The rename keeps the file's number, which is what the cursor names.
    private void Rotate()
    {
        _append!.Dispose();
        _append = null;
        File.Move(EventsPath, SealedPath(_current));
        _sealed.Add(_current);
        _current++;
        while (_sealed.Count > _keepFiles)
            DropOldest();
        _append = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    // Under the gate: more renamed files than kept, so the oldest goes with whatever was not sent from it.
    private void DropOldest()
    {
        var number = _sealed[0];
        var path = SealedPath(number);
        if (_cursorFile <= number)
        {
            var lost = CountLines(path, _cursorFile == number ? _cursorOffset : 0);
            _pending = Math.Max(0, _pending - lost);
            if (lost > 0 && _uploaded)
                VekLog.Warning($"{lost} analytics events were never acknowledged and are dropped with {path}: more than {_keepFiles} full files wait for the collector.");
            MoveCursor(_sealed.Count > 1 ? _sealed[1] : _current, 0);
        }
        _sealed.RemoveAt(0);
        TryDelete(path);
    }

    /// <summary>
    /// Up to <paramref name="max"/> complete lines after the cursor, all from one file, with that file's number and
    /// the offset just past the last line.
    /// </summary>
    public (List<string> lines, long file, long end) ReadBatch(int max)
    {
        while (true)
        {
            var lines = new List<string>();
            FileStream? stream = null;
            long file, start;
            bool renamed;
            lock (_gate)
            {
                while (true)
                {
                    file = _cursorFile;
                    start = _cursorOffset;
                    renamed = file != _current;
                    var path = PathOf(file);
                    if (!File.Exists(path))
                    {
                        if (!renamed)
                            return (lines, file, start);
                        // A renamed file that has gone (deleted by hand): go on with the next.
                        MoveCursor(NextAfter(file), 0);
                        continue;
                    }
                    // Opened under the gate, so a rotation cannot rename the file between finding and opening it.
                    stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    break;
                }
            }
            var end = start;
            using (stream)
            {
                if (stream.Length > start)
                {
                    stream.Position = start;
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
                }
            }
            if (lines.Count > 0 || !renamed)
                return (lines, file, end);
            // Nothing more in a renamed file (or only a line cut short by a crash): it goes, and reading goes on in the next.
            lock (_gate)
            {
                if (_cursorFile == file && _cursorOffset == start)
                {
                    RemoveSealed(file);
                    MoveCursor(NextAfter(file), 0);
                }
            }
        }
    }

    /// <summary>Marks everything in <paramref name="file"/> before <paramref name="end"/> (and all older files) as acknowledged.</summary>
    public void Commit(long file, long end, int count)
    {
        lock (_gate)
        {
            if (file < _cursorFile || (file == _cursorFile && end <= _cursorOffset))
                return;
            _pending = Math.Max(0, _pending - count);
            if (file != _current && SealedLength(file) <= end)
            {
                RemoveSealed(file);
                MoveCursor(NextAfter(file), 0);
                return;
            }
            MoveCursor(file, end);
        }
    }

    private long NextAfter(long file)
    {
        foreach (var n in _sealed)
        {
            if (n > file)
                return n;
        }
        return _current;
    }

    private long SealedLength(long file)
    {
        try
        {
            var info = new FileInfo(SealedPath(file));
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            return long.MaxValue;
        }
    }

    private void RemoveSealed(long file)
    {
        _sealed.Remove(file);
        TryDelete(SealedPath(file));
    }

    private void MoveCursor(long file, long offset)
    {
        _cursorFile = file;
        _cursorOffset = offset;
        try
        {
            VekFiles.WriteAtomic(_cursorPath, string.Create(CultureInfo.InvariantCulture, $"{file} {offset}"));
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            // The events were delivered; at worst they are sent again after a restart.
            VekLog.Warning($"Could not save the upload cursor {_cursorPath}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            VekLog.Warning($"Could not delete {path}: {e.Message}");
        }
    }

    private void FindSealed()
    {
        if (!Directory.Exists(_folder))
            return;
        foreach (var path in Directory.EnumerateFiles(_folder, "events.*.jsonl"))
        {
            var middle = Path.GetFileName(path)["events.".Length..^".jsonl".Length];
            if (long.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                _sealed.Add(n);
        }
        _sealed.Sort();
    }

    // The cursor is "file offset"; a lone offset (written before files were rotated) is one in the current file.
    private void ReadCursor()
    {
        _cursorFile = _sealed.Count > 0 ? _sealed[0] : _current;
        _cursorOffset = 0;
        var text = VekFiles.TryRead(_cursorPath);
        if (text is null)
            return;
        var parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long file = _current, offset = -1;
        var valid = parts.Length switch
        {
            1 => long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out offset),
            2 => long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out file)
                && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out offset),
            _ => false,
        };
        if (!valid || offset < 0 || file < 1)
        {
            VekLog.Warning($"{_cursorPath} is broken; every kept event is sent again.");
            return;
        }
        if (file > _current)
        {
            // Everything it names was acknowledged and its files are gone: new events go to that number on.
            if (_sealed.Count == 0)
            {
                _current = file;
                (_cursorFile, _cursorOffset) = (file, offset <= FileLength(EventsPath) ? offset : 0);
            }
            return;
        }
        if (file < _cursorFile)
            return;
        if (offset <= FileLength(PathOf(file)))
            (_cursorFile, _cursorOffset) = (file, offset);
    }

    private static long FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    private int CountPending()
    {
        var count = 0;
        foreach (var n in _sealed)
        {
            if (n >= _cursorFile)
                count += CountLines(SealedPath(n), n == _cursorFile ? _cursorOffset : 0);
        }
        return count + CountLines(EventsPath, _cursorFile == _current ? _cursorOffset : 0);
    }

    private static int CountLines(string path, long offset)
    {
        try
        {
            if (!File.Exists(path))
                return 0;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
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
