using Wakaremichi.Desktop.Input;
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
        await Task.Run(() => overlay.Notify("画面を保存しました：screenshot-1.png"));
        Assert.Empty(overlay.ToastTexts);

        overlay.Update(10.0, PauseReason.None, muted: false);
        Assert.Equal(["画面を保存しました：screenshot-1.png"], overlay.ToastTexts);
        Assert.Equal(1, changes);
        var label = overlay.Layer.Find("toast")!.Get<Label>()!;
        Assert.Equal(1f, label.Color.A);

        // Near the end it fades, and each step of the fade asks for a new picture.
        overlay.Update(10.0 + HostOverlay.ToastSeconds - 0.1, PauseReason.None, muted: false);
        Assert.InRange(label.Color.A, 0.05f, 0.5f);
        Assert.Equal(2, changes);
        overlay.Update(10.0 + HostOverlay.ToastSeconds, PauseReason.None, muted: false);
        Assert.Empty(overlay.ToastTexts);
        Assert.Null(overlay.Layer.Find("toast"));

        // A quiet frame changes nothing and asks for nothing.
        overlay.Update(20.0, PauseReason.None, muted: false);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void At_most_three_notices_stand_newest_lowest()
    {
        var overlay = NewOverlay();
        foreach (string m in new[] { "一", "二", "三", "四" })
        {
            overlay.Notify(m);
        }
        overlay.Update(0, PauseReason.None, muted: false);
        Assert.Equal(["二", "三", "四"], overlay.ToastTexts);
        var boxes = overlay.Layer.Objects.Where(o => o.Name == "toast").ToList();
        Assert.True(boxes.Zip(boxes.Skip(1)).All(p => p.First.Position.Y > p.Second.Position.Y));
    }

    [Theory]
    [InlineData(PauseReason.None, false)]
    [InlineData(PauseReason.Dialog, false)]
    [InlineData(PauseReason.Panel, false)]
    [InlineData(PauseReason.Unfocused, true)]
    [InlineData(PauseReason.Hidden, true)]
    public void The_pause_veil_shows_only_where_nothing_else_covers_the_screen(PauseReason reason, bool veil)
    {
        var overlay = NewOverlay();
        overlay.Update(0, reason, muted: true);
        Assert.Equal(veil, overlay.Layer.Find("pauseVeil")!.Active);
        Assert.Equal(veil, overlay.Layer.Find("pauseText")!.Active);
        Assert.True(overlay.Layer.Find("mutedIcon")!.Active);
        overlay.Update(1, PauseReason.None, muted: false);
        Assert.False(overlay.Layer.Find("pauseVeil")!.Active);
        Assert.False(overlay.Layer.Find("mutedIcon")!.Active);
    }

    private sealed class FakeTarget : ISettingsTarget
    {
        public float EffectsVolume { get; set; } = 0.9f;
        public float MusicVolume { get; set; } = 0.05f;
        public bool Muted { get; set; }
        public bool Fullscreen { get; set; }
        public bool PauseWhenUnfocused { get; set; } = true;
        public string AdsMode { get; set; } = "house";
        public float? WindowScale { get; set; } = 1f;
        public List<float> Scales { get; } = new();

        public void SetEffectsVolume(float v) => EffectsVolume = v;
        public void SetMusicVolume(float v) => MusicVolume = v;
        public void SetMuted(bool muted) => Muted = muted;
        public void ToggleFullscreen() => Fullscreen = !Fullscreen;
        public void SetWindowScale(float scale) => Scales.Add(scale);
        public void SetPauseWhenUnfocused(bool on) => PauseWhenUnfocused = on;
        public void SetAdsMode(string mode) => AdsMode = mode;
    }

    [Fact]
    public void The_settings_buttons_change_their_value_within_bounds_and_show_it()
    {
        var overlay = NewOverlay();
        var target = new FakeTarget();
        overlay.Open(new SettingsPanel(target, overlay.Rebuild, overlay.Close));
        string Text(string name) => overlay.Layer.Find(name)!.Get<Label>()!.Text;

        Assert.Equal("90%", Text("effectsValue"));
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
        Assert.Equal("●大", Text("scale2"));

        overlay.Layer.Tap(SettingsPanel.CloseButton);
        Assert.False(overlay.PanelOpen);
        Assert.Null(overlay.Layer.Find("effectsUp"));
    }
}

public class ElfSymbolTests
{
    private static string RaylibLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_librarys_hidden_functions_are_found_in_raylibs_symbol_table()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var symbols = ElfSymbols.Read(RaylibLibrary, "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "noSuchFunction");
        Assert.Equal(["InitWindow", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], symbols.Keys.Order(StringComparer.Ordinal));
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
        Assert.Equal(3, symbols.Values.Distinct().Count());
    }

    [Fact]
    public void A_file_that_is_not_a_library_is_refused_as_such()
    {
        string f = Path.GetTempFileName();
        try
        {
            File.WriteAllText(f, "not an ELF file at all, just some text that is long enough to be read as one");
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(f, "InitWindow"));
        }
        finally
        {
            File.Delete(f);
        }
    }
}
