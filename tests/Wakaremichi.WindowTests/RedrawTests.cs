using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Wakaremichi.Desktop;

namespace Wakaremichi.WindowTests;

/// <summary>A still screen stops presenting frames, yet input goes on and the next change is drawn.</summary>
[Collection(WindowProgramCollection.Name)]
public sealed partial class RedrawTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-redraw").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [WindowToolsFact("xdotool", "tesseract", "import")]
    public void A_still_screen_rests_yet_takes_a_click_and_shows_what_it_did()
    {
        using var game = DesktopProgram.Start("--data-dir", Path.Combine(dir, "data"), "--verbose", "--exit-after-frames", "7200");
        string window = WaitForWindow(game);
        WaitFor(game, () => Echo(game).Contains("redraw: still since", StringComparison.Ordinal), "the start-up screen never went still");
        Thread.Sleep(2000);

        // The agree button (canvas 0, -300), held a moment as a hand does, on a window that has the focus
        // (an unfocused window pauses and would not take it).
        string before = Grab(window, "before");
        Tools.Run("xdotool", "windowfocus", "--sync", window);
        var size = SixLabors.ImageSharp.Image.Identify(before);
        var at = CanvasView.Fit(size.Width, size.Height).ToWindow(new Vector2(0, -300));
        Tools.Run("xdotool", "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Tools.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Tools.Run("xdotool", "mouseup", "1");

        WaitFor(game, () => Resumes(Echo(game)).Any(), "drawing never started again");
        var (still, presented) = Resumes(Echo(game)).First();
        Assert.True(still >= 1.5, $"the longest rest was only {still} s:\n{DesktopProgram.Tail(Echo(game))}");
        // Only the safety net's two frames a second, not sixty.
        Assert.True(presented <= (2 * still) + 3, $"{presented} frames presented in {still} s of standing still");

        // What the window shows, not a picture drawn aside: the click was taken and drawn.
        Thread.Sleep(800);
        Assert.Contains("ダンジョンの奥へ", Tools.Read(Grab(window, "after")), StringComparison.Ordinal);
        WaitFor(game, () => StillLines().Count(Echo(game)) >= 2, "the title screen never went still");
    }

    /// <summary>What --verbose echoes of the log (on the error stream, with the sound library's complaints).</summary>
    private static string Echo(DesktopProgram game) => game.Stdout + game.Stderr;

    private static IEnumerable<(double Still, int Presented)> Resumes(string log) =>
        ResumeLine().Matches(log).Select(m => (
            double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));

    [GeneratedRegex(@"redraw: drawing again at frame \d+ after ([0-9.]+) s still \((\d+) frames presented meanwhile\)")]
    private static partial Regex ResumeLine();

    [GeneratedRegex("redraw: still since")]
    private static partial Regex StillLines();

    private string Grab(string window, string name)
    {
        string png = Path.Combine(dir, name + ".png");
        Tools.Run("import", "-window", window, png);
        return png;
    }

    private static void WaitFor(DesktopProgram game, Func<bool> done, string failure)
    {
        for (int i = 0; i < 150 && !done(); i++)
        {
            Assert.False(game.Process.HasExited, $"the game ended: {DesktopProgram.Tail(game.Stderr)}");
            Thread.Sleep(100);
        }
        Assert.True(done(), $"{failure}:\n{DesktopProgram.Tail(Echo(game))}");
    }

    private static string WaitForWindow(DesktopProgram game)
    {
        for (int i = 0; i < 200; i++)
        {
            Assert.False(game.Process.HasExited, $"the game ended: {DesktopProgram.Tail(game.Stderr)}");
            try
            {
                string ids = Tools.Run("xdotool", "search", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture), "--name", "分かれ道");
                if (ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } first)
                {
                    return first.Trim();
                }
            }
            catch (InvalidOperationException)
            {
                // xdotool answers 1 while there is no such window yet.
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the window did not appear");
    }
}
