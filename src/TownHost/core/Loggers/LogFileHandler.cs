using System;
using System.IO;
using System.Text;
using System.Threading;
using Brindor.Concurrencies.LockFrees;
using Brindor.Memories;
using Brindor.Utils;
using Ostrik;

namespace Brindor.Loggers;

/// <summary>
/// Copies log messages into one file on a background thread. Producers (any thread) only touch two
/// lock-free queues and an event, never the file; records circulate between the queues, so steady-state
/// logging allocates nothing. Each record is flushed as soon as it is written. A file that would grow past
/// <see cref="maxFileBytes"/> is continued in a new one ("name_001.log", ...), and a record identical to the one
/// before it (message, stack trace and type) is counted instead of written: the count follows as one line when
/// another record comes, when the writer has had nothing to do for a second, every ten seconds of repeats, and
/// when it stops.
/// </summary>
public sealed class LogFileHandler : DisposeBase
{
    /// <summary>How long <see cref="DisposeBase.Dispose()"/> waits for the writer to drain what is queued.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The size past which a log file is continued in a new one.</summary>
    public const long DefaultMaxFileBytes = 4L << 20;

    /// <summary>How long the writer waits for records before it writes the count of a run of repeats.</summary>
    public static readonly TimeSpan IdleFlush = TimeSpan.FromSeconds(1);

    /// <summary>How much logging time a run of repeats covers before its count is written anyway.</summary>
    public static readonly TimeSpan RepeatReport = TimeSpan.FromSeconds(10);

    internal readonly LockFreeQueue<LogStringItem> m_textQueue = new();

    internal readonly LockFreeQueue<LogStringItem> m_itemPool = new();

    private string m_logFileName;

    private readonly LogCallback _handleLog;

    private AutoResetEvent? m_event = new(false);

    private StreamWriter? m_StreamWriter;

    private Thread? _writerThread;

    /// <summary>Records are written for the log types this filter passes.</summary>
    public LogType filterInFile = LogType.Log;

    /// <summary>Stack traces are written for the log types this filter passes.</summary>
    public LogType stackTraceInFile = LogType.Error;

    /// <summary>A file that would grow past this many bytes is continued in a new one. Set before <see cref="Start"/>.</summary>
    public long maxFileBytes = DefaultMaxFileBytes;

    /// <summary>
    /// When above 0, starting a new file first keeps only this many of the folder's "*.log" files (the names sort
    /// by time, so the newest), as start-up does. Set before <see cref="Start"/>.
    /// </summary>
    public int keptFiles;

    private static readonly UTF8Encoding s_encoding = new(encoderShouldEmitUTF8Identifier: false);

    private readonly StringBuilder _repeatLine = new(256);
    private long _fileBytes;
    private string? _firstStem;
    private int _filePart;
    private bool _rotationFailed;
    private string? _lastMessage;
    private string? _lastStackTrace;
    private string? _lastTag;
    private bool _haveLast;
    private int _repeats;
    private DateTime _repeatSince;
    private DateTime _repeatLast;

    private volatile bool m_StopWhenFinish;

    private volatile bool m_Started;

    private volatile bool _writerEnded;

    // 1 while the writer is about to wait or waiting; producers signal the event only then.
    private int _writerWaiting;

    private int _recordsCreated;

    private long _recordsWritten;

    /// <summary>Opens (creating or truncating) <paramref name="logFileName"/> below the persistent data folder.</summary>
    public LogFileHandler(string logFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(logFileName);
        m_logFileName = logFileName;
        _handleLog = HandleLog;
        FilePath = Path.Combine(LoggerUtil.LogFileRoot, logFileName);
        try
        {
            m_StreamWriter = openWriter(FilePath, FileMode.Create);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writerEnded = true;
            Debug.LogWarningFormat("Log file {0} cannot be opened, file logging is off: {1}", FilePath, e.Message);
        }
    }

    /// <summary>The name of the file being written, relative to the persistent data folder.</summary>
    public string logFileName => Volatile.Read(ref m_logFileName);

    /// <summary>The full path of the file being written (it changes when a full file is continued in a new one).</summary>
    public string FilePath { get => Volatile.Read(ref _filePath); private set => Volatile.Write(ref _filePath, value); }

    private string _filePath = string.Empty;

    /// <summary>True once the writer runs, until it has stopped.</summary>
    public bool started => m_Started;

    /// <summary>How many records have been created (the rest were reused).</summary>
    internal int RecordsCreated => Volatile.Read(ref _recordsCreated);

    /// <summary>How many records the writer has written and flushed.</summary>
    internal long RecordsWritten => Volatile.Read(ref _recordsWritten);

    /// <summary>
    /// Starts the writer thread and, with <paramref name="listenToEngine"/>, copies every engine log message.
    /// Does nothing when already started (or stopped), or when the file could not be opened.
    /// </summary>
    public void Start(bool listenToEngine)
    {
        if (m_Started || _writerThread is not null || m_StreamWriter is null || disposed)
            return;
        // A thread of its own rather than one of the pool's: the writer blocks for the whole run.
        var thread = new Thread(writerThreadProc) { IsBackground = true, Name = "LogFileWriter" };
        try
        {
            thread.Start();
        }
        catch (Exception e) when (e is ThreadStartException or OutOfMemoryException)
        {
            Debug.LogWarningFormat("Log writer for {0} cannot start, file logging is off: {1}", FilePath, e.Message);
            return;
        }
        _writerThread = thread;
        m_Started = true;
        if (listenToEngine)
        {
            // Removing first keeps a second subscription from writing every message twice.
            Application.logMessageReceivedThreaded -= _handleLog;
            Application.logMessageReceivedThreaded += _handleLog;
        }
    }

    /// <summary>Asks the writer to write what is queued and then end.</summary>
    public void StopWhenFinish(bool listenToEngine)
    {
        m_StopWhenFinish = true;
        if (listenToEngine)
            Application.logMessageReceivedThreaded -= _handleLog;
        Signal();
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the writer to end after <see cref="StopWhenFinish"/>; true when it has.</summary>
    public bool WaitForWriter(TimeSpan timeout)
    {
        var thread = _writerThread;
        if (thread is null || thread == Thread.CurrentThread)
            return thread is null;
        return thread.Join(timeout);
    }

    /// <summary>
    /// False while not started; otherwise Exception always passes, and other types pass when the filter is
    /// not Exception and the type is at least as severe (a filter of Log passes everything).
    /// </summary>
    public bool TestFilterLogType(LogType filterLogType, LogType logType)
    {
        if (!m_Started)
            return false;
        if (logType == LogType.Exception)
            return true;
        return filterLogType != LogType.Exception && logType <= filterLogType;
    }

    /// <summary>The engine's threaded log callback; runs on whichever thread logged.</summary>
    public void HandleLog(string logString, string stackTrace, LogType logType)
    {
        if (!TestFilterLogType(filterInFile, logType))
            return;
        var tag = LoggerUtil.GetLogTypeTag(logType);
        HandleLogItem(logString, TestFilterLogType(stackTraceInFile, logType) ? stackTrace : null, tag, LoggerUtil.DateFormat, true);
    }

    /// <summary>Queues a bare line: no tag, no stack trace and no new time stamp.</summary>
    public void HandlePureLog(string logString, bool resume) => HandleLogItem(logString, null, null, null, resume);

    /// <summary>
    /// Queues one record. A non-empty <paramref name="dateFormat"/> stamps it with the current local time (the
    /// file always shows <see cref="LoggerUtil.DateFormat"/>); <paramref name="resume"/> wakes the writer.
    /// </summary>
    public void HandleLogItem(string? logString, string? stackTrace, string? logTypeTag, string? dateFormat, bool resume)
    {
        // Nobody would ever write it.
        if (_writerEnded)
            return;
        if (!m_itemPool.Dequeue(out var item))
        {
            item = new LogStringItem();
            Interlocked.Increment(ref _recordsCreated);
        }
        item.logString = logString;
        item.stackTrace = stackTrace;
        item.logTypeTag = logTypeTag;
        if (!string.IsNullOrEmpty(dateFormat))
            item.date = LocalClock.Now;
        m_textQueue.Enqueue(item);
        // The enqueue above is a full fence, so this read cannot miss a writer that has just gone to sleep.
        if (resume && Volatile.Read(ref _writerWaiting) != 0)
            Signal();
    }

    private void Signal()
    {
        try
        {
            m_event?.Set();
        }
        catch (ObjectDisposedException)
        {
            // Disposed between the read and the call: the writer has ended, nothing to wake.
        }
    }

    private void writerThreadProc()
    {
        var writer = m_StreamWriter!;
        var signal = m_event!;
        try
        {
            while (true)
            {
                // Read before looking at the queue: whatever was queued before the stop was asked is seen below.
                var stopping = m_StopWhenFinish;
                if (m_textQueue.Dequeue(out var item))
                {
                    write(item);
                    continue;
                }
                if (stopping)
                {
                    writeRepeats();
                    break;
                }
                // Say that we are going to wait, then look once more: a producer either sees the flag and
                // signals, or its record is found here.
                Interlocked.Exchange(ref _writerWaiting, 1);
                if (!m_textQueue.Dequeue(out item) && !signal.WaitOne(IdleFlush))
                    writeRepeats();
                Volatile.Write(ref _writerWaiting, 0);
                if (item is not null)
                    write(item);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Stop listening first, so that saying so does not feed the log back into a broken file.
            m_Started = false;
            Application.logMessageReceivedThreaded -= _handleLog;
            Debug.LogWarningFormat("Log file {0} cannot be written, file logging is off: {1}", FilePath, e.Message);
        }
        finally
        {
            m_Started = false;
            _writerEnded = true;
            closeFile(m_StreamWriter ?? writer);
        }
    }

    private void write(LogStringItem item)
    {
        if (_haveLast && string.Equals(item.logString, _lastMessage, StringComparison.Ordinal)
            && string.Equals(item.stackTrace, _lastStackTrace, StringComparison.Ordinal)
            && string.Equals(item.logTypeTag, _lastTag, StringComparison.Ordinal))
        {
            if (_repeats++ == 0)
                _repeatSince = item.date;
            _repeatLast = item.date;
            if (_repeatLast - _repeatSince >= RepeatReport)
                writeRepeats();
        }
        else
        {
            writeRepeats();
            writeText(item.BuildText());
            _lastMessage = item.logString;
            _lastStackTrace = item.stackTrace;
            _lastTag = item.logTypeTag;
            _haveLast = true;
        }
        item.Reset();
        m_itemPool.Enqueue(item);
        Volatile.Write(ref _recordsWritten, _recordsWritten + 1);
    }

    // "[time of the last repeat][tag]Repeated N more times: first line of the message".
    private void writeRepeats()
    {
        if (_repeats == 0)
            return;
        var sb = _repeatLine.Clear();
        Span<char> stamp = stackalloc char[32];
        sb.Append('[');
        if (_repeatLast.TryFormat(stamp, out var written, LoggerUtil.DateFormat, System.Globalization.CultureInfo.InvariantCulture))
            sb.Append(stamp[..written]);
        sb.Append(']').Append(_lastTag).Append("Repeated ").Append(_repeats).Append(_repeats == 1 ? " more time: " : " more times: ");
        var message = _lastMessage ?? string.Empty;
        var lineEnd = message.IndexOf('\n', StringComparison.Ordinal);
        ConsoleLog.AppendRichText(sb, lineEnd < 0 ? message : message[..lineEnd], colours: false);
        sb.Append('\n');
        _repeats = 0;
        writeText(sb);
    }

    private void writeText(StringBuilder text)
    {
        long bytes = 0;
        foreach (var chunk in text.GetChunks())
            bytes += s_encoding.GetByteCount(chunk.Span);
        if (_fileBytes > 0 && _fileBytes + bytes > maxFileBytes && !_rotationFailed)
            continueInNewFile();
        var writer = m_StreamWriter!;
        writer.Write(text);
        writer.Flush();
        _fileBytes += bytes;
    }

    // The full file ends with a line naming the next one, which is opened after the folder is pruned as at start-up.
    private void continueInNewFile()
    {
        var folder = Path.GetDirectoryName(m_logFileName) ?? string.Empty;
        var stem = Path.GetFileNameWithoutExtension(m_logFileName);
        if (_filePart == 0)
            _firstStem = stem;
        StreamWriter? next = null;
        string nextName = m_logFileName;
        if (keptFiles > 0 && folder.Length > 0)
            LoggerUtil.PrepareLogFolder(keptFiles, folder, "*" + Path.GetExtension(m_logFileName));
        for (var attempt = 0; attempt < 100 && next is null; attempt++)
        {
            _filePart++;
            nextName = Path.Combine(folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1:000}{2}", _firstStem, _filePart, Path.GetExtension(m_logFileName)));
            try
            {
                next = openWriter(Path.Combine(LoggerUtil.LogFileRoot, nextName), FileMode.CreateNew);
            }
            catch (IOException) when (File.Exists(Path.Combine(LoggerUtil.LogFileRoot, nextName)))
            {
                // Left by another run of the same second: take the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }
        var current = m_StreamWriter!;
        if (next is null)
        {
            // Keep writing where we are rather than lose records.
            _rotationFailed = true;
            current.Write("Log file " + FilePath + " is full, but no new file could be opened: it goes on growing.\n");
            return;
        }
        current.Write("Log continues in " + Path.GetFileName(nextName) + "\n");
        closeFile(current);
        m_StreamWriter = next;
        Volatile.Write(ref m_logFileName, nextName.Replace('\\', '/'));
        FilePath = Path.Combine(LoggerUtil.LogFileRoot, nextName);
        _fileBytes = 0;
    }

    private static StreamWriter openWriter(string path, FileMode mode)
    {
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, s_encoding);
    }

    private void closeFile(StreamWriter writer)
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes; a failure here has nothing left to save.
        }
        m_StreamWriter = null;
    }

    /// <summary>Stops listening, lets the writer drain for up to <see cref="DrainTimeout"/>, closes the file.</summary>
    protected override void doDisposeManagedObjects()
    {
        Application.logMessageReceivedThreaded -= _handleLog;
        m_StopWhenFinish = true;
        Signal();
        if (_writerThread is null)
        {
            _writerEnded = true;
            var writer = m_StreamWriter;
            if (writer is not null)
                closeFile(writer);
        }
        else if (!WaitForWriter(DrainTimeout))
        {
            // Still writing: it closes the file itself when it is done, and still needs the event until then.
            return;
        }
        var signal = m_event;
        m_event = null;
        signal?.Dispose();
    }
}
