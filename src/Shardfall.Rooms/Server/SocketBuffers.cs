using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Shardfall.Rooms.Server;

/// <summary>
/// Sizes the transport's receive buffer, which it fixes at 1 MiB: a burst of many rooms fills that in milliseconds
/// and the kernel then drops datagrams. The transport does not expose its sockets, so they are found by field name;
/// when that fails the default stays, with a warning.
/// </summary>
internal static class SocketBuffers
{
    private const int SolSocket = 1;
    private const int SoRcvBufForce = 33;
    private static readonly string[] _socketFields = ["_udpSocketv4", "_udpSocketv6"];

    /// <summary>The transport's sockets (none when they could not be found).</summary>
    public static Socket[] Find(LiteNetManager net)
    {
        var sockets = new List<Socket>(2);
        foreach (string name in _socketFields)
        {
            if (typeof(LiteNetManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(net)
                is Socket socket && !sockets.Contains(socket))
            {
                sockets.Add(socket);
            }
        }
        return [.. sockets];
    }

    /// <summary>Asks for <paramref name="bytes"/> on each socket; returns what the system granted to the first.</summary>
    public static int Enlarge(LiteNetManager net, int bytes, Action<string>? warning)
    {
        int granted = 0;
        foreach (Socket socket in Find(net))
        {
            int got = Enlarge(socket, bytes);
            if (granted == 0)
                granted = got;
        }
        if (granted == 0)
            warning?.Invoke("room server: the transport's socket was not found; its receive buffer stays as it is");
        else if (granted < bytes)
            warning?.Invoke($"room server: asked for a {bytes / 1024} KiB receive buffer, the system granted {granted / 1024} KiB");
        return granted;
    }

    private static int Enlarge(Socket socket, int bytes)
    {
        try
        {
            socket.ReceiveBufferSize = bytes;
            // Linux reports twice the size asked for (its bookkeeping share); a cap set by the system shows as less.
            if (OperatingSystem.IsLinux() && socket.ReceiveBufferSize / 2 < bytes)
            {
                // Past the system's cap where the process may (a service with the right to); otherwise the cap holds.
                socket.SetRawSocketOption(SolSocket, SoRcvBufForce, BitConverter.GetBytes(bytes));
            }
        }
        catch (SocketException)
        {
        }
        int reported = socket.ReceiveBufferSize;
        return OperatingSystem.IsLinux() ? reported / 2 : reported;
    }
}
