using System.Diagnostics;
using System.Net.Sockets;
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The X display fails after it first let the game in: it turns the window library's next
/// connection away, or it drops the connection while the game plays. Both end with "cannot run here" and one line
/// naming the display, never with a crash. The display is a private Xvfb behind a relay that
/// decides which connections get through, so each case happens every time, not by timing
/// (tools/display-loss.sh kills real servers at random moments instead).
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class DisplayLossTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-xloss-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_display_that_turns_the_game_away_after_its_first_connection_ends_it_with_3()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.True(OnPath("Xvfb"), "needs Xvfb (./test.sh installs it)");
        // SDL's own connection gets through; the one it keeps for requests, and every later one, is refused.
        using var display = new RelayedDisplay(allowed: 1);

        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["DISPLAY"] = display.Name },
            "--data-dir", Path.Combine(dir, "data"), "--exit-after-frames", "600");
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == ExitCodes.CannotRunHere, $"exit {code}:\n{DesktopProgram.Tail(game.Stderr)}");
        Assert.Contains($"the display {display.Name} does not answer", game.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", game.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_connection_lost_while_playing_ends_the_game_with_3_and_keeps_the_save()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.True(OnPath("Xvfb"), "needs Xvfb (./test.sh installs it)");
        // SDL's two connections (its own and the one it keeps for requests).
        using var display = new RelayedDisplay(allowed: 2);
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, "seed 3\nright\nwait\ngo\nwait\nframes 100000\n");

        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["DISPLAY"] = display.Name },
            "--data-dir", data, "--replay", script);
        string log = Path.Combine(data, "log.txt");
        string prefs = Path.Combine(data, "prefs.txt");
        Assert.True(SpinWait.SpinUntil(() => Read(log).Contains("first frame", StringComparison.Ordinal) && Read(prefs).Contains("key_progress", StringComparison.Ordinal),
            TimeSpan.FromSeconds(60)), "the game never got to its first save");
        display.Cut();
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == ExitCodes.CannotRunHere, $"exit {code}:\n{DesktopProgram.Tail(game.Stderr)}");
        Assert.Contains($"The connection to the display {display.Name} was lost", game.Stderr, StringComparison.Ordinal);
        Assert.Contains("was lost", Read(log), StringComparison.Ordinal);
        Assert.Contains("key_progress", Read(prefs), StringComparison.Ordinal);
    }

    // The game still has these open for writing.
    private static string Read(string path)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>An Xvfb and, on another display number, a relay to it that lets the first few connections through.</summary>
    internal sealed class RelayedDisplay : IDisposable
    {
        private readonly Process xvfb;
        private readonly int real;
        private readonly int relayed;
        private readonly Socket listener;
        private readonly List<Socket> open = [];
        private readonly CancellationTokenSource stop = new();

        public RelayedDisplay(int allowed)
        {
            real = FreeDisplay(300);
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{real}", "-screen", "0", "800x1000x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Socket(real)), 10_000), "Xvfb did not start");
            relayed = FreeDisplay(real + 1);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(Socket(relayed)));
            listener.Listen();
            _ = Task.Run(() => Accept(allowed));
        }

        public string Name => $":{relayed}";

        /// <summary>Drops every connection that got through, as a server that went away would.</summary>
        public void Cut()
        {
            lock (open)
            {
                foreach (var s in open)
                {
                    s.Dispose();
                }
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
            Cut();
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
            }
            xvfb.Dispose();
            File.Delete(Socket(relayed));
        }

        private async Task Accept(int allowed)
        {
            try
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    var client = await listener.AcceptAsync(stop.Token);
                    if (n >= allowed)
                    {
                        client.Dispose();
                        continue;
                    }
                    var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    await server.ConnectAsync(new UnixDomainSocketEndPoint(Socket(real)));
                    lock (open)
                    {
                        open.Add(client);
                        open.Add(server);
                    }
                    _ = Pump(client, server);
                    _ = Pump(server, client);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The test is over.
            }
        }

        private static async Task Pump(Socket from, Socket to)
        {
            var buffer = new byte[65536];
            try
            {
                while (true)
                {
                    int n = await from.ReceiveAsync(buffer);
                    if (n == 0)
                    {
                        break;
                    }
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                // One side is gone.
            }
            to.Dispose();
            from.Dispose();
        }

        private static string Socket(int n) => $"/tmp/.X11-unix/X{n}";

        private static int FreeDisplay(int from)
        {
            for (int n = from + Random.Shared.Next(100); ; n++)
            {
                if (!File.Exists(Socket(n)) && !File.Exists($"/tmp/.X{n}-lock"))
                {
                    return n;
                }
            }
        }
    }
}
