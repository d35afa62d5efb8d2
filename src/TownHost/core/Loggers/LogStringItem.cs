using System;
using System.Globalization;
using System.IO;
using System.Text;
using Brindor.Utils;
using Ostrik;

namespace Brindor.Loggers;

/// <summary>
/// One log record. Records are reused: the producer fills one in, the writer thread formats it in the
/// record's own builder, writes it and hands it back for the next message.
/// </summary>
public sealed class LogStringItem
{
    /// <summary>The line that introduces a record's stack trace in the file.</summary>
    public const string StackTraceHeader = "Host stack trace:";

    private const int InitialCapacity = 256;

    // A record that once carried a huge message keeps its builder's memory; beyond this it starts afresh.
    private const int RetainedCapacity = 16 * 1024;

    /// <summary>When the message was logged; a record queued without a time stamp keeps its previous one.</summary>
    public DateTime date;

    public string? logString;

    public string? stackTrace;

    public string? logTypeTag;

    private StringBuilder _sb = new(InitialCapacity);

    /// <summary>
    /// The record's text in its own builder: "[date]" + tag + message (without rich-text tags) and a line break,
    /// then, when there is a stack trace, the header line and the trace, each ending in a line break.
    /// </summary>
    public StringBuilder BuildText()
    {
        var sb = _sb.Clear();
        Span<char> stamp = stackalloc char[32];
        sb.Append('[');
        if (date.TryFormat(stamp, out var written, LoggerUtil.DateFormat, CultureInfo.InvariantCulture))
            sb.Append(stamp[..written]);
        sb.Append(']');
        if (!string.IsNullOrEmpty(logTypeTag))
            sb.Append(logTypeTag);
        // Rich-text tags colour the console; in the file they are only noise.
        if (logString is not null)
            ConsoleLog.AppendRichText(sb, logString, colours: false);
        sb.Append('\n');
        if (!string.IsNullOrEmpty(stackTrace))
        {
            // Traces usually end in a line break of their own; one is enough.
            sb.Append(StackTraceHeader).Append('\n')
                .Append(stackTrace.AsSpan().TrimEnd("\r\n")).Append('\n');
        }
        return sb;
    }

    /// <summary>Writes the record's text without making a string of it.</summary>
    public void WriteTo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(BuildText());
    }

    /// <summary>Lets go of the message texts before the record waits for reuse; the date stays.</summary>
    internal void Reset()
    {
        logString = null;
        stackTrace = null;
        logTypeTag = null;
        if (_sb.Capacity > RetainedCapacity)
            _sb = new StringBuilder(InitialCapacity);
        else
            _sb.Clear();
    }

    public override string ToString() => BuildText().ToString();
}
