/*
 * Tests the sprite generator, which turns text sources into PNG files, and the shipped pictures
 * made with it. The first tests check the real repository: PNGs must match their sources, and a
 * fixed list of pictures must have one. Parser and rendering tests use in-memory files handed to
 * SpriteSource.Load through a lookup function, so they touch no disk. The last test takes a
 * temporary repository through missing, generated, altered and broken states.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SpriteGen;

namespace Wakaremichi.Tests.Assets;

public class SpriteAssetTests
{
    /// <summary>
    /// Climbs from the test output directory until it meets the solution file, and throws if it
    /// reaches the drive root without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("Wakaremichi.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Wraps a dictionary as the lookup the loader takes; null stands for a file that does not
    /// exist, which is how the "not found" case below arises.
    /// </summary>
    private static Func<string, string?> Files(Dictionary<string, string> files) =>
        name => files.TryGetValue(name, out string? text) ? text : null;

    /// <summary>
    /// A picture 3 wide and 2 high that other sources build on. Its second row mirrors the first,
    /// so a horizontal flip visibly swaps the rows' contents.
    /// </summary>
    private const string Base = """
        size 3 2
        palette
        . transparent
        k #101010
        g #20a020
        pixels
        kg.
        .gk
        """;

    [Fact]
    public void EveryPngMatchesItsSource()
    {
        string root = RepoRoot();
        // Without any sources the stale list would be empty too, and the test would pass without
        // checking a picture.
        Assert.NotEmpty(Generator.ListSources(root));
        IReadOnlyList<string> stale = Generator.FindStale(root);
        Assert.True(stale.Count == 0, "out of date, run `dotnet run --project tools/SpriteGen`: " + string.Join(", ", stale));
    }

    [Fact]
    public void EveryPictureTheGameLoadsHasASource()
    {
        string root = RepoRoot();
        // Source names are relative paths with forward slashes and .txt, compared with case:
        // Item/Knife.txt is not item/knife.txt.
        var sources = Generator.ListSources(root).ToHashSet();
        string[] expected =
        [
            "Event/king", "Event/chest", "Event/chestopen", "Event/torch", "Event/monument", "Event/fireTrap",
            "Event/iceTrap", "Event/accelTrap", "Event/spring", "Event/merchant", "Event/priest", "Event/adventurer", "Event/robber",
            "Item/Knife", "Item/Dagger", "Item/Wakizashi", "Item/Shortsword", "Item/Rapier", "Item/Estoc", "Item/Scimiter",
            "Item/Katana", "Item/Seiryutou", "Item/Longsword", "Item/Greatsword", "Item/Broadsword", "Item/Falchion",
            "Item/Crymore", "Item/Zweihander", "Item/Excalibur", "Item/Robe", "Item/Leatherarmor", "Item/Lamellararmour",
            "Item/Ringmail", "Item/Chianmail", "Item/Scalemail", "Item/Brigandine", "Item/Breastplate", "Item/Cuirass",
            "Item/Platearmor", "Item/Lordarmour", "Item/Achillesarmour", "Item/Platinumarmour", "Item/Dragonarmour",
            "Item/WygarArmour", "Item/Aigisarmour", "Item/Ringoffire", "Item/Ringofice", "Item/Potion", "Item/null",
            "UI/logo", "UI/icon", "Ads/banner", "Ads/interstitial", "Ads/rewarded",
        ];
        string[] missing = expected.Where(e => !sources.Contains(e + ".txt")).ToArray();
        Assert.True(missing.Length == 0, "no source for: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("size 2 2\npalette\n. transparent\npixels\n..\n...\n", 6, "expected 2")]
    [InlineData("size 2 2\npalette\n. transparent\npixels\n..\n.x\n", 6, "unknown key 'x'")]
    [InlineData("size 2 1\ncolours 4\npalette\n. transparent\npixels\n..\n", 2, "unknown key 'colours'")]
    [InlineData("size 2 1\npalette\n. #12345\npixels\n..\n", 3, "bad colour")]
    [InlineData("size 2 3\npalette\n. transparent\npixels\n..\n..\n", 6, "expected 3")]
    [InlineData("from Pic/base.txt\npalette\ng #ffffff\npixels\n...\n", 4, "no pixels")]
    public void MalformedSourceIsRejectedAtItsLine(string text, int line, string reason)
    {
        // The base picture is supplied so that the from case fails for its pixels section and not
        // for a missing file.
        var files = new Dictionary<string, string> { ["Pic/base.txt"] = Base, ["Pic/bad.txt"] = text };
        var e = Assert.Throws<SpriteSourceException>(() => SpriteSource.Load("Pic/bad.txt", Files(files)));
        Assert.Equal("Pic/bad.txt", e.File);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"Pic/bad.txt:{line}:", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Pic/a.txt", "from Pic/b.txt\npalette\n", "Pic/b.txt", "from Pic/a.txt\npalette\n", "cycle")]
    [InlineData("Pic/a.txt", "from Pic/a.txt\npalette\n", "Pic/b.txt", "", "cycle")]
    [InlineData("Pic/a.txt", "# recolour\nfrom Pic/b.txt\npalette\n", "Pic/b.txt", "from Pic/missing.txt\npalette\n", "not found")]
    public void BrokenFromChainNamesTheFileAndLine(string first, string firstText, string second, string secondText, string reason)
    {
        var files = new Dictionary<string, string> { [first] = firstText, [second] = secondText };
        var e = Assert.Throws<SpriteSourceException>(() => SpriteSource.Load(first, Files(files)));
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        // The error must name an existing file, the one containing the bad from line, not the
        // missing target.
        Assert.True(files.ContainsKey(e.File), e.Message);
        // Lines are reported from 1 and the array starts at 0, hence the subtraction. In a cycle
        // either file is accepted, as long as the line is its from line.
        Assert.StartsWith("from ", files[e.File].Split('\n')[e.Line - 1], StringComparison.Ordinal);
    }

    [Fact]
    public void RecolourOverridesOnlyTheListedColoursAndCanFlip()
    {
        // A chain of two: blue changes only g of the base, and blueFlipped changes k of blue and
        // mirrors it, so it must inherit g from blue and the pixels from the base.
        var files = new Dictionary<string, string>
        {
            ["Pic/base.txt"] = Base,
            ["Pic/blue.txt"] = "from Pic/base.txt\npalette\ng #2040ff\n",
            ["Pic/blueFlipped.txt"] = "from Pic/blue.txt\npalette\nk #ff000080\nflip x\n",
        };
        using Image<Rgba32> plain = SpriteSource.Render(SpriteSource.Load("Pic/base.txt", Files(files)));
        using Image<Rgba32> blue = SpriteSource.Render(SpriteSource.Load("Pic/blue.txt", Files(files)));
        using Image<Rgba32> flipped = SpriteSource.Render(SpriteSource.Load("Pic/blueFlipped.txt", Files(files)));

        // The three-argument constructor gives full opacity, as a six-digit colour in a source
        // does.
        var ink = new Rgba32(0x10, 0x10, 0x10);
        var green = new Rgba32(0x20, 0xa0, 0x20);
        var bluePx = new Rgba32(0x20, 0x40, 0xff);
        var clear = new Rgba32(0, 0, 0, 0);
        Assert.Equal([ink, green, clear, clear, green, ink], Pixels(plain));
        Assert.Equal([ink, bluePx, clear, clear, bluePx, ink], Pixels(blue));
        // Eight digits carry alpha last: #ff000080 is red with alpha 0x80.
        var redHalf = new Rgba32(0xff, 0, 0, 0x80);
        // The rows kg. and .gk turn into .gk and kg. when mirrored.
        Assert.Equal([clear, bluePx, redHalf, redHalf, bluePx, clear], Pixels(flipped));
    }

    [Fact]
    public void PngBytesAreStableAndDecodeToTheSamePixels()
    {
        var files = new Dictionary<string, string> { ["Pic/base.txt"] = Base };
        using Image<Rgba32> a = SpriteSource.Render(SpriteSource.Load("Pic/base.txt", Files(files)));
        using Image<Rgba32> b = SpriteSource.Render(SpriteSource.Load("Pic/base.txt", Files(files)));
        // Two separate renders must encode to identical bytes, so generating again without a
        // source change leaves the PNG files unchanged.
        byte[] bytes = Generator.EncodePng(a);
        Assert.Equal(bytes, Generator.EncodePng(b));
        using Image<Rgba32> back = Image.Load<Rgba32>(bytes);
        Assert.True(Generator.SamePixels(a, back));
    }

    [Fact]
    public void CheckSeesMissingAndAlteredPngsAndABrokenSourceWritesNothing()
    {
        string root = Path.Combine(Path.GetTempPath(), "spritegen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, Generator.SourceDir, "Pic"));
            File.WriteAllText(Path.Combine(root, "Wakaremichi.sln"), "");
            File.WriteAllText(Path.Combine(root, Generator.SourceDir, "Pic", "base.txt"), Base);
            File.WriteAllText(Path.Combine(root, Generator.SourceDir, "Pic", "blue.txt"), "from Pic/base.txt\npalette\ng #2040ff\n");
            // Neither PNG exists yet, so both sources count as stale.
            Assert.Equal(["Pic/base.txt", "Pic/blue.txt"], Generator.FindStale(root));

            Generator.GenerateAll(root);
            Assert.Empty(Generator.FindStale(root));

            string png = Generator.PngPathFor(root, "Pic/blue.txt");
            using (Image<Rgba32> img = Image.Load<Rgba32>(png))
            {
                // Pixel (1, 0) is the g of the first row. Changing its blue from 0xff to 0xfe is
                // the smallest possible difference, so the check must compare exactly, without
                // tolerance.
                img[1, 0] = new Rgba32(0x20, 0x40, 0xfe);
                img.SaveAsPng(png);
            }
            Assert.Equal(["Pic/blue.txt"], Generator.FindStale(root));

            File.Delete(png);
            // The row has one character where the size says two. blue.txt is still valid and its
            // PNG was just deleted, so a PNG appearing after the failure would mean that writing
            // began before all sources were checked.
            File.WriteAllText(Path.Combine(root, Generator.SourceDir, "Pic", "bad.txt"), "size 2 1\npalette\n. transparent\npixels\n.\n");
            Assert.Throws<AggregateException>(() => Generator.GenerateAll(root));
            Assert.False(File.Exists(png));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Copies the pixels row by row from the top left, the order in which the expected arrays are
    /// written.
    /// </summary>
    private static Rgba32[] Pixels(Image<Rgba32> img)
    {
        var all = new Rgba32[img.Width * img.Height];
        img.CopyPixelDataTo(all);
        return all;
    }
}
