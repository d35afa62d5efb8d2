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
    private const string Tcp4Table = "/proc/net/tcp";
    private const string Tcp6Table = "/proc/net/tcp6";

    /// <summary>True when the peer may use the stub.</summary>
    public static bool IsAllowed(IPEndPoint peer, IPEndPoint local)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Tcp4Table))
            return true;
        // A dual-mode client socket is listed among the IPv6 sockets, with IPv4-mapped addresses.
        var owner = SocketOwner(ReadTable(Tcp4Table), peer, local, ipv6: false) ?? SocketOwner(ReadTable(Tcp6Table), peer, local, ipv6: true);
        return owner is { } uid && (uid == 0 || uid == OwnUserId.Value);
    }

    private static string ReadTable(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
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
    public static long? SocketOwner(string table, IPEndPoint peer, IPEndPoint local, bool ipv6)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(local);
        var wantLocal = Format(peer, ipv6);
        var wantRemote = Format(local, ipv6);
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

    // The kernel prints an address as 32-bit words read in memory order (one for IPv4, four for IPv6), then the port, in hex.
    private static string Format(IPEndPoint endPoint, bool ipv6)
    {
        var address = ipv6 ? endPoint.Address.MapToIPv6() : endPoint.Address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        var sb = new System.Text.StringBuilder(41);
        for (var i = 0; i < bytes.Length; i += 4)
            sb.Append(BitConverter.ToUInt32(bytes, i).ToString("X8", CultureInfo.InvariantCulture));
        return sb.Append(':').Append(endPoint.Port.ToString("X4", CultureInfo.InvariantCulture)).ToString();
    }
}
