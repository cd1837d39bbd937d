using System.Net.Sockets;
using System.Text;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// Asks an X display directly whether it takes a new client, the way the X library would (its
/// local socket, then the connection set-up), and says what it answered: for a failure message
/// when a window did not open, so that the cause is in the report and not a guess.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>What the display named <paramref name="display"/> (":N") answers to a new client.</summary>
    public static string Ask(string? display)
    {
        if (display is null || !display.StartsWith(':')) return $"display '{display}' is not a local display";
        string number = display[1..].Split('.')[0];
        var answers = new List<string>();
        foreach (var (kind, address) in new[] { ("abstract socket", "\0/tmp/.X11-unix/X" + number), ("socket file", "/tmp/.X11-unix/X" + number) })
            answers.Add($"{kind}: {Handshake(address)}");
        return string.Join("; ", answers);
    }

    static string Handshake(string address)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = 5000;
            socket.SendTimeout = 5000;
            socket.Connect(new UnixDomainSocketEndPoint(address));
            // Little-endian, protocol 11.0, no authorisation.
            socket.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var head = new byte[8];
            if (!ReceiveAll(socket, head)) return "connected, but the server closed the connection without an answer";
            switch (head[0])
            {
                case 1: return "accepted";
                case 0:
                {
                    var reason = new byte[head[1]];
                    ReceiveAll(socket, reason);
                    return "refused by the server: " + Encoding.ASCII.GetString(reason).Trim();
                }
                case 2: return "the server asks for authorisation";
                default: return $"an unknown answer ({head[0]})";
            }
        }
        catch (SocketException ex)
        {
            return $"{ex.SocketErrorCode} ({ex.Message})";
        }
    }

    static bool ReceiveAll(Socket socket, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}
