using System.Text.RegularExpressions;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Assets;

/// <summary>Everything the game names by path or clip must exist in assets/.</summary>
public partial class AssetReferenceTests
{
    private static string Assets => HeadlessGame.AssetsDir;

    [Fact]
    public void Every_catalogue_picture_exists()
    {
        var c = HeadlessGame.ShippedCatalogue();
        var missing = c.Enemies.enemyLists.Select(e => e.sprite)
            .Concat(c.Items.itemLists.Select(i => i.icon))
            .Where(p => !File.Exists(Path.Combine(Assets, p + ".png")))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_picture_path_in_the_game_exists()
    {
        // The paths are written out in the game's source; read them from there so none is forgotten.
        string src = FindSource();
        var paths = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => PicturePath().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();
        Assert.Contains("Sprites/Event/king", paths);
        Assert.Equal(13, paths.Count(p => p.StartsWith("Sprites/Event/", StringComparison.Ordinal)));
        var missing = paths.Where(p => !File.Exists(Path.Combine(Assets, p + ".png"))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_sound_and_music_the_screens_use_exists()
    {
        var game = new HeadlessGame(new SplitMix64Random(1));
        game.OpenGameScreen();
        var clips = game.World.Objects.SelectMany(o => o.Components.OfType<SoundSource>()).Select(s => s.Clip).ToList();
        Assert.Equal(14, clips.Distinct().Count());
        clips.AddRange(["bgmTitle", "bgmDungeon", "bgmDeep"]);
        var missing = clips.Where(c => !File.Exists(Path.Combine(Assets, "Sounds", c + ".wav"))).ToList();
        Assert.Empty(missing);
        Assert.Equal("bgmDungeon", game.Audio.Music);
        game.Record!.progress = 500;
        game.Step();
        Assert.Equal("bgmDeep", game.Audio.Music);
    }

    private static string FindSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Wakaremichi");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("src/Wakaremichi");
    }

    [GeneratedRegex("\"(Sprites/[A-Za-z]+/[A-Za-z0-9]+)\"")]
    private static partial Regex PicturePath();
}
