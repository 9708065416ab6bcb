using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Wakaremichi.Desktop;
using static Wakaremichi.WindowTests.WindowBehaviourTests;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The window as a desktop player meets it: quick clicks, Alt+Enter, the pause behind Esc, a
/// hidden window and the panels, the house card's back key, and the notices. Each waits for the
/// state it needs (a line in the log), so a loaded machine makes it slower, not wrong.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed partial class DesktopFeelTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-feel").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [WindowToolsFact("xdotool", "tesseract")]
    public void Zero_ms_clicks_are_all_taken_and_alt_enter_only_toggles_full_screen_and_notices_show()
    {
        string data = Path.Combine(dir, "data");
        using var game = DesktopProgram.Start("--data-dir", data, "--exit-after-frames", "100000");
        string window = WaitForWindow(game);
        WaitForLog(data, "window: first frame");

        // On the start-up screen Enter agrees: Alt+Enter must never do so.
        for (int i = 0; i < 10; i++)
        {
            Key(window, "alt+Return");
        }
        WaitForLog(data, "window: windowed", count: 5);
        Assert.Equal(10, Lines(data).Count(l => l.StartsWith("window: full screen", StringComparison.Ordinal) || l.StartsWith("window: windowed", StringComparison.Ordinal)));
        string still = Tools.Read(Shot(window, data, 1));
        Assert.Contains("このゲームは無料で遊べる", still, StringComparison.Ordinal);
        Key(window, "Return");
        Assert.Contains("ダンジョンの奥へ", Tools.Read(Shot(window, data, 2)), StringComparison.Ordinal);

        // The title's ? button, clicked with no time between press and release, 20 times.
        var size = Image.Identify(Path.Combine(data, "screenshot-2.png"));
        var at = CanvasView.Fit(size.Width, size.Height).ToWindow(new Vector2(220, 420));
        for (int i = 1; i <= 20; i++)
        {
            Tools.Run("xdotool", "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
            Tools.Run("xdotool", "click", "1");
            WaitForLog(data, "window: help", count: i);
            Key(window, "Escape");
            WaitForLog(data, "window: help closed", count: i);
        }

        // Mute and a screenshot say so, with the file's name.
        Key(window, "m");
        WaitForLog(data, "notice: 消音しました");
        string shot3 = Shot(window, data, 3);
        string shot4 = Shot(window, data, 4);
        Assert.Contains("消音しました", Tools.Read(shot3), StringComparison.Ordinal);
        Assert.Contains("画面を保存しました", Tools.Read(shot4), StringComparison.Ordinal);
        Assert.Contains("notice: 画面を保存しました：screenshot-3.png", Lines(data));
        Key(window, "m");
        WaitForLog(data, "notice: 音を出します");
    }

    [WindowToolsFact("xdotool", "tesseract")]
    public void The_keyboard_reaches_every_button_a_held_key_presses_once_and_a_link_that_cannot_open_shows_its_address()
    {
        // A machine without a browser: the opener is there but fails, as xdg-open does with nothing to open with.
        string bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string data = Path.Combine(dir, "data");
        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") },
            "--data-dir", data, "--exit-after-frames", "100000", "--verbose");
        string window = WaitForWindow(game);
        WaitForLog(data, "window: first frame");

        // Tab stands on the policy link first; Enter follows it.
        Key(window, "Tab");
        Key(window, "Return");
        WaitForLog(data, "could not open address https://");
        Assert.Contains(Lines(data), l => l.StartsWith("notice: ブラウザを開けませんでした", StringComparison.Ordinal) && l.Contains("https://", StringComparison.Ordinal));
        Assert.Contains("ブラウザを開けませんでした", Tools.Read(Shot(window, data, 1)), StringComparison.Ordinal);

        // Held for 1.5 s on 同意する: the title, and not the game a repeat would start.
        Key(window, "Tab");
        Tools.Run("xdotool", "keydown", "Return");
        Thread.Sleep(1500);
        Tools.Run("xdotool", "keyup", "Return");
        string title = Tools.Read(Shot(window, data, 2));
        Assert.Contains("ダンジョンの奥へ", title, StringComparison.Ordinal);

        // ?, then やさしい: the keyboard chooses the difficulty, and settings.json remembers it.
        Key(window, "Tab");
        Key(window, "Tab");
        Key(window, "space");
        WaitForLog(data, "settings: difficulty saved to");
        Assert.Contains("\"easy\"", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);

        // ふつう, むずかしい, はじめる, 記録を見る: the fourth Tab on reaches the records, which no key of its own does.
        Key(window, "Tab");
        Key(window, "Tab");
        Key(window, "Tab");
        Key(window, "Tab");
        Key(window, "space");
        Assert.Contains("最高レベル", Tools.Read(Shot(window, data, 3)), StringComparison.Ordinal);

        // The quit dialog: the ring on No, Enter presses No (not Yes); then Enter alone is Yes.
        Key(window, "Escape");
        PausedAt(data, "dialog", 1);
        Key(window, "Tab");
        Key(window, "Tab");
        Key(window, "Return");
        ResumedAt(data, 1);
        Assert.False(game.Process.HasExited, "Enter on No quit the game");
        Key(window, "Escape");
        PausedAt(data, "dialog", 2);
        Key(window, "Return");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        // The dialog's answers are steps of play: on --verbose's stderr, not in the player's log.
        var answers = game.Stderr.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("result:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["result:False", "result:True"], answers);
        Assert.DoesNotContain(Lines(data), l => l.StartsWith("result:", StringComparison.Ordinal));
    }

    [WindowToolsFact("xdotool", "tesseract")]
    public void Esc_a_hidden_window_and_the_panels_stop_a_battle_exchange_where_it_stands()
    {
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "battle.txt");
        // Into the first battle of seed 7: the exchange is on screen and its gauge runs.
        File.WriteAllText(script, "seed 7\nright\ngo\nwait\nleft\nwait\ngo\nwait\nleft\nwait\ngo\nwait\n");
        using var game = DesktopProgram.Start("--data-dir", data, "--replay", script, "--exit-after-frames", "100000");
        string window = WaitForWindow(game);
        WaitForLog(data, "replay: done");
        Tools.Run("xdotool", "windowfocus", "--sync", window);

        // Esc: the quit dialog, and nothing moves behind it for 3 s.
        Key(window, "Escape");
        long paused = PausedAt(data, "dialog", 1);
        string before = Shot(window, data, 1);
        Thread.Sleep(3000);
        string after = Shot(window, data, 2);
        Assert.Contains("終了しますか", Tools.Read(after), StringComparison.Ordinal);
        Assert.True(SameAbove(before, after), "the screen behind the quit dialog changed while it was open");
        Key(window, "n");
        Assert.Equal(paused, ResumedAt(data, 1));

        // Hidden (unmapped) for 3 s: the same.
        Tools.Run("xdotool", "windowunmap", "--sync", window);
        long hidden = PausedAt(data, "", 2);
        Thread.Sleep(3000);
        Tools.Run("xdotool", "windowmap", "--sync", window);
        Tools.Run("xdotool", "windowfocus", "--sync", window);
        Assert.Equal(hidden, ResumedAt(data, 2));

        // F1 and F2: shown, the world still, closed by Esc.
        foreach (var (key, title, n) in new[] { ("F1", "遊びかた", 3), ("F2", "設定", 4) })
        {
            Key(window, key);
            long at = PausedAt(data, "panel", n);
            Assert.Contains(title, Tools.Read(Shot(window, data, n)), StringComparison.Ordinal);
            Thread.Sleep(1000);
            Key(window, "Escape");
            Assert.Equal(at, ResumedAt(data, n));
        }

        // And the battle does go on once nothing holds it: the gauge moves.
        string running1 = Shot(window, data, 5);
        Thread.Sleep(700);
        string running2 = Shot(window, data, 6);
        Assert.False(SameAbove(running1, running2), "the gauge did not move after the pause: the test shows nothing");
    }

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

    [WindowToolsFact("xdotool", "tesseract")]
    public void The_house_card_closes_with_esc_as_a_phones_back_key_would()
    {
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "card.txt");
        // The screenshot tour as far as the rewarded card on the priest's screen.
        var tour = File.ReadAllLines(Path.Combine(RepoRoot(), "tools", "tour", "tour.txt"));
        int upTo = Array.FindIndex(tour, l => l.StartsWith("screenshot rewarded-ad", StringComparison.Ordinal));
        Assert.True(upTo > 0, "the tour has no rewarded card");
        File.WriteAllLines(script, tour.Take(upTo).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal)));
        using var game = DesktopProgram.Start("--data-dir", data, "--replay", script, "--exit-after-frames", "100000");
        string window = WaitForWindow(game);
        WaitForLog(data, "replay: done");
        string card = Tools.Read(Shot(window, data, 1));
        Assert.Contains("報酬まで", card, StringComparison.Ordinal);

        Key(window, "Escape");
        string after = Tools.Read(Shot(window, data, 2));
        Assert.DoesNotContain("報酬まで", after, StringComparison.Ordinal);
        Assert.DoesNotContain("終了しますか", after, StringComparison.Ordinal);
        Assert.False(game.Process.HasExited);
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

    /// <summary>The frame the world stood at when the n-th pause ended; every pause line between says the same frame.</summary>
    private static long ResumedAt(string data, int n)
    {
        for (int i = 0; i < 600; i++)
        {
            var ends = Lines(data).Select(l => ResumeLine().Match(l)).Where(m => m.Success).ToList();
            if (ends.Count >= n)
            {
                return long.Parse(ends[n - 1].Groups[1].Value, CultureInfo.InvariantCulture);
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no end of pause #{n} in the log:\n{string.Join('\n', Lines(data).TakeLast(30))}");
    }

    /// <summary>Whether two pictures are the same above the strip where notices appear.</summary>
    private static bool SameAbove(string a, string b)
    {
        using var x = Image.Load<Rgba32>(a);
        using var y = Image.Load<Rgba32>(b);
        if (x.Width != y.Width || x.Height != y.Height)
        {
            return false;
        }
        int rows = (int)(x.Height * 0.82);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < x.Width; c++)
            {
                if (x[c, r] != y[c, r])
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("the repository holding the tests");
    }
}
