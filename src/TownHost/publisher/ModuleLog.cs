using System.Globalization;
using Ostrik;

namespace Thirds.Morvane;

/// <summary>The publisher modules' coloured log lines, written only while the facade's <see cref="MorvaneSdkUtils.ShowLog"/> is on.</summary>
internal static class ModuleLog
{
    /// <summary>Logs "&lt;color=…&gt;{prefix} : {message}&lt;/color&gt;" with the message formatted from its arguments.</summary>
    public static void Write(string color, string prefixFormat, string name, string format, object?[]? args)
    {
        if (!MorvaneSdkUtils.ShowLog)
            return;
        string message;
        try
        {
            message = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (System.FormatException)
        {
            message = format;
        }
        Debug.LogFormat("<color={0}>{1}</color>", color, string.Format(CultureInfo.InvariantCulture, prefixFormat, name, message));
    }
}
