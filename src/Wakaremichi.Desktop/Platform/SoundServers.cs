using System.Net.Sockets;

namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Linux: whether a PipeWire server answers on this machine. PipeWire's client library complains
/// on the terminal (its missing client.conf, four lines each launch) whenever it is tried where
/// no server runs, so the sound device asks for it only where its socket answers. A server is
/// always reached through that socket (systemd's socket activation makes it before the server
/// runs), so nothing that could play is left out.
/// </summary>
internal static class SoundServers
{
    /// <summary>The socket the PipeWire client library would connect to, as its own variables place it; null when nothing says where.</summary>
    public static string? PipeWireSocket(Func<string, string?> env)
    {
        string? remote = env("PIPEWIRE_REMOTE");
        string name = string.IsNullOrEmpty(remote) ? "pipewire-0" : remote;
        if (Path.IsPathRooted(name))
        {
            return name;
        }
        string? dir = Rooted(env("PIPEWIRE_RUNTIME_DIR")) ?? Rooted(env("XDG_RUNTIME_DIR"));
        return dir is null ? null : Path.Combine(dir, name);
    }

    /// <summary>
    /// A server listens on the socket: a connection is taken (or waits to be), then closed again
    /// at once. A socket file left behind by a server that has gone refuses it.
    /// </summary>
    public static bool Answers(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            // A listener whose queue is full: there all the same.
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException or PlatformNotSupportedException)
        {
            // Nothing there, nobody listening, or a path too long to be a socket's.
            return false;
        }
    }

    private static string? Rooted(string? dir) => !string.IsNullOrEmpty(dir) && Path.IsPathRooted(dir) ? dir : null;
}
