/*
 * Checks how LoopbackPeer judges a loopback connection. SocketOwner gets fixed socket tables as
 * text and must return the uid of the peer's end, while IsAllowed gets the end points of a real
 * connection that the test process makes to itself.
 */
using System.Net;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

public class LoopbackPeerTests
{
    // Three sockets: the stub listening on 127.0.0.1:40000, a client's end 127.0.0.1:51000 owned by user 1000
    // connected to it, and the stub's end of that connection owned by user 1001.
    private const string Table = """
          sl  local_address rem_address   st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode
           0: 0100007F:9C40 00000000:0000 0A 00000000:00000000 00:00000000 00000000  1001        0 11 1 0 100 0 0 10 0
           1: 0100007F:C738 0100007F:9C40 01 00000000:00000000 00:00000000 00000000  1000        0 12 1 0 20 4 30 10 -1
           2: 0100007F:9C40 0100007F:C738 01 00000000:00000000 00:00000000 00000000  1001        0 13 1 0 20 4 29 10 -1
        """;

    // A dual-mode client socket: its end is listed among the IPv6 sockets with IPv4-mapped addresses.
    private const string Table6 = """
          sl  local_address                         remote_address                        st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode
           0: 0000000000000000FFFF00000100007F:C739 0000000000000000FFFF00000100007F:9C40 01 00000000:00000000 00:00000000 00000000  1002        0 14 1 0 20 4 30 10 -1
        """;

    private static readonly IPEndPoint Stub = new(IPAddress.Loopback, 40000);

    /// <summary>
    /// Ports are hexadecimal in the tables: 9C40 is 40000, C738 is 51000 and C739 is 51001. For
    /// 51000 the answer must be 1000, from the row whose local end is the peer, and not 1001 from
    /// the mirrored row. A port listed only in the other table gives null.
    /// </summary>
    [Theory]
    [InlineData(51000, false, 1000L)]
    [InlineData(51001, false, null)]
    [InlineData(51001, true, 1002L)]
    [InlineData(51000, true, null)]
    public void The_owner_of_the_peer_socket_is_read_from_the_tcp_tables(int peerPort, bool ipv6, long? owner) =>
        Assert.Equal(owner, LoopbackPeer.SocketOwner(ipv6 ? Table6 : Table, new IPEndPoint(IPAddress.Loopback, peerPort), Stub, ipv6));

    [Theory]
    [InlineData(System.Net.Sockets.AddressFamily.InterNetwork)]
    [InlineData(System.Net.Sockets.AddressFamily.InterNetworkV6)]
    public void A_connection_from_this_process_is_allowed(System.Net.Sockets.AddressFamily family)
    {
        // Port 0 lets the system pick a free port, so the end point to connect to is known only
        // after Start.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new System.Net.Sockets.TcpClient(family);
        // Without dual mode an IPv6 socket cannot connect to the listener's IPv4 address.
        if (family == System.Net.Sockets.AddressFamily.InterNetworkV6)
            client.Client.DualMode = true;
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var accepted = listener.AcceptSocket();

        Assert.True(LoopbackPeer.IsAllowed((IPEndPoint)accepted.RemoteEndPoint!, (IPEndPoint)accepted.LocalEndPoint!));
    }
}
