/*
 * Tests the parts that sit between the game engine and the desktop: placing the canvas in the
 * window and finding the button under a click, opening web addresses and passing on the back key,
 * keeping the window size, and recording play as a script. The test classes do not depend on each
 * other, and the tests build their own world, device or log. Test doubles from the engine side
 * stand in for audio, storage and randomness. The opener tests inject a delegate in place of the
 * platform's program.
 */
using System.Diagnostics;
using System.Numerics;
using Wakaremichi.Desktop;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The canvas is 540 by 960 units with its origin in the centre. The scale is the smaller of width
/// / 540 and height / 960, and the rest is split between two bars: 1280 by 960 gives min(2.37, 1) =
/// 1 and (1280 - 540) / 2 = 370.
/// </summary>
public class CanvasViewTests
{
    [Theory]
    // Exactly the canvas, twice its size, too wide (bars left and right), too tall (bars above and below).
    [InlineData(540, 960, 1.0f, 0, 0)]
    [InlineData(1080, 1920, 2.0f, 0, 0)]
    [InlineData(1280, 960, 1.0f, 370, 0)]
    [InlineData(540, 1160, 1.0f, 0, 100)]
    [InlineData(270, 1000, 0.5f, 0, 260)]
    public void Fits_the_whole_canvas_into_the_window_centred(int w, int h, float scale, float barX, float barY)
    {
        var view = CanvasView.Fit(w, h);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal(barX, view.OffsetX, 3);
        Assert.Equal(barY, view.OffsetY, 3);
        // The canvas centre is the window centre, and y points up on the canvas.
        Assert.Equal(new Vector2(w / 2f, h / 2f), view.ToWindow(Vector2.Zero));
        Assert.True(view.ToWindow(new Vector2(0, 100)).Y < h / 2f);
        var p = new Vector2(-90, -19);
        // Converting there and back must return the same point, within a tolerance for float
        // rounding.
        Assert.True(Vector2.Distance(p, view.ToCanvas(view.ToWindow(p))) < 1e-3f);
    }

    private static World NewWorld() => new(new Services
    {
        Random = new ScriptedRandom(),
        Prefs = new MemoryPreferenceStore(),
        Log = new MemoryLog(),
        Device = new HeadlessDevice(new MemoryLog()),
        Audio = new RecordingAudio(),
    });

    /// <summary>
    /// The position is the centre of the button, so one at (0, 0) reaches from -50 to 50 across and
    /// from -30 to 30 up and down.
    /// </summary>
    private static GameObject ButtonAt(World w, string name, float x, float y, int layer = 0)
    {
        var o = w.Create(name, layer);
        o.Position = new Vector3(x, y, 0);
        o.Size = new Vector2(100, 60);
        o.Add(new Button());
        return o;
    }

    [Fact]
    public void A_click_lands_on_the_topmost_shown_button_and_not_below_an_open_dialog()
    {
        var w = NewWorld();
        // At scale 2 a canvas unit is two window pixels, so a hit test that skipped the conversion
        // would miss.
        var view = CanvasView.Fit(1080, 1920);
        var below = ButtonAt(w, "below", 0, 0);
        var above = ButtonAt(w, "above", 20, 0, layer: 5);
        var elsewhere = ButtonAt(w, "elsewhere", 0, -300);
        // The panel covers the canvas on layer 50 but has no Button, so the clicks before
        // PushModal still reach the buttons beneath it.
        var panel = w.Create("panel", 50);
        panel.Size = new Vector2(540, 960);
        panel.Add(new Picture { Fill = true });
        Vector2 At(float x, float y) => view.ToWindow(new Vector2(x, y));

        Assert.Same(above, view.HitButton(w, At(0, 0)));
        // The upper button spans -30 to 70, so -45 lies within the lower one alone.
        Assert.Same(below, view.HitButton(w, At(-45, 0))); // only the lower button reaches here
        Assert.Same(elsewhere, view.HitButton(w, At(0, -300)));
        Assert.Null(view.HitButton(w, At(0, 200)));

        above.SetActive(false);
        Assert.Same(below, view.HitButton(w, At(0, 0)));

        // A scaled object is hit where it is drawn.
        elsewhere.Scale = new Vector3(2, 2, 1);
        // Unscaled, the button would end at x = 50; a scale of 2 carries it to 100, so 90 is a
        // hit.
        Assert.Same(elsewhere, view.HitButton(w, At(90, -300)));

        // From here on, buttons on layers below 50 no longer answer, although they are still
        // active. The new one on layer 60 does.
        w.PushModal(50);
        Assert.Null(view.HitButton(w, At(0, 0)));
        var yes = ButtonAt(w, "yes", 0, 0, layer: 60);
        Assert.Same(yes, view.HitButton(w, At(0, 0)));
    }

    [Fact]
    public void Clicks_in_the_letterbox_bars_hit_nothing()
    {
        var w = NewWorld();
        var wide = ButtonAt(w, "wide", 0, 0);
        wide.Size = new Vector2(2000, 60);
        var view = CanvasView.Fit(1280, 960);
        Assert.Same(wide, view.HitButton(w, new Vector2(640, 480)));
        // Window x = 100 is canvas x = 100 - 640 = -540. That is inside the button's -1000 to 1000
        // but outside the canvas, which ends at -270, so the click must be dropped.
        Assert.Null(view.HitButton(w, new Vector2(100, 480)));
    }
}

public class DesktopDeviceTests
{
    [Fact]
    public void A_web_address_goes_to_the_platform_opener_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        // The delegate records the start request and returns null, so no browser opens during the
        // test.
        var device = new DesktopDevice(new MemoryLog(), psi => { started.Add(psi); return null; });
        // The semicolon and the spaces would split this address in a shell, so it shows whether
        // the text stays in one piece.
        const string url = "https://policies.google.com/technologies/ads?hl=ja&x=1;rm -rf ~";

        device.OpenUrl(url);

        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
    }

    /// <summary>
    /// A good scheme alone is not enough: the https address with a line break is refused too. Text
    /// such as --help could otherwise reach the opener as an option.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("--help")]
    [InlineData("")]
    public void Anything_but_a_plain_web_address_is_refused_and_logged(string url)
    {
        var started = new List<ProcessStartInfo>();
        var log = new MemoryLog();
        new DesktopDevice(log, psi => { started.Add(psi); return null; }).OpenUrl(url);
        Assert.Empty(started);
        Assert.Contains(log.Lines, l => l.StartsWith("refused", StringComparison.Ordinal));
    }

    /// <summary>No browser: the opener cannot start, or starts and fails. The player is shown the address to type, and the log has it.</summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("fails")]
    [InlineData("works")]
    public void Whether_the_address_opened_is_told_and_a_failure_shows_the_address(string opener)
    {
        const string url = "https://example.com/policy";
        var log = new MemoryLog();
        // The notice may come from another thread once the opener has ended, so the test waits on
        // a blocking collection instead of reading a plain list.
        var notices = new System.Collections.Concurrent.BlockingCollection<string>();
        // "missing" throws what Process.Start throws when there is no such program, while the
        // other two run a real sh that ends with code 3 or 0. Those cases therefore need sh on the
        // machine.
        var device = new DesktopDevice(log, psi => opener switch
        {
            "missing" => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"),
            "fails" => Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "exit 3" } }),
            _ => Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "exit 0" } }),
        });
        // Subscribed before OpenUrl, because a notice raised during the call would otherwise be
        // lost.
        device.Notice += (text, _) => notices.Add(text);

        device.OpenUrl(url);

        Assert.True(notices.TryTake(out string? notice, TimeSpan.FromSeconds(20)), "nothing was told");
        if (opener == "works")
        {
            Assert.DoesNotContain(url, notice, StringComparison.Ordinal);
            // The log is read as soon as the notice arrives, so the device has to write its log
            // line before it raises the notice.
            Assert.Contains(log.Lines, l => l == "opened address: " + url);
        }
        else
        {
            Assert.Contains(url, notice, StringComparison.Ordinal);
            Assert.Contains("開けませんでした", notice, StringComparison.Ordinal);
            Assert.Contains(log.Lines, l => l.StartsWith("could not open address " + url, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_back_key_is_down_for_exactly_one_step()
    {
        var device = new DesktopDevice(new MemoryLog());
        // Pressed before any step has begun, so the device has to hold the press until the next
        // BeginStep. EndStep then clears it, and the later steps see nothing.
        device.PressBack();
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            device.BeginStep();
            seen.Add(device.BackKeyDown);
            device.EndStep();
            Assert.False(device.BackKeyDown);
        }
        Assert.Equal([true, false, false], seen);
    }
}

public class WindowStateTests
{
    [Fact]
    public void The_window_size_is_kept_for_the_next_start_and_a_broken_file_is_ignored()
    {
        string dir = Directory.CreateTempSubdirectory("wk-window").FullName;
        try
        {
            var log = new MemoryLog();
            // With no file yet, Load returns null and logs nothing; the check for an empty log
            // further down covers this call as well.
            Assert.Null(WindowState.Load(dir, log));

            new WindowState(720, 1280, true).Save(dir, log);
            Assert.Equal(new WindowState(720, 1280, true), WindowState.Load(dir, log));
            Assert.Empty(log.Lines);

            // In order: JSON that is cut off, a root that is not an object, sizes out of range,
            // and an empty file.
            foreach (var broken in new[] { "{ \"width\": 720, ", "[1, 2]", "{\"width\": 5, \"height\": 99999}", "" })
            {
                File.WriteAllText(Path.Combine(dir, WindowState.FileName), broken);
                Assert.Null(WindowState.Load(dir, log));
            }
            // The log was empty before the loop, so four matching lines mean one for each broken
            // file.
            Assert.Equal(4, log.Lines.Count(l => l.Contains(WindowState.FileName, StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The third number is the monitor height, and the window may take 90 % of it. For 1024 that is
    /// 921.6, rounded to 922, and the width becomes 540 * 921.6 / 960 = 518.4, rounded to 518. For
    /// 1080 the limit is 972, so 960 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 540, 960)]
    [InlineData(540, 960, 1024, 518, 922)]
    [InlineData(540, 960, 768, 389, 691)]
    public void A_first_window_fits_a_small_desktop_keeping_its_shape(int w, int h, int monitor, int ew, int eh)
    {
        Assert.Equal(new Vector2(ew, eh), WindowControl.SizeFor(w, h, monitor));
    }
}

public class RecordingTests
{
    [Fact]
    public void A_recording_counts_frames_from_the_game_screen_and_replays_as_a_script()
    {
        var game = new HeadlessGame(new SplitMix64Random(7));
        var w = game.World;
        var text = new StringWriter();
        var sink = new RecordingSink(text, 7, "off");
        // The sink is told after the world has stepped, so it sees the state that the step
        // produced.
        void Step()
        {
            w.Step();
            sink.Stepped(w);
        }

        // The way to the game screen is not part of a script.
        Step();
        // Tapped only informs the sink; w.Tap is what presses the button in the world. These two
        // taps lead to the game screen and leave no command in the script.
        sink.Tapped("agreeButton", w.Frame);
        w.Tap("agreeButton");
        Step();
        sink.Tapped("startButton", w.Frame);
        w.Tap("startButton");
        Step();
        Assert.True(sink.Started);
        for (int i = 0; i < 12; i++)
        {
            Step();
        }
        // The world is not tapped here, since the test needs just the recorded name, which comes
        // out as "right" after the 12 frames counted so far.
        sink.Tapped("rightButton", w.Frame);
        Step();
        sink.BackPressed(w.Frame);
        Step();
        Step();
        // Disposed before the text is read, so that the sink has finished writing. Of the two
        // steps after the back press, the last "frames" command counts one.
        sink.Dispose();

        var commands = Script.Parse(text.ToString());
        Assert.Equal(
            ["seed 7", "ads off", "frames 12", "right", "frames 1", "dialog back", "frames 1"],
            commands.Select(c => c.Text));
    }
}
