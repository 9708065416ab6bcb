using Wakaremichi.Desktop.Platform.Sdl;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// A launch's world made while the window opens: its device, its sound (opened after the first
/// frame, as always), its dice, and the glyphs of its first screen rasterised for the canvas
/// scale the window will have at the size it opens at. None of it needs the window; the window's
/// host takes it over whole once it is made.
/// </summary>
public sealed class FirstScreen
{
    private FirstScreen(DesktopDevice device, DesktopAudio audio, ForcedRandom dice, World world, GlyphsAhead glyphs)
    {
        Device = device;
        Audio = audio;
        Dice = dice;
        World = world;
        Glyphs = glyphs;
    }

    public DesktopDevice Device { get; }

    public DesktopAudio Audio { get; }

    public ForcedRandom Dice { get; }

    public World World { get; }

    public GlyphsAhead Glyphs { get; }

    /// <param name="windowWidth">The window's size as it will open, in pixels, from which the canvas scale follows; 0 when it is not known (a full-screen start), and no glyphs are made ahead.</param>
    /// <param name="openDay">The title's 今日の迷宮 asks the window for the day's own slot through this.</param>
    public static FirstScreen Make(Launch launch, GlyphFont font, string adsMode, int windowWidth, int windowHeight, Action<DateOnly>? openDay = null)
    {
        var settings = launch.Settings;
        var device = new DesktopDevice(launch.Log, clipboard: new SdlClipboard());
        var audio = new DesktopAudio(new SdlSound(), Path.Combine(launch.Paths.AssetsDir, "Sounds"), settings.EffectsVolume, settings.MusicVolume, settings.Muted, launch.Log);
        var dice = ForcedRandom.Seeded(launch.Seed);
        var world = launch.CreateWorld(device, audio, AdsModes.Create(adsMode), dice, openDay: openDay);
        StartupTimings.Mark("world: built (beside)");
        var glyphs = windowWidth > 0 && windowHeight > 0 ? GlyphsAhead.For(world, CanvasView.Fit(windowWidth, windowHeight).Scale, font) : new GlyphsAhead();
        StartupTimings.Mark("font: first screen's glyphs rasterised (beside)");
        return new FirstScreen(device, audio, dice, world, glyphs);
    }
}
