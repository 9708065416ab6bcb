/*
 * Runs the real program and compares the window size that xdotool reports with the size in
 * window.json, in both directions. One test prepares the file, or leaves it out, and checks the
 * size the window opens at; the other resizes a running window and waits for the file to follow.
 * Sizes and file contents arrive late, so both are polled against a deadline and the last value
 * seen goes to the assertion.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Wakaremichi.Desktop;
using Wakaremichi.Engine;

namespace Wakaremichi.WindowTests;

/// <summary>The real window opens at the size kept in window.json, and writes it again soon after the player changes it.</summary>
[Collection(WindowProgramCollection.Name)]
public sealed partial class WindowChoiceWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-winchoice-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Takes the two numbers from a line such as "Geometry: 540x960". Without a match the groups
    /// are empty and int.Parse throws, so a failed reading never passes as a size.
    /// </summary>
    private static (int Width, int Height) Geometry(string window)
    {
        var m = GeometryLine().Match(Tools.Run("xdotool", "getwindowgeometry", window));
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The output is width, then height, as in "1280 1024"; int.Parse accepts the line break after
    /// the second number.
    /// </summary>
    private static int ScreenHeight() =>
        int.Parse(Tools.Run("xdotool", "getdisplaygeometry").Split(' ')[1], CultureInfo.InvariantCulture);

    /// <summary>Until the window has the size, or a few seconds have gone (the size the window has then).</summary>
    private static (int Width, int Height) SettledAt(string window, (int, int) wanted)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        var now = Geometry(window);
        while (now != wanted && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            now = Geometry(window);
        }
        return now;
    }

    [WindowToolsFact("xdotool")]
    public void The_size_kept_comes_back_as_it_was_and_only_a_first_start_is_fitted_to_the_screen()
    {
        int screen = ScreenHeight();
        string fresh = Path.Combine(dir, "fresh");
        string kept = Path.Combine(dir, "kept");
        // Only this folder gets a window.json; the fresh one is not even created, which makes its
        // start a first one.
        Directory.CreateDirectory(kept);
        new WindowState(540, 960, false).Save(kept, new MemoryLog());
        // The expected size comes from the program's own fitting, cut to whole pixels. With a
        // screen 1080 high the kept folder must give 540 by 960; with one 768 high, both folders
        // must give the fitted size.
        var fit = WindowControl.SizeFor(540, 960, screen);
        var first = ((int)fit.X, (int)fit.Y);

        // On a screen lower than the size kept, that is fitted too.
        foreach (var (data, wanted) in new[] { (fresh, first), (kept, screen >= 960 ? (540, 960) : first) })
        {
            using var game = DesktopProgram.Start("--data-dir", data, "--exit-after-frames", "1800");
            string window = WindowBehaviourTests.WaitForWindow(game);
            Assert.Equal(wanted, SettledAt(window, wanted));
        }
    }

    [WindowToolsFact("xdotool")]
    public void A_size_the_player_makes_is_in_window_json_while_the_game_still_runs()
    {
        string data = Path.Combine(dir, "data");
        using var game = DesktopProgram.Start("--data-dir", data, "--exit-after-frames", "3600");
        string window = WindowBehaviourTests.WaitForWindow(game);
        // Past the first frame and the time the system has to answer the size the window opened at.
        string log = Path.Combine(data, "log.txt");
        var drawn = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame", StringComparison.Ordinal)))
        {
            // Gives up as soon as the game has exited, instead of waiting out the minute.
            Assert.True(DateTime.UtcNow < drawn && !game.Process.HasExited, "the window never showed a frame\n" + DesktopProgram.Tail(game.Stderr));
            Thread.Sleep(100);
        }
        // Taken from the program's own constant with half a second to spare, so the wait follows
        // if that time changes.
        Thread.Sleep(TimeSpan.FromSeconds(WindowControl.AnswerTime + 0.5));

        Tools.Run("xdotool", "windowsize", "--sync", window, "600", "800");
        Assert.Equal((600, 800), SettledAt(window, (600, 800)));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        WindowState? state = null;
        // Each pass keeps what it loaded, so on a timeout the assertion below shows what the file
        // really held.
        while (DateTime.UtcNow < deadline && (state = WindowState.Load(data, new MemoryLog())) != new WindowState(600, 800, false))
        {
            Thread.Sleep(100);
        }

        // Without this, a state written only on closing could pass for one written during play.
        Assert.False(game.Process.HasExited, "the game was to go on");
        Assert.Equal(new WindowState(600, 800, false), state);
    }

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex GeometryLine();
}
