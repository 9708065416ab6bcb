using System.Diagnostics;
using System.Net.Sockets;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The terminal stays quiet whatever sound stack is installed, and the log names the driver the
/// game plays through, or says there is none. Every case has PulseAudio installed (the table needs
/// it for its server) and a sound card that is not there, so only a sound server can play.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class SoundDriverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-driver-").FullName;
    private Process? server;
    private Socket? gone;

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }
        server?.Dispose();
        gone?.Dispose();
        Directory.Delete(dir, true);
    }

    public static TheoryData<string, string> Stacks => new()
    {
        // PipeWire's client library, where it is installed, is not tried without a server: its
        // complaints about a missing client.conf would land on the terminal.
        { "no sound server", "audio: no sound device (driver alsa: " },
        { "a PipeWire socket left by a server that has gone", "audio: no sound device (driver alsa: " },
        { "a PulseAudio server", "audio: device open (pulseaudio)" },
    };

    [WindowToolsTheory("pulseaudio", "pactl")]
    [MemberData(nameof(Stacks))]
    public void The_terminal_stays_quiet_and_the_log_names_the_driver(string stack, string expected)
    {
        string run = Path.Combine(dir, "run");
        Directory.CreateDirectory(run);
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        string pulse = Path.Combine(run, "pulse", "native");
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_RUNTIME_DIR"] = run,
            ["PIPEWIRE_RUNTIME_DIR"] = run,
            ["PIPEWIRE_REMOTE"] = "pipewire-0",
            // Named outright, so the machine's own server (or one spawned for the test) is never reached.
            ["PULSE_SERVER"] = "unix:" + pulse,
            ["JACK_NO_START_SERVER"] = "1",
        };
        switch (stack)
        {
            case "a PipeWire socket left by a server that has gone":
                // Bound and never listening: a connection is refused, as on a socket file whose server has gone.
                gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                gone.Bind(new UnixDomainSocketEndPoint(Path.Combine(run, "pipewire-0")));
                break;
            case "a PulseAudio server":
                StartPulseAudio(env, pulse);
                break;
        }
        string data = Path.Combine(dir, "data");

        using var game = DesktopProgram.Start(env, "--data-dir", data, "--exit-after-frames", "30");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));

        Assert.Equal("", game.Stderr + game.Stdout);
        string[] log = File.ReadAllLines(Path.Combine(data, "log.txt"));
        string audio = Assert.Single(log, l => l.StartsWith("audio: device open", StringComparison.Ordinal) || l.StartsWith("audio: no sound device", StringComparison.Ordinal));
        Assert.StartsWith(expected, audio, StringComparison.Ordinal);
    }

    /// <summary>
    /// A player with PipeWire plays through it: a private session (the server, its session manager,
    /// a null sink as the default) on its own D-Bus, the game started inside it.
    /// </summary>
    [WindowToolsFact("pipewire", "wireplumber", "pw-cli", "wpctl", "dbus-run-session")]
    public void A_PipeWire_server_is_played_through_and_the_terminal_stays_quiet()
    {
        string run = Path.Combine(dir, "run");
        Directory.CreateDirectory(run);
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string data = Path.Combine(dir, "data");
        string err = Path.Combine(dir, "game.err");
        string session = Path.Combine(dir, "session.sh");
        File.WriteAllText(session, $$"""
            wait_for() { i=0; until "$@" >/dev/null 2>&1; do i=$((i+1)); [ $i -gt 100 ] && { echo "never: $*"; exit 9; }; sleep 0.1; done; }
            pipewire >/dev/null 2>&1 & pw=$!
            wait_for pw-cli info 0
            wireplumber >/dev/null 2>&1 & wp=$!
            wait_for wpctl status
            pw-cli create-node adapter '{ factory.name=support.null-audio-sink node.name=rec node.description=rec media.class=Audio/Sink object.linger=true audio.position=[FL FR] }' >/dev/null
            sink() { pw-cli ls Node | awk '/^	id /{id=$2} /node.name = "rec"/{print id}' | tr -d ,; }
            wait_for test -n "$(sink)"
            wpctl set-default "$(sink)"
            dotnet '{{DesktopProgram.Dll}}' --data-dir '{{data}}' --exit-after-frames 30 >'{{err}}' 2>&1
            code=$?
            kill $wp $pw
            exit $code
            """);
        var psi = new ProcessStartInfo("dbus-run-session") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--", "sh", session })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["XDG_RUNTIME_DIR"] = run;
        psi.Environment["HOME"] = dir;
        psi.Environment["PIPEWIRE_RUNTIME_DIR"] = run;
        psi.Environment["PIPEWIRE_REMOTE"] = "pipewire-0";
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(run, "pulse", "native");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the PipeWire session did not end");
        }

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result}{(File.Exists(err) ? File.ReadAllText(err) : "")}");
        Assert.Equal("", File.ReadAllText(err));
        Assert.Contains("audio: device open (pipewire)", File.ReadAllLines(Path.Combine(data, "log.txt")));
    }

    private void StartPulseAudio(Dictionary<string, string> env, string socket)
    {
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "-L", "module-null-sink sink_name=rec", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        server = Process.Start(psi)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        Assert.True(SpinWait.SpinUntil(() => Pactl(env) == 0, TimeSpan.FromSeconds(10)), "the private sound server did not start");
    }

    private static int Pactl(Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("info");
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>A table of window cases that needs these programs, and a display.</summary>
public sealed class WindowToolsTheoryAttribute : TheoryAttribute
{
    private readonly WindowToolsFactAttribute fact;

    public WindowToolsTheoryAttribute(params string[] programs) => fact = new WindowToolsFactAttribute(programs);

    public override string? Skip
    {
        get => base.Skip ?? fact.Skip;
        set => base.Skip = value;
    }
}
