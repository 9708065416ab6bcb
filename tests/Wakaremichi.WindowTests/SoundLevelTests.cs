using System.Diagnostics;

namespace Wakaremichi.WindowTests;

/// <summary>
/// What the game plays, heard for real without a sound card: a private PulseAudio with only a
/// null sink, the game playing into it and parec recording the sink's monitor (tools/sound-check.sh
/// prints the same figures for a person to read).
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class SoundLevelTests : IDisposable
{
    private const int Rate = 48000;
    private readonly string dir = Directory.CreateTempSubdirectory("wk-sound-").FullName;
    private readonly List<Process> servers = new();

    public void Dispose()
    {
        foreach (var p in servers)
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }
            p.Dispose();
        }
        Directory.Delete(dir, true);
    }

    [WindowToolsFact("pulseaudio", "parec", "pactl")]
    public void The_title_music_plays_at_its_level_and_a_muted_game_is_silent()
    {
        var env = StartServer();
        var plain = Levels(Record(env, "plain", "{}"));
        var muted = Levels(Record(env, "muted", """{ "volume": { "muted": true } }"""));

        // Silence first (at least the first half second, before the sound device opens), then the music
        // at the level the game has always had (about −34 dBFS RMS at the default music volume); nothing muted.
        int edge = plain.FindIndex(v => v > -80);
        string levels = string.Join(' ', plain.Select(v => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(edge >= 1, "no silence before the music: " + levels);
        int onset = plain.FindIndex(v => v > -60);
        Assert.True(onset >= edge && onset <= edge + 1, "the music does not come in at once after the silence: " + levels);
        var music = plain.Skip(onset + 1).Take(6).ToList();
        Assert.Equal(6, music.Count);
        double level = 10 * Math.Log10(music.Average(v => Math.Pow(10, v / 10)));
        Assert.InRange(level, -35.5, -32.5);
        Assert.All(muted, v => Assert.True(v < -80, $"{v:0} dBFS while muted"));
    }

    private Dictionary<string, string> StartServer()
    {
        string run = Path.Combine(dir, "run");
        Directory.CreateDirectory(run);
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string socket = Path.Combine(dir, "pulse.sock");
        var env = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = run,
            ["HOME"] = dir,
            ["PULSE_SERVER"] = "unix:" + socket,
            ["SDL_AUDIO_DRIVER"] = "pulseaudio",
        };
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "-L", $"module-null-sink sink_name=rec rate={Rate} channels=2", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        var server = Process.Start(psi)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        servers.Add(server);
        Assert.True(SpinWait.SpinUntil(() => Pactl(env, "info") == 0, TimeSpan.FromSeconds(10)), "the private sound server did not start");
        Assert.Equal(0, Pactl(env, "set-default-sink", "rec"));
        return env;
    }

    private static int Pactl(Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The game played from launch to a few seconds after the consent, recorded from the sink.</summary>
    private string Record(Dictionary<string, string> env, string name, string settings)
    {
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, "frames 120\ntap agreeButton\nframes 300\n");
        string raw = Path.Combine(dir, name + ".raw");
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec parec -d rec.monitor --format=s16le --rate={Rate} --channels=2 --raw > '{raw}'");
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var parec = Process.Start(psi)!;
        // A whole second of the recording before the game is spawned: the silence before the music
        // then does not hang on how long the recorder and the game each take to start.
        Thread.Sleep(1000);
        using (var game = DesktopProgram.Start(env, "--data-dir", data, "--replay", script, "--replay-from-launch", "--exit-after-replay"))
        {
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal("", game.Stderr);
        }
        Thread.Sleep(500);
        parec.Kill();
        parec.WaitForExit();
        Assert.Contains("audio: device open (pulseaudio)", File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
        return raw;
    }

    /// <summary>The RMS level of each half second, in dBFS (−120 for digital silence).</summary>
    private static List<double> Levels(string raw)
    {
        byte[] bytes = File.ReadAllBytes(raw);
        int per = Rate / 2 * 2;
        var levels = new List<double>();
        for (int start = 0; (start + per) * 2 <= bytes.Length; start += per)
        {
            double sum = 0;
            for (int i = 0; i < per; i++)
            {
                double s = BitConverter.ToInt16(bytes, (start + i) * 2) / 32768.0;
                sum += s * s;
            }
            double rms = Math.Sqrt(sum / per);
            levels.Add(rms == 0 ? -120 : 20 * Math.Log10(rms));
        }
        return levels;
    }
}
