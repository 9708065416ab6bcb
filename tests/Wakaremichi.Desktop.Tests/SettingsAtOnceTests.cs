/*
 * Checks that stepping a volume in the settings panel can always return to the value it started
 * at, and that closing the settings leads back to wherever they were opened from. The first test
 * calls SettingsPanel.NextVolume directly, passing the start value with every step, and uses Walk
 * to collect the stops in both directions. The other two drive a HostRig by keys and clicks, then
 * read the labels, the audio volumes, the saved file and the open panel. Each builds its own rig,
 * so no state passes between tests.
 */
using System.Text.Json.Nodes;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>The settings panel's volumes keep the value they started at within reach; 設定 from the help goes back to it.</summary>
public sealed class SettingsAtOnceTests
{
    /// <summary>
    /// Covers starts on a tenth (0.8, 0.5), between tenths (0.45, 0.33, 0.05), at both ends, and
    /// 0.999, which lies within the 0.005 tolerance of full.
    /// </summary>
    public static TheoryData<float> Starts => new() { 0.45f, 0.8f, 0.33f, 0f, 1f, 0.05f, 0.999f, 0.5f };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_volume_steps_pass_through_the_start_value_and_every_tenth_both_ways(float start)
    {
        // From silence to full and back: every stop once, in order, the start among them.
        var up = Walk(0, 1, start);
        var down = Walk(1, -1, start);
        down.Reverse();
        // Compares the floats exactly, so both directions must land on identical values, not
        // merely close ones.
        Assert.Equal(up, down);
        Assert.Equal(1, up[^1], 0.005f);
        Assert.Equal(0, up[0], 0.005f);
        Assert.Contains(up, v => MathF.Abs(v - start) < 1e-6f);
        for (int t = 0; t <= 10; t++)
        {
            Assert.Contains(up, v => MathF.Abs(v - (t / 10f)) < 0.005f);
        }
        // Strictly rising also rules out duplicates: a start of 0.5 must not appear beside the
        // tenth it equals.
        Assert.True(up.Zip(up.Skip(1)).All(p => p.Second > p.First), string.Join(" ", up));
        // At either end a step keeps the value.
        Assert.Equal(up[0], SettingsPanel.NextVolume(up[0], -1, start));
        Assert.Equal(up[^1], SettingsPanel.NextVolume(up[^1], 1, start));

        // Any walk away from the start comes back to it, step for step.
        for (int k = 1; k <= 3; k++)
        {
            foreach (int dir in new[] { -1, 1 })
            {
                float v = start;
                for (int i = 0; i < k; i++)
                {
                    v = SettingsPanel.NextVolume(v, dir, start);
                }
                // At an end the outward steps change nothing, and stepping back would then leave
                // the start, so the return is skipped.
                bool moved = v != start;
                // Stops early once home, because steps spent at an end need no return: 0.8 goes up
                // 0.9, 1, 1 and is back after two steps.
                for (int i = 0; i < k && moved && MathF.Abs(v - start) > 1e-6f; i++)
                {
                    v = SettingsPanel.NextVolume(v, -dir, start);
                }
                Assert.Equal(start, v, 0.0001f);
            }
        }
    }

    /// <summary>Steps from a volume until a step changes nothing: the first is that volume's own stop.</summary>
    private static List<float> Walk(float from, int direction, float start)
    {
        // Steps away and back so that the first entry is a value NextVolume itself returns, not
        // the literal passed in.
        var stops = new List<float> { SettingsPanel.NextVolume(SettingsPanel.NextVolume(from, direction, start), -direction, start) };
        // Eleven tenths and the start make at most twelve stops; the cap ends a walk that never
        // settles.
        while (stops.Count < 30)
        {
            float next = SettingsPanel.NextVolume(stops[^1], direction, start);
            if (next == stops[^1])
            {
                break;
            }
            stops.Add(next);
        }
        return stops;
    }

    [Theory]
    [InlineData(0.8f, 0.45f, "music")]
    [InlineData(0.33f, 0.45f, "effects")]
    public void In_the_running_panel_a_start_volume_off_the_tenths_comes_back_after_stepping_away_and_is_saved(float effects, float music, string row)
    {
        using var rig = new HostRig(volumes: (effects, music));
        rig.Run(0.3);
        rig.Key(Key.F2);
        var layer = rig.Host.Overlay.Layer;
        float start = row == "music" ? music : effects;
        string Shown() => rig.Find(layer, row + "Value").Get<Label>()!.Text;
        // Rounds before the cast, which would otherwise truncate a product just under the whole
        // number; 0.33 gives "33%".
        string percent = ((int)MathF.Round(start * 100)) + "%";
        Assert.Equal(percent, Shown());

        rig.Click(rig.Find(layer, row + "Down"), 0);
        Assert.NotEqual(percent, Shown());
        rig.Click(rig.Find(layer, row + "Up"), 0);
        Assert.Equal(percent, Shown());
        // The same round trip from the other side: 0.45 goes up and must come back to 0.45, not to
        // a tenth.
        rig.Click(rig.Find(layer, row + "Up"), 0);
        rig.Click(rig.Find(layer, row + "Down"), 0);
        Assert.Equal(percent, Shown());
        Assert.Equal(start, row == "music" ? rig.Host.Audio.MusicVolume : rig.Host.Audio.EffectsVolume, 0.0001f);
        var saved = JsonNode.Parse(File.ReadAllText(rig.Launch.Paths.UserSettingsPath))!["volume"]![row]!.GetValue<double>();
        // Widened to double, 0.45f is slightly off 0.45, hence the rounding to two places.
        Assert.Equal(Math.Round(start, 2), saved, 4);
    }

    public enum Closing { Button, Escape, F2 }

    [Theory]
    [InlineData(Closing.Button)]
    [InlineData(Closing.Escape)]
    [InlineData(Closing.F2)]
    public void Settings_opened_from_the_help_go_back_to_the_help_at_its_page_and_settings_opened_alone_close_to_the_game(Closing how)
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Key(Key.F1);
        var layer = rig.Host.Overlay.Layer;
        // Leaves the first page, so that help reopened at its beginning would fail the page
        // comparison below.
        rig.Click(rig.Find(layer, HelpPanel.NextButton), 0);
        string page = rig.Find(layer, "helpPage").Get<Label>()!.Text;
        Assert.StartsWith("2 / ", page, StringComparison.Ordinal);
        rig.Click(rig.Find(layer, HelpPanel.SettingsButton), 0);
        Assert.IsType<SettingsPanel>(rig.Host.Overlay.Panel);

        Close(rig, how);
        Assert.IsType<HelpPanel>(rig.Host.Overlay.Panel);
        Assert.Equal(page, rig.Find(layer, "helpPage").Get<Label>()!.Text);
        Assert.True(rig.Host.PauseNow() == PauseReason.Panel);

        // The help closes as ever; settings opened on their own close to the screen below.
        rig.Key(Key.Escape);
        Assert.Null(rig.Host.Overlay.Panel);
        rig.Key(Key.F2);
        Assert.IsType<SettingsPanel>(rig.Host.Overlay.Panel);
        Close(rig, how);
        Assert.Null(rig.Host.Overlay.Panel);
        // The key or click that closes the settings must not also act on the title beneath.
        Assert.Equal(ScreenNames.Title, rig.World.CurrentScreen);
        Assert.False(rig.World.Dialog.IsOpen);
    }

    /// <summary>
    /// Looks the button up at the time of closing, as the panel is opened anew in between. A value
    /// added to Closing needs its own case, since the default presses F2.
    /// </summary>
    private static void Close(HostRig rig, Closing how)
    {
        switch (how)
        {
            case Closing.Button:
                rig.Click(rig.Find(rig.Host.Overlay.Layer, SettingsPanel.CloseButton), 0);
                break;
            case Closing.Escape:
                rig.Key(Key.Escape);
                break;
            default:
                rig.Key(Key.F2);
                break;
        }
    }
}
