using System;
using System.Globalization;
using System.IO;
using System.Net;

namespace Vorpin.Stubs;

/// <summary>
/// Who is on the other end of a loopback connection. The stub can drive the whole game, so on Linux it serves
/// only connections whose socket belongs to the game's own user (or to root), as the kernel's TCP table
/// tells; other users of the machine are refused. Where the table does not exist the check cannot be made.
/// </summary>
internal static class LoopbackPeer
{
    private const string TcpTable = "/proc/net/tcp";

    /// <summary>True when the peer may use the stub.</summary>
    public static bool IsAllowed(IPEndPoint peer, IPEndPoint local)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(TcpTable))
            return true;
        string table;
        try
        {
            table = File.ReadAllText(TcpTable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var owner = SocketOwner(table, peer, local);
        return owner is { } uid && (uid == 0 || uid == OwnUserId.Value);
    }

    private static readonly Lazy<long> OwnUserId = new(ReadOwnUserId);

    private static long ReadOwnUserId()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // "Uid:" real, effective, saved, file-system; sockets are owned by the effective one.
            if (!line.StartsWith("Uid:", StringComparison.Ordinal))
                continue;
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 2 && long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var uid))
                return uid;
        }
        return -1;
    }

    /// <summary>
    /// The user id owning the socket whose local end is <paramref name="peer"/> and remote end <paramref name="local"/>
    /// in a Linux TCP table ("sl local_address rem_address st ... uid ..."), or null when there is no such socket.
    /// </summary>
    public static long? SocketOwner(string table, IPEndPoint peer, IPEndPoint local)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(local);
        var wantLocal = Format(peer);
        var wantRemote = Format(local);
        foreach (var line in table.Split('\n'))
        {
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 8 || !fields[0].EndsWith(':'))
                continue;
            if (string.Equals(fields[1], wantLocal, StringComparison.OrdinalIgnoreCase)
                && string.Equals(fields[2], wantRemote, StringComparison.OrdinalIgnoreCase)
                && long.TryParse(fields[7], NumberStyles.None, CultureInfo.InvariantCulture, out var uid))
                return uid;
        }
        return null;
    }

    // The kernel prints the address as the 32-bit value in memory order, then the port, both in hex.
    private static string Format(IPEndPoint endPoint)
    {
        var bytes = endPoint.Address.MapToIPv4().GetAddressBytes();
        var raw = BitConverter.ToUInt32(bytes, 0);
        return string.Create(CultureInfo.InvariantCulture, $"{raw:X8}:{endPoint.Port:X4}");
    }
}
