using System.Globalization;
using System.Text.RegularExpressions;
using static Wakaremichi.WindowTests.WindowBehaviourTests;

namespace Wakaremichi.WindowTests;

/// <summary>
/// A recording made with real keys in the window, across the pause of the quit dialog and the
/// help. (Clicks, Alt+Enter, the focus ring, the pause and the notices are tested headless, on
/// the same loop, in tests/Wakaremichi.Desktop.Tests.) It waits for the state it needs (a line
/// in the log), so a loaded machine makes it slower, not wrong.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed partial class DesktopFeelTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-feel").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The pause takes no steps, and a recording made across it still replays headless to the same store.</summary>
    [WindowToolsFact("xdotool")]
    public void A_recording_across_the_quit_dialog_and_the_help_replays_to_the_same_store()
    {
        string data = Path.Combine(dir, "data");
        string record = Path.Combine(dir, "recorded.txt");
        using (var game = DesktopProgram.Start("--data-dir", data, "--seed", "7", "--record", record, "--exit-after-frames", "100000"))
        {
            string window = WaitForWindow(game);
            WaitForLog(data, "window: first frame");
            foreach (string key in new[] { "Return", "Return", "Right", "Return", "Left", "Return", "Escape", "n", "F1", "Escape", "Left", "Return", "Left" })
            {
                Key(window, key);
            }
            Thread.Sleep(500);
            Key(window, "Escape");
            // The third pause: the dialog, the help, the dialog again.
            PausedAt(data, "dialog", 3);
            Key(window, "y");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        }
        string script = File.ReadAllText(record);
        Assert.Contains("dialog back", script, StringComparison.Ordinal);
        Assert.Contains("dialog no", script, StringComparison.Ordinal);
        var live = Wakaremichi.Hosting.FilePreferenceStore.Parse(File.ReadAllText(Path.Combine(data, Wakaremichi.Hosting.FilePreferenceStore.FileName)), out string? problem);
        Assert.Null(problem);
        Assert.Equal(Headless(script).OrderBy(kv => kv.Key), live!.OrderBy(kv => kv.Key));
    }

    private static List<string> Lines(string data)
    {
        string path = Path.Combine(data, "log.txt");
        if (!File.Exists(path))
        {
            return new();
        }
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            // The log's own time stamp goes first.
            int at = line.IndexOf("] ", StringComparison.Ordinal);
            lines.Add(at >= 0 && line.StartsWith('[') ? line[(at + 2)..] : line);
        }
        return lines;
    }

    private static void WaitForLog(string data, string start, int count = 1)
    {
        for (int i = 0; i < 600; i++)
        {
            if (Lines(data).Count(l => l.StartsWith(start, StringComparison.Ordinal)) >= count)
            {
                return;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no {count}× '{start}' in the log:\n{string.Join('\n', Lines(data).TakeLast(30))}");
    }

    [GeneratedRegex(@"^pause: on \((\w+)\) at frame (\d+)$")]
    private static partial Regex PauseLine();

    [GeneratedRegex(@"^pause: off at frame (\d+)$")]
    private static partial Regex ResumeLine();

    /// <summary>The frame of the n-th pause (of that reason, when given).</summary>
    private static long PausedAt(string data, string reason, int n)
    {
        for (int i = 0; i < 600; i++)
        {
            // A pause that changes its reason (unfocused, then hidden) is one pause.
            var firsts = new List<Match>();
            bool inPause = false;
            foreach (string l in Lines(data))
            {
                var m = PauseLine().Match(l);
                if (m.Success && !inPause)
                {
                    firsts.Add(m);
                    inPause = true;
                }
                else if (ResumeLine().IsMatch(l))
                {
                    inPause = false;
                }
            }
            if (firsts.Count >= n && (reason.Length == 0 || firsts[n - 1].Groups[1].Value == reason))
            {
                return long.Parse(firsts[n - 1].Groups[2].Value, CultureInfo.InvariantCulture);
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no pause #{n} ({reason}) in the log:\n{string.Join('\n', Lines(data).TakeLast(30))}");
    }
}
