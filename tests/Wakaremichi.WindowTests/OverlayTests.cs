/*
 * Drives HostOverlay without a window: each test builds one over a headless device, feeds it
 * notices, a pause reason or a panel, and reads back the objects of its Layer. Notices wait until
 * Update, which takes the clock in seconds, so the tests pass times by hand instead of sleeping.
 * Settings buttons are tapped by name against a fake ISettingsTarget, which shows what the panel
 * asked for. The contrast tests walk the same Layer in list order, blend the fills behind each
 * text and compute the ratio from the result.
 */
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Engine;

namespace Wakaremichi.WindowTests;

public class HostOverlayTests
{
    private static HostOverlay NewOverlay() => new(new MemoryLog(), new HeadlessDevice(new MemoryLog()), new RecordingAudio());

    [Fact]
    public async Task A_notice_from_any_thread_shows_on_the_next_frame_fades_and_goes()
    {
        var overlay = NewOverlay();
        int changes = 0;
        overlay.Changed += () => changes++;
        // Notify runs on a pool thread and is awaited, so the empty ToastTexts below proves that
        // the notice is only queued until Update takes it in.
        await Task.Run(() => overlay.Notify("画面を保存しました：screenshot-1.png"));
        Assert.Empty(overlay.ToastTexts);

        // The notice's life counts from the Update that first shows it, here 10.0, so the times
        // below are offsets from that and not from the call to Notify.
        overlay.Update(10.0, PauseReason.None, muted: false);
        Assert.Equal(["画面を保存しました：screenshot-1.png"], overlay.ToastTexts);
        Assert.Equal(1, changes);
        // The same Label is read again after the next Update, so the fade has to change this
        // object's colour in place; a rebuilt toast would leave this reference at alpha 1.
        var label = overlay.Layer.Find("toast")!.Get<Label>()!;
        Assert.Equal(1f, label.Color.A);

        // Near the end it fades, and each step of the fade asks for a new picture.
        overlay.Update(10.0 + HostOverlay.ToastSeconds - 0.1, PauseReason.None, muted: false);
        Assert.InRange(label.Color.A, 0.05f, 0.5f);
        Assert.Equal(2, changes);
        // At exactly ToastSeconds the notice is already gone. Its removal is the third change,
        // after its arrival and the one fade step.
        overlay.Update(10.0 + HostOverlay.ToastSeconds, PauseReason.None, muted: false);
        Assert.Empty(overlay.ToastTexts);
        Assert.Null(overlay.Layer.Find("toast"));

        // A quiet frame changes nothing and asks for nothing.
        overlay.Update(20.0, PauseReason.None, muted: false);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void At_most_two_notices_stand_newest_lowest()
    {
        var overlay = NewOverlay();
        foreach (string m in new[] { "一", "二", "三", "四" })
        {
            overlay.Notify(m);
        }
        // Four notices are taken in by a single Update, so the limit of two must drop the oldest,
        // 一 and 二, even though they were never shown.
        overlay.Update(0, PauseReason.None, muted: false);
        Assert.Equal(["三", "四"], overlay.ToastTexts);
        var boxes = overlay.Layer.Objects.Where(o => o.Name == "toast").ToList();
        // Neighbouring boxes are compared in layer order, oldest first. Y grows upwards, so a
        // smaller Y for the later box puts the newest notice lowest.
        Assert.True(boxes.Zip(boxes.Skip(1)).All(p => p.First.Position.Y > p.Second.Position.Y));
    }

    [Theory]
    [InlineData(PauseReason.None, false, false)]
    [InlineData(PauseReason.Dialog, false, true)]
    [InlineData(PauseReason.Panel, false, false)]
    [InlineData(PauseReason.Unfocused, true, true)]
    [InlineData(PauseReason.Hidden, true, true)]
    public void The_pause_veil_shows_only_where_nothing_else_covers_the_screen_and_its_word_also_over_the_quit_dialog(PauseReason reason, bool veil, bool word)
    {
        var overlay = NewOverlay();
        // The muted icon is expected for each reason in the table, so it does not depend on the
        // veil or its word.
        overlay.Update(0, reason, muted: true);
        Assert.Equal(veil, overlay.Layer.Find("pauseVeil")!.Active);
        Assert.Equal(word, overlay.Layer.Find("pauseText")!.Active);
        Assert.True(overlay.Layer.Find("mutedIcon")!.Active);
        overlay.Update(1, PauseReason.None, muted: false);
        Assert.False(overlay.Layer.Find("pauseVeil")!.Active);
        Assert.False(overlay.Layer.Find("mutedIcon")!.Active);
    }

    /// <summary>
    /// Stores what it is given without clamping, so a value that stays within bounds was bounded by
    /// the panel before the setter was called.
    /// </summary>
    private sealed class FakeTarget : ISettingsTarget
    {
        public float EffectsVolume { get; set; } = 0.9f;
        public float MusicVolume { get; set; } = 0.05f;
        public bool Muted { get; set; }
        public bool Fullscreen { get; set; }
        public bool PauseWhenUnfocused { get; set; } = true;
        public string AdsMode { get; set; } = "house";
        public float? WindowScale { get; set; } = 1f;
        public int GaugePercent { get; set; } = 100;
        public bool SoftFlashes { get; set; }
        public List<float> Scales { get; } = new();

        /// <summary>
        /// Cycles 100, 150, 200 and back to 100.
        /// </summary>
        public void NextGaugePercent() => GaugePercent = GaugePercent == 200 ? 100 : GaugePercent + 50;
        public void SetSoftFlashes(bool soft) => SoftFlashes = soft;

        public void SetEffectsVolume(float v) => EffectsVolume = v;
        public void SetMusicVolume(float v) => MusicVolume = v;
        public void SetMuted(bool muted) => Muted = muted;
        public void ToggleFullscreen() => Fullscreen = !Fullscreen;
        /// <summary>
        /// Only records the request and leaves WindowScale at 1, as if the window had not changed
        /// size yet.
        /// </summary>
        public void SetWindowScale(float scale) => Scales.Add(scale);
        public void SetPauseWhenUnfocused(bool enabled) => PauseWhenUnfocused = enabled;
        public void SetAdsMode(string mode) => AdsMode = mode;
    }

    [Fact]
    public void The_settings_buttons_change_their_value_within_bounds_and_show_it()
    {
        var overlay = NewOverlay();
        var target = new FakeTarget();
        overlay.Open(new SettingsPanel(target, overlay.Rebuild, overlay.Close));
        // Looks the label up afresh on each call, because a tap can rebuild the layer and leave an
        // earlier reference stale.
        string Text(string name) => overlay.Layer.Find(name)!.Get<Label>()!.Text;

        Assert.Equal("90%", Text("effectsValue"));
        // Starting at 0.9, two steps up must stop at 1 exactly; music starts at 0.05 so that two
        // steps down likewise stop at 0.
        Assert.True(overlay.Layer.Tap("effectsUp"));
        Assert.True(overlay.Layer.Tap("effectsUp"));
        Assert.Equal(1f, target.EffectsVolume);
        Assert.Equal("100%", Text("effectsValue"));
        overlay.Layer.Tap("musicDown");
        overlay.Layer.Tap("musicDown");
        Assert.Equal(0f, target.MusicVolume);
        overlay.Layer.Tap("muteButton");
        overlay.Layer.Tap("pauseUnfocusedButton");
        overlay.Layer.Tap("adsButton");
        overlay.Layer.Tap("scale0");
        Assert.True(target.Muted);
        Assert.False(target.PauseWhenUnfocused);
        Assert.Equal("off", target.AdsMode);
        Assert.Equal([0.5f], target.Scales);
        Assert.Equal("オン", Text("muteButton"));
        // The mark stays on scale2 although scale0 was tapped: the panel shows the target's
        // WindowScale, still 1, and not the last button pressed.
        Assert.Equal("●大", Text("scale2"));

        overlay.Layer.Tap(SettingsPanel.CloseButton);
        Assert.False(overlay.PanelOpen);
        Assert.Null(overlay.Layer.Find("effectsUp"));
    }
}

public class OverlayContrastTests
{
    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted. The
    /// weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Rgba c)
    {
        static double Lin(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
    }

    /// <summary>
    /// Blends top over an opaque under by top's alpha. Black at alpha 0.6 over white gives 0.4 in
    /// each channel.
    /// </summary>
    private static Rgba Over(Rgba top, Rgba under) =>
        new((top.R * top.A) + (under.R * (1 - top.A)), (top.G * top.A) + (under.G * (1 - top.A)), (top.B * top.A) + (under.B * (1 - top.A)), 1);

    /// <summary>Every text of the help, the settings, a notice and the veil reads at 4.5:1 or better on what is behind it (the brightest game screen under the dims).</summary>
    [Theory]
    [InlineData("help", 0)]
    [InlineData("help", 1)]
    [InlineData("help", 2)]
    [InlineData("settings", 0)]
    [InlineData("notice", 0)]
    public void Every_overlay_text_has_at_least_4_5_to_1(string what, int page)
    {
        var overlay = new HostOverlay(new MemoryLog(), new HeadlessDevice(new MemoryLog()), new RecordingAudio());
        if (what == "help")
        {
            var help = new HelpPanel(new HelpFolders("/home/u/.local/share/wakaremichi", "/home/u/.config/wakaremichi", "/home/u/.local/state/wakaremichi", "/home/u/.local/state/wakaremichi"), ["「…はかまえている」 → 防御する"], () => { }, overlay.Rebuild, () => { });
            overlay.Open(help);
            for (int i = 0; i < page; i++)
            {
                Assert.True(overlay.Layer.Tap(HelpPanel.NextButton));
            }
            Assert.Equal(page, help.Page);
        }
        else if (what == "settings")
        {
            overlay.Open(new SettingsPanel(new HostOverlayTestsTarget(), () => { }, () => { }));
        }
        else
        {
            overlay.Notify("画面を保存しました：screenshot-1.png");
        }
        // One Update takes in the queued notice, and the Unfocused reason brings the veil and its
        // word into the notice case.
        overlay.Update(0, PauseReason.Unfocused, muted: false);
        var objects = overlay.Layer.Objects;
        var failures = new List<string>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Active || o.Get<Label>() is not { } label || label.Text.Length == 0)
            {
                continue;
            }
            // Under everything, white: the worst case for light text that a dim has to cover.
            var behind = Rgba.White;
            // List order is taken as drawing order. The loop includes the object itself, since a
            // button's label stands on that button's own fill, and it counts a fill only if it
            // reaches the centre of the text.
            for (int j = 0; j <= i; j++)
            {
                var u = objects[j];
                bool covers = u.Active && MathF.Abs(o.Position.X - u.Position.X) <= u.Size.X / 2 && MathF.Abs(o.Position.Y - u.Position.Y) <= u.Size.Y / 2;
                if (covers && u.Get<Button>() is { } b)
                {
                    behind = Over(b.Color, behind);
                }
                else if (covers && u.Get<Picture>() is { Fill: true } p)
                {
                    behind = Over(p.Color, behind);
                }
            }
            // The text colour is blended first too, so a half-transparent label is judged as it
            // appears on screen.
            double la = Luminance(Over(label.Color, behind)), lb = Luminance(behind);
            // The lighter goes on top, so the ratio runs from 1 for equal colours to 1.05 / 0.05 =
            // 21 for white on black.
            double c = (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
            if (c < 4.5)
            {
                failures.Add($"{o.Name} \"{label.Text}\" {c:0.00}:1");
            }
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }
}

/// <summary>
/// Fixed values for drawing the settings panel; the setters can be empty because the contrast test
/// taps nothing on it.
/// </summary>
internal sealed class HostOverlayTestsTarget : ISettingsTarget
{
    public float EffectsVolume => 0.8f;
    public float MusicVolume => 0.45f;
    public bool Muted => false;
    public bool Fullscreen => false;
    public bool PauseWhenUnfocused => true;
    public string AdsMode => "house";
    public float? WindowScale => 1f;
    public int GaugePercent => 150;
    public bool SoftFlashes => true;

    public void NextGaugePercent()
    {
    }

    public void SetSoftFlashes(bool soft)
    {
    }

    public void SetEffectsVolume(float v)
    {
    }

    public void SetMusicVolume(float v)
    {
    }

    public void SetMuted(bool muted)
    {
    }

    public void ToggleFullscreen()
    {
    }

    public void SetWindowScale(float scale)
    {
    }

    public void SetPauseWhenUnfocused(bool enabled)
    {
    }

    public void SetAdsMode(string mode)
    {
    }
}
