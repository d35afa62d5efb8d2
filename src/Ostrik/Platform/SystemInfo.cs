using System;
using System.IO;

namespace Ostrik;

/// <summary>What the app knows about the device it runs on.</summary>
public static class SystemInfo
{
    private static string? s_deviceModel;

    /// <summary>The device's model name: the machine's product name where the system tells it; settable to emulate a device.</summary>
    public static string deviceModel
    {
        get => s_deviceModel ??= ReadDeviceModel();
        set => s_deviceModel = value;
    }

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => Environment.OSVersion.VersionString;

    internal static void Reset() => s_deviceModel = null;

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0)
                    return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "PC";
    }
}
