/*
 * Runs the real program as separate processes and checks how it behaves when its save is taken,
 * its settings are broken or its preferences cannot be written. Each test prepares a data folder
 * with the obstacle already in it, starts the program on it, and then judges by exit code, error
 * stream, log.txt and the screenshots left behind. The frame and replay options make the program
 * end by itself, so the tests only have to wait for it.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Wakaremichi.Desktop;

namespace Wakaremichi.WindowTests;

/// <summary>What the window shows when the save is in use by another copy, or cannot be written. One at a time with the other window programs: they share the screen.</summary>
[Collection(WindowProgramCollection.Name)]
public sealed class SaveWindowTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so no test sees another's save; Dispose removes
    /// the folder with all that the program wrote.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-savewin-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [WindowToolsFact("tesseract")]
    public void A_second_window_on_the_same_save_says_so_in_japanese_exits_3_and_the_first_plays_on()
    {
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(dir, "shots");
        // The second window takes the focus; the first is to go on stepping meanwhile.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "window": { "pauseWhenUnfocused": false } }""");
        // The frame count has to outlast the whole run of the second copy, yet still lets this one
        // end by itself with 0.
        using var first = DesktopProgram.Start("--data-dir", data, "--exit-after-frames", "900");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The second copy may start only when the first is up, or it would be open which of them
        // gets the save. The log may not exist yet, so that is asked first.
        while (!File.Exists(Path.Combine(data, "log.txt")) || !File.ReadAllText(Path.Combine(data, "log.txt")).Contains("first frame", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline && !first.Process.HasExited, "the first window never showed a frame\n" + DesktopProgram.Tail(first.Stderr));
            Thread.Sleep(100);
        }

        using var second = DesktopProgram.Start("--data-dir", data, "--screenshot-dir", shots, "--exit-after-frames", "10");
        Assert.Equal(3, second.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("すでに起動しています", second.Stderr, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way; the player is to get a message, not a trace.
        Assert.DoesNotContain("   at ", second.Stderr, StringComparison.Ordinal);
        Assert.Contains("起動しています", Tools.Read(Path.Combine(shots, "already-running.png")), StringComparison.Ordinal);

        // Asked before waiting: the exit code alone would not show that the first was still
        // running when the second had ended.
        Assert.False(first.Process.HasExited, "the first window must play on");
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));
        // Read only after the first copy has ended, so the log is complete.
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.DoesNotContain("unexpected", log, StringComparison.Ordinal);
        // The copy that has the save came to the front, where the player goes on.
        Assert.Contains("another copy was started on this save; brought to the front", log, StringComparison.Ordinal);
        // Both copies have ended, and no request to come to the front may be left lying in the
        // data folder.
        Assert.False(File.Exists(Path.Combine(data, RaiseRequest.FileName)));
    }

    [WindowToolsFact("tesseract")]
    public void A_start_on_a_broken_settings_file_says_why_in_the_window_as_on_stderr_and_exits_1()
    {
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(data);
        string settings = Path.Combine(data, "settings.json");
        // JSON cut off before its value, so it cannot be parsed.
        File.WriteAllText(settings, "{ \"volume\": ");

        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--data-dir", data, "--screenshot-dir", shots, "--exit-after-frames", "10");

        Assert.Equal(1, code);
        Assert.Contains("settings.json", err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.Contains("始められません", Tools.Read(Path.Combine(shots, "cannot-start.png")), StringComparison.Ordinal);
        // The broken file must be left exactly as it was, so the player can still mend it.
        Assert.Equal("{ \"volume\": ", File.ReadAllText(settings));
        Assert.False(File.Exists(Path.Combine(data, "prefs.txt")), "nothing is written on broken data");
    }

    [WindowFact]
    public void A_save_that_cannot_be_written_shows_a_notice_and_the_game_plays_on()
    {
        string data = Path.Combine(dir, "data");
        // A folder where the temporary file should go makes the write fail. This works even for
        // root, whom a read-only folder would not stop.
        Directory.CreateDirectory(Path.Combine(data, "prefs.txt.tmp"));
        string script = Path.Combine(dir, "walk.txt");
        // One picture is taken before any step and one after two moves, with frames in between for
        // the notice to appear.
        File.WriteAllLines(script, ["screenshot before", "right", "go", "left", "frames 30", "go", "frames 30", "screenshot failing"]);
        string shots = Path.Combine(dir, "shots");

        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--replay", script, "--screenshot-dir", shots, "--exit-after-replay");

        Assert.True(code == 0, DesktopProgram.Tail(err));
        // With none of this colour before the first move, the pixels counted in the later picture
        // can be put down to the notice.
        Assert.Equal(0, NoticePixels(Path.Combine(shots, "before.png")));
        Assert.True(NoticePixels(Path.Combine(shots, "failing.png")) > 1000, "the notice's panel is drawn at the foot of the window");
        Assert.Contains("save notice shown", File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(data, "prefs.txt.tmp")), "what was in the way is left alone");
    }

    /// <summary>Pixels of the failing notice's dark red fill.</summary>
    private static int NoticePixels(string png)
    {
        using var image = Image.Load<Rgba32>(png);
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var c = image[x, y];
                // The tolerances let through red 55 to 77, green 14 to 32 and blue 9 to 27; a
                // change of the notice's fill beyond these makes the count drop to nothing.
                if (Math.Abs(c.R - 66) < 12 && Math.Abs(c.G - 23) < 10 && Math.Abs(c.B - 18) < 10)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
