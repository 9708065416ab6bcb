using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.WindowTests;

/// <summary>The seed panel takes a seed typed with the digit keys, through the window's own input; elsewhere digits do nothing.</summary>
public sealed class SeedKeysTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-seed-keys").FullName;
    private Launch? launch;

    public void Dispose()
    {
        launch?.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>A launch's world on the title, as the window builds it (its day has a slot of its own, so the title has シード).</summary>
    private (World Game, InputRouter Input, TitleControl Title) OnTitle()
    {
        launch = Launcher.Prepare(new LaunchOptions { DataDir = dir, Seed = 3, AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets") });
        var log = new MemoryLog();
        var world = launch.CreateWorld(new HeadlessDevice(log), new RecordingAudio(), new OffAdsClient(), openDay: _ => { });
        GameSetup.OpenTitle(world);
        var title = world.Find("TitleControl")!.Get<TitleControl>()!;
        return (world, new InputRouter(new DesktopDevice(log)), title);
    }

    private static void Type(World world, InputRouter input, params Key[] keys)
    {
        double t = 1;
        foreach (var k in keys)
        {
            input.Handle(world, CanvasView.Fit(540, 960), InputEvent.KeyPress(k, t += 0.1));
        }
    }

    [Fact]
    public void Digits_typed_on_the_open_panel_come_in_from_the_right_and_keep_nine()
    {
        var (game, input, title) = OnTitle();
        game.Tap("seedButton");
        game.Step();
        Assert.True(title.SeedPanelOpen);
        Type(game, input, Key.Digit1, Key.Digit2, Key.Digit3);
        Assert.Equal(123UL, title.seed);
        Assert.Equal("000000123", title.seedText!.Text.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal));
        // Ten digits: the first falls off the left, as the panel holds nine.
        Type(game, input, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0);
        Assert.Equal(234567890UL, title.seed);
    }

    [Fact]
    public void Digits_with_the_panel_closed_change_nothing()
    {
        var (game, input, title) = OnTitle();
        Type(game, input, Key.Digit7);
        Assert.False(title.SeedPanelOpen);
        Assert.Equal(0UL, title.seed);
        Assert.Equal(ScreenNames.Title, game.CurrentScreen);
    }
}
