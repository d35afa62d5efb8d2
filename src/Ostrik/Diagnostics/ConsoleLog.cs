/*
 * Writes each log message to the console as one entry, after its own severity filter and a pass
 * over its rich-text tags. DefaultLogHandler calls Write for messages that have already passed the
 * logger's filter, so a line shows up here only if it passes both. Write builds the whole text
 * first: a colour prefix by type, the message through AppendRichText, a reset code and, for severe
 * types, the stack trace. AppendRichText asks TryTag about each tag, which gets colour codes from
 * AnsiFor. Settings are static and shared by the whole process.
 */
using System;
using System.IO;
using System.Text;

namespace Ostrik;

/// <summary>
/// Echoes log lines on the console. Rich-text colour tags become terminal colours on a terminal and are
/// stripped elsewhere, so the text stays readable either way.
/// </summary>
public static class ConsoleLog
{
    /// <summary>
    /// Held only for the final write, so entries from several threads do not mix; the text is built
    /// outside it.
    /// </summary>
    private static readonly object s_gate = new();

    /// <summary>The least severe type echoed (Log echoes everything); messages below it stay off the console.</summary>
    public static LogType level { get; set; } = LogType.Log;

    public static bool enabled { get; set; } = true;

    /// <summary>Where the lines go; the process's standard error by default.</summary>
    public static TextWriter? writer { get; set; }

    /// <summary>
    /// Setting a writer turns colours off, even if that writer leads to a terminal, so files and
    /// captured text get no escape codes.
    /// </summary>
    private static bool UseColours => writer is null && !Console.IsErrorRedirected;

    internal static void Write(string message, string stackTrace, LogType logType)
    {
        if (!enabled || !Passes(logType))
            return;
        var colours = UseColours;
        var sb = new StringBuilder(message.Length + 16);
        sb.Append(Prefix(logType, colours));
        AppendRichText(sb, message, colours);
        // The reset is added even when the type has no prefix, because the message may leave a
        // colour or bold tag open that would tint later output.
        if (colours)
            sb.Append("\u001b[0m");
        // The trace comes after the reset, so it prints uncoloured. An empty trace adds no blank
        // line.
        if (logType is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0)
            sb.Append('\n').Append(stackTrace.TrimEnd());
        lock (s_gate)
        {
            var w = writer ?? Console.Error;
            w.WriteLine(sb.ToString());
        }
    }

    /// <summary>
    /// Exception is the highest number but the most important type, so it is tested before the
    /// comparison. With level at Warning (2), Error (0), Assert (1) and Warning pass and Log (3)
    /// does not; with level at Exception, only exceptions pass.
    /// </summary>
    private static bool Passes(LogType logType) =>
        logType == LogType.Exception || level == LogType.Log || (level != LogType.Exception && logType <= level);

    private static string Prefix(LogType t, bool colours) => (t, colours) switch
    {
        (LogType.Error or LogType.Exception or LogType.Assert, true) => "\u001b[31m",
        (LogType.Warning, true) => "\u001b[33m",
        _ => string.Empty,
    };

    /// <summary>Turns &lt;color=...&gt;, &lt;b&gt; and similar tags into terminal codes, or drops them.</summary>
    public static void AppendRichText(StringBuilder sb, string text, bool colours)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(text);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                // When the bracket is the last character the search starts at the text's length,
                // which IndexOf allows; it returns -1 and the bracket is copied as text.
                var close = text.IndexOf('>', i + 1);
                // Only known tags are consumed. In "List<int>" the tag "int" is unknown, so the
                // bracket is kept and the scan moves on by one character.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colours, out var code))
                {
                    if (colours)
                        sb.Append(code);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
    }

    // Without colours nothing is made for a tag, so dropping tags allocates nothing.
    private static bool TryTag(ReadOnlySpan<char> tag, bool colours, out string code)
    {
        code = string.Empty;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (colours)
                code = AnsiFor(tag[6..].Trim('"'));
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("/i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // One reset code serves all four closing tags; it ends colour, bold and italic
            // together.
            code = "\u001b[0m";
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            code = "\u001b[1m";
            return true;
        }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            code = "\u001b[3m";
            return true;
        }
        // A terminal has no text size, so the tag is recognised and dropped with an empty code.
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return true;
        return false;
    }

    private static string AnsiFor(ReadOnlySpan<char> colour)
    {
        // Reads the first six hex digits and ignores what follows: "#ff8000" and "#ff8000ff" both
        // give 255;128;0. A shorter form such as "#f00" falls through to the names and yields no
        // code.
        if (colour.StartsWith("#") && colour.Length >= 7
            && int.TryParse(colour.Slice(1, 2), System.Globalization.NumberStyles.HexNumber, null, out var r)
            && int.TryParse(colour.Slice(3, 2), System.Globalization.NumberStyles.HexNumber, null, out var g)
            && int.TryParse(colour.Slice(5, 2), System.Globalization.NumberStyles.HexNumber, null, out var b))
            return $"\u001b[38;2;{r};{g};{b}m";
        return colour.ToString().ToLowerInvariant() switch
        {
            "red" => "\u001b[31m",
            "green" or "lime" => "\u001b[32m",
            "yellow" or "orange" => "\u001b[33m",
            "blue" => "\u001b[34m",
            "magenta" or "purple" => "\u001b[35m",
            "cyan" or "aqua" => "\u001b[36m",
            "white" => "\u001b[37m",
            "grey" or "gray" => "\u001b[90m",
            _ => string.Empty,
        };
    }
}
