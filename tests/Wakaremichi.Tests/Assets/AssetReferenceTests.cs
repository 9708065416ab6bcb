/*
 * Checks that asset names and the files under assets/ agree in both directions: a name the game
 * uses must have a file, and a picture on disk must have a name. The picture tests compare the
 * shipped catalogue and the Pictures.All table with the PNG files, and a scan of the source text
 * keeps picture paths from being written outside that table. The sound test runs a headless game
 * instead and collects clips from its live objects.
 */
using System.Text.RegularExpressions;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.Tests.Assets;

/// <summary>Everything the game names by path or clip must exist in assets/.</summary>
public partial class AssetReferenceTests
{
    private static string Assets => HeadlessGame.AssetsDir;

    [Fact]
    public void Every_catalogue_picture_exists()
    {
        var c = HeadlessGame.ShippedCatalogue();
        // Catalogue paths are relative to assets/ and lack the extension, so .png is added before
        // the lookup.
        var missing = c.Enemies.enemyLists.Select(e => e.sprite)
            .Concat(c.Items.itemLists.Select(i => i.icon))
            .Where(p => !File.Exists(Path.Combine(Assets, p + ".png")))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_picture_the_table_names_exists_and_every_picture_is_named()
    {
        var c = HeadlessGame.ShippedCatalogue();
        var named = Pictures.All
            .Concat(c.Enemies.enemyLists.Select(e => e.sprite))
            .Concat(c.Items.itemLists.Select(i => i.icon))
            .ToHashSet(StringComparer.Ordinal);
        var missing = Pictures.All.Where(p => !File.Exists(Path.Combine(Assets, p + ".png"))).ToList();
        Assert.Empty(missing);
        // A repeated table entry would make the distinct count smaller than the total.
        Assert.Equal(Pictures.All.Count, Pictures.All.Distinct(StringComparer.Ordinal).Count());
        // A picture nothing names is a leftover or a forgotten table entry.
        var sprites = Path.Combine(Assets, "Sprites");
        // Turns a file path into the form the names use: assets/Sprites/Item/Knife.png becomes
        // Sprites/Item/Knife, with forward slashes on every platform.
        var unnamed = Directory.EnumerateFiles(sprites, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Assets, f).Replace('\\', '/')[..^".png".Length])
            .Where(p => !p.StartsWith("Sprites/src/", StringComparison.Ordinal) && !named.Contains(p))
            .ToList();
        Assert.Empty(unnamed);
    }

    [Fact]
    public void The_game_names_pictures_only_through_the_table()
    {
        // A path written out anywhere else would escape the check above.
        string src = FindSource();
        var strays = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "Pictures.cs" && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => PicturePath().Matches(File.ReadAllText(f)).Select(m => $"{Path.GetFileName(f)}: {m.Groups[1].Value}"))
            .ToList();
        Assert.Empty(strays);
    }

    [Fact]
    public void Every_sound_and_music_the_screens_use_exists()
    {
        var game = new HeadlessGame(new SplitMix64Random(1));
        game.OpenGameScreen();
        // Clips are read from the components of the opened game screen, so an object that is not
        // in the world at this point does not contribute.
        var clips = game.World.Objects.SelectMany(o => o.Components.OfType<SoundSource>()).Select(s => s.Clip).ToList();
        Assert.Equal(14, clips.Distinct().Count());
        clips.AddRange(["bgmTitle", "bgmDungeon", "bgmDeep"]);
        var missing = clips.Where(c => !File.Exists(Path.Combine(Assets, "Sounds", c + ".wav"))).ToList();
        Assert.Empty(missing);
        Assert.Equal("bgmDungeon", game.Audio.Music);
        // The music follows progress only when the game advances, so the step must come before the
        // second check.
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

    /// <summary>
    /// Matches a whole quoted literal with exactly one folder level; group 1 is the path without
    /// its quotes.
    /// </summary>
    [GeneratedRegex("\"(Sprites/[A-Za-z]+/[A-Za-z0-9]+)\"")]
    private static partial Regex PicturePath();
}
