/*
 * Verifies that the bundled font can draw the text the game shows and that its name table and
 * licence files describe it as a modified subset. GameText gathers strings from the data files and
 * the built assemblies and reduces them to code points, while FontFile reads the same kind of set
 * from the font, so coverage is a set comparison. A last test runs the gathering on small known
 * inputs, because a gathering that missed text would let the coverage test pass wrongly.
 */
using System.Reflection;
using System.Text;
using FontSubset;

namespace Wakaremichi.Tests.Assets;

public class BundledFontTests
{
    private const string FontPath = "assets/Fonts/NotoSansCJKjp-Subset.otf";

    // Read back out of this very assembly by the literal gathering below.
    private const string LiteralOfThisTest = "試験の文字列：竜胆";

    /// <summary>
    /// Found by searching from the test output directory, so the tests do not depend on the current
    /// working directory.
    /// </summary>
    private static string Root { get; } = GameText.FindRoot(AppContext.BaseDirectory);

    // The game's own projects are built in the configuration the tests are.
    private static string Configuration { get; } =
        typeof(BundledFontTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    private static byte[] Font() => File.ReadAllBytes(Path.Combine(Root, FontPath));

    [Fact]
    public void The_bundled_font_has_every_character_the_game_can_show()
    {
        byte[] font = Font();
        Assert.Equal(FontFile.OpenTypeCff, FontFile.Kind(font)); // one CFF face, not a collection
        var have = FontFile.Characters(font);
        // Kept as a list because it is searched several times below as well as reduced to
        // characters.
        var texts = GameText.All(Root, Configuration).ToList();
        var chars = GameText.Characters(texts);

        // The gathering saw the catalogues, all three programs and the help panel's words.
        Assert.Contains(texts, t => t.Where == Path.Combine("assets", "data", "items.json"));
        // An assembly whose strings were not read would contribute no characters and hide gaps in
        // the font, so each program must have at least one text whose source starts with its name.
        foreach (var (_, assembly) in GameText.Programs)
        {
            Assert.Contains(texts, t => t.Where.StartsWith(assembly + ":", StringComparison.Ordinal));
        }
        // Lists each lacking code point with a place that uses it. X4 pads to four hex digits but
        // lets longer values through, so 0x20B9F prints as U+20B9F.
        var lacking = chars.Where(c => !have.Contains(c.Key)).Select(c => $"U+{c.Key:X4} {char.ConvertFromUtf32(c.Key)} (in {c.Value})").ToList();
        Assert.True(lacking.Count == 0,
            $"{FontPath} lacks {lacking.Count} character(s) the game can show; run dotnet run --project tools/FontSubset:\n" + string.Join("\n", lacking));
    }

    [Fact]
    public void The_bundled_font_is_named_as_a_modified_subset_and_its_licence_is_beside_it()
    {
        var names = FontFile.Names(Font());
        // Name ID 1 is the family name and 0x409 is US English; exactly one such record must
        // exist.
        string family = Assert.Single(names, n => n.NameId == 1 && n.Language == 0x409).Text;
        // Upstream reserves "Source"; a Modified Version must not be called by the original's name either.
        foreach (var (id, _, text) in names.Where(n => n.NameId is 1 or 3 or 4 or 6 or 16))
        {
            Assert.DoesNotContain("Source", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Noto Sans CJK", text, StringComparison.Ordinal);
        }
        // The original's name is allowed in the description (ID 10), where it tells what the
        // subset was made from; ID 13 is the licence text.
        Assert.Contains(names, n => n.NameId == 10 && n.Text.Contains("subset of Noto Sans CJK JP", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(names, n => n.NameId == 13 && n.Text.Contains("Open Font License", StringComparison.Ordinal));
        Assert.False(string.IsNullOrWhiteSpace(family));

        string ofl = File.ReadAllText(Path.Combine(Root, "assets", "Fonts", "OFL.txt"));
        Assert.Contains("with Reserved Font Name 'Source'", ofl, StringComparison.Ordinal);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", ofl, StringComparison.Ordinal);
        Assert.Matches(@"font version: Version \d+\.\d+", File.ReadAllText(Path.Combine(Root, "assets", "Fonts", "SOURCE.txt")));
    }

    [Fact]
    public void The_gathering_reads_nested_data_files_and_literals_and_keeps_only_drawn_characters()
    {
        string root = Directory.CreateTempSubdirectory("gametext").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "assets", "data", "quests"));
            File.WriteAllText(Path.Combine(root, "assets", "data", "quests", "first.json"),
                """{"quests": [{"id": 1, "title": "竜", "steps": ["鱗", {"say": "𠮟る"}]}], "n": 3}""", new UTF8Encoding(false));
            var data = GameText.DataTexts(root).Select(t => t.Text).ToList();
            // Only string values come back, in document order and from any depth: property names
            // such as "title" and the numbers 1 and 3 are left out.
            Assert.Equal(["竜", "鱗", "𠮟る"], data);
        }
        finally
        {
            Directory.Delete(root, true);
        }

        // Reads the compiled test assembly from disk; the constant is in it because the assertion
        // below uses it as a literal.
        var literals = GameText.AssemblyTexts(typeof(BundledFontTests).Assembly.Location).Select(t => t.Text);
        Assert.Contains(LiteralOfThisTest, literals);

        // A pair beyond the basic plane is one character; line breaks, tabs and a lone half-pair are no glyphs.
        var chars = GameText.Characters([new FoundText("a", "A\n\t𠮟"), new FoundText("b", "A\uD800\u200B。")]);
        // The keys must come in code point order, not in order of appearance: 。 (U+3002) precedes
        // U+20B9F although it is found later. The zero-width space U+200B is dropped too.
        Assert.Equal([(int)'A', '。', 0x20B9F], chars.Keys);
        // A occurs in both texts, and the first source is the one kept.
        Assert.Equal("a", chars['A']);
    }
}
