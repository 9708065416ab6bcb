/*
 * Checks how fonts are read from raw bytes and chosen from disk. The first tests build containers
 * in memory with FontFiles, pass them through Sfnt.ExtractFace and inspect the resulting bytes or
 * the CharacterMap read from them. The later ones write such fonts to a temporary directory and
 * let FontLocator choose between a configured font and the bundled one. Two of those also read the
 * real bundled font from the assets directory beside the test binaries, so it has to be deployed
 * with them.
 */
using System.Buffers.Binary;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;

namespace Wakaremichi.WindowTests;

public class FontFileTests
{
    /// <summary>
    /// Both faces must hold this very array object, because FontFiles.Collection recognises a
    /// shared table by reference; an equal copy would be stored a second time.
    /// </summary>
    private static readonly byte[] SharedGlyphs = FontFiles.Blob("glyph outlines shared by both faces");

    /// <summary>
    /// Face 0 maps A to Z. Face 1 maps kana plus three code points from 分 (U+5206), the middle one
    /// with glyph 0, and lists its tables out of tag order, which Collection sorts in the
    /// directory.
    /// </summary>
    private static List<(string, byte[])[]> TwoFaces() =>
    [
        [("cmap", FontFiles.Cmap4([('A', 'Z')])), ("head", FontFiles.Head()), ("glyf", SharedGlyphs), ("name", FontFiles.Blob("Latin"))],
        [("cmap", FontFiles.Cmap4([('あ', 'ん'), ('ア', 'ン')], ('分', [9, 0, 11]))), ("glyf", SharedGlyphs), ("head", FontFiles.Head()), ("name", FontFiles.Blob("Kana and more"))],
    ];

    [Fact]
    public void A_face_copied_out_of_a_collection_is_a_sound_standalone_font()
    {
        var faces = TwoFaces();
        byte[] ttc = FontFiles.Collection(faces);
        Assert.True(Sfnt.IsCollection(ttc));
        Assert.Equal(2, Sfnt.FaceCount(ttc));

        byte[] face = Sfnt.ExtractFace(ttc, 1);

        Assert.Equal(FontFiles.TrueType, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        for (int i = 0; i < 4; i++)
        {
            // Records follow the 12-byte header and take 16 bytes: tag, checksum, offset at +8,
            // length at +12. For i = 1 the record is at 28, its offset at 36 and its length at 40.
            int rec = 12 + (16 * i);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 12));
            // Collection puts one stray byte before every table and aligns nothing, so the
            // alignment seen here has to come from the extraction.
            Assert.Equal(0u, offset % 4);
            Assert.True(offset + length <= face.Length);
        }
        // 'head' is left out because its adjustment at byte 8 depends on the whole file, so it
        // cannot be expected to match the source.
        foreach (var (tag, data) in faces[1].Where(t => t.Item1 != "head"))
        {
            Assert.Equal(data, Sfnt.Table(face, tag).ToArray());
        }
        // The whole-file checksum holds again once 'head' is adjusted for the new file.
        Assert.Equal(0xB1B0AFBAu, Sfnt.Checksum(face));
        var head = Sfnt.Table(face, "head");
        // The field right behind the rewritten adjustment must keep the value that Head() gave it.
        Assert.Equal(0x5F0F3CF5u, BinaryPrimitives.ReadUInt32BigEndian(head[12..]));
    }

    [Fact]
    public void Each_face_of_a_collection_keeps_its_own_characters()
    {
        byte[] ttc = FontFiles.Collection(TwoFaces());
        var latin = CharacterMap.Read(Sfnt.ExtractFace(ttc, 0));
        var kana = CharacterMap.Read(Sfnt.ExtractFace(ttc, 1));

        Assert.True(latin.ContainsAll("WAKAREMICHI"));
        Assert.False(latin.Contains('あ'));
        Assert.True(kana.ContainsAll("わかれみちアイウ"));
        Assert.False(kana.Contains('A'));
        // The glyph-by-glyph range: 分 and 刈 have glyphs, 切 between them maps to none.
        Assert.True(kana.Contains('分'));
        // It lies inside the listed segment U+5206 to U+5208, but its entry is 0, so being within
        // a segment is not enough to count as present.
        Assert.False(kana.Contains('切'));
        Assert.True(kana.Contains('刈'));
        // The closing segment that Cmap4 appends does cover U+FFFF, but its delta of 1 gives
        // 0xFFFF + 1 = 0x10000, which is glyph 0 in 16 bits.
        Assert.False(kana.Contains(0xFFFF));
    }

    [Fact]
    public void Reads_the_full_unicode_map_beyond_the_basic_plane()
    {
        // A to C run from glyph 0, so B gets 1 and C gets 2. U+20B9F does not fit in 16 bits,
        // which is why this needs a format 12 table.
        byte[] font = FontFiles.Font(("cmap", FontFiles.Cmap12(('A', 'C', 0), (0x20B9F, 0x20B9F, 40))), ("head", FontFiles.Head()));
        var map = CharacterMap.Read(Sfnt.ExtractFace(font, 0));

        Assert.True(map.Contains(0x20B9F));
        Assert.True(map.ContainsAll("BC"));
        Assert.False(map.Contains('A')); // its group starts at glyph 0, the "missing" glyph
        Assert.False(map.Contains('D'));
    }

    [Fact]
    public void A_plain_font_is_used_as_it_is()
    {
        byte[] font = FontFiles.Font(("cmap", FontFiles.Cmap4([('a', 'z')])), ("head", FontFiles.Head()));
        // Assert.Same demands the array that went in, so a plain font is not copied. It has one
        // face, index 0, and asking for index 1 is an error.
        Assert.Same(font, Sfnt.ExtractFace(font, 0));
        Assert.Throws<FontFileException>(() => Sfnt.ExtractFace(font, 1));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] ttc = FontFiles.Collection(TwoFaces());
        // Clones keep the cases apart: a write into ttc itself would damage the other cases too.
        var wrongTag = (byte[])ttc.Clone();
        "wOFF"u8.CopyTo(wrongTag);
        var tableOutside = (byte[])ttc.Clone();
        // Face offsets start at byte 12, so the second is at 16. Face 0 starts at 20 and its
        // directory takes 12 + 4 * 16 = 76 bytes, which puts face 1 at 96. The 40-byte cut below
        // therefore loses face 1's directory.
        int face1 = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(16));
        // Changes the offset in face 1's first record, which is 'cmap' after sorting. Only two
        // bytes of the file remain from there, fewer than the table's stated length.
        BinaryPrimitives.WriteUInt32BigEndian(tableOutside.AsSpan(face1 + 12 + 8), (uint)ttc.Length - 2);
        return new()
        {
            { "not a font at all", wrongTag },
            { "cut off in the middle", ttc[..40] },
            { "a table past the end", tableOutside },
            { "too short for a header", [0x74, 0x74] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_font_error(string what, byte[] file)
    {
        // Extraction and map reading share one lambda, so the refusal may come from either step.
        // Face 1 is asked for because that is where the table offset was changed.
        var e = Assert.Throws<FontFileException>(() => CharacterMap.Read(Sfnt.ExtractFace(file, 1)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    /// <summary>
    /// A colon splits the text when a number follows it at the end. The drive colon and the one in
    /// odd:name.otf stay in the path, and the index is then 0.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/x.ttc:2", "/usr/share/fonts/x.ttc", 2)]
    [InlineData("/usr/share/fonts/x.ttf", "/usr/share/fonts/x.ttf", 0)]
    [InlineData(@"C:\Windows\Fonts\meiryo.ttc", @"C:\Windows\Fonts\meiryo.ttc", 0)]
    [InlineData(@"C:\Windows\Fonts\meiryo.ttc:1", @"C:\Windows\Fonts\meiryo.ttc", 1)]
    [InlineData("/fonts/odd:name.otf", "/fonts/odd:name.otf", 0)]
    public void Splits_a_face_index_off_a_font_path(string text, string path, int index)
    {
        Assert.Equal((path, index), FontLocator.SplitIndex(text));
    }

    [Fact]
    public void A_font_setting_that_names_no_japanese_font_falls_back_to_the_games_own_font()
    {
        string dir = Directory.CreateTempSubdirectory("wk-font").FullName;
        try
        {
            string latinOnly = Path.Combine(dir, "latin.ttf");
            // A well-formed font that maps A to z, so the reason to refuse it is its missing
            // characters and not damage.
            File.WriteAllBytes(latinOnly, FontFiles.Font(("cmap", FontFiles.Cmap4([('A', 'z')])), ("head", FontFiles.Head()), ("hhea", FontFiles.Hhea())));
            var log = new MemoryLog();
            string assets = Path.Combine(AppContext.BaseDirectory, "assets");

            var face = FontLocator.Find(latinOnly, assets, "settings.json", log);

            Assert.Equal(Path.Combine(assets, FontLocator.BundledFont), face.Path);
            Assert.True(face.Map.ContainsAll(FontLocator.Probe));
            Assert.Contains(log.Lines, l => l.Contains(latinOnly, StringComparison.Ordinal) && l.Contains("no Japanese glyphs", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_setting_comes_first_then_the_bundled_font_and_no_font_of_the_system_is_looked_for()
    {
        string dir = Directory.CreateTempSubdirectory("wk-font").FullName;
        try
        {
            // Two small faces that hold the probe's characters: one as the bundled font, one named by the setting.
            byte[] japanese = FontFiles.Font(("cmap", FontFiles.Cmap4(FontLocator.Probe.Select(c => ((int)c, (int)c)).Distinct().Order().ToArray())), ("head", FontFiles.Head()), ("hhea", FontFiles.Hhea()));
            string bundled = Path.Combine(dir, FontLocator.BundledFont);
            // WriteAllBytes does not create directories, so any directory part of BundledFont has
            // to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(bundled)!);
            File.WriteAllBytes(bundled, japanese);
            string chosen = Path.Combine(dir, "chosen.ttf");
            File.WriteAllBytes(chosen, japanese);
            var log = new MemoryLog();

            // Here dir plays the assets directory. Comparing the whole list, not just its first
            // entry, is what shows that no system font is added.
            Assert.Equal([chosen, bundled], FontLocator.Candidates(chosen, dir).Select(c => c.Path));
            Assert.Equal([bundled], FontLocator.Candidates(null, dir).Select(c => c.Path));

            Assert.Equal(chosen, FontLocator.Find(chosen, dir, "settings.json", log).Path);
            Assert.Equal(bundled, FontLocator.Find(null, dir, "settings.json", log).Path);
            // A configured file that does not exist is passed over without an exception.
            Assert.Equal(bundled, FontLocator.Find(Path.Combine(dir, "no-such.ttf"), dir, "settings.json", log).Path);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("garbage", false)]
    [InlineData("truncated", false)]
    [InlineData("latin", false)]
    [InlineData("missing", true)]
    public void Without_a_usable_font_of_its_own_the_game_says_to_reinstall_it_and_names_no_systems_tools(string bundledIs, bool brokenSetting)
    {
        string dir = Directory.CreateTempSubdirectory("wk-font").FullName;
        try
        {
            string bundled = Path.Combine(dir, FontLocator.BundledFont);
            Directory.CreateDirectory(Path.GetDirectoryName(bundled)!);
            byte[] real = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", FontLocator.BundledFont));
            // "missing" has no case, so the directory exists but the font file is not written.
            switch (bundledIs)
            {
                case "garbage":
                    // A repeatable pattern, 0, 37, 74, 111 and so on modulo 256, so a failure can
                    // be reproduced.
                    File.WriteAllBytes(bundled, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
                    break;
                case "truncated":
                    // The beginning is that of a real font, so the damage is data missing further
                    // on, not a wrong first tag.
                    File.WriteAllBytes(bundled, real[..(real.Length / 3)]);
                    break;
                case "latin":
                    File.WriteAllBytes(bundled, FontFiles.Font(("cmap", FontFiles.Cmap4([('A', 'z')])), ("head", FontFiles.Head()), ("hhea", FontFiles.Hhea())));
                    break;
            }
            // This file is not created, so with a broken setting both candidates fail.
            string? setting = brokenSetting ? Path.Combine(dir, "gone.otf") : null;

            var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Find(setting, dir, "/home/p/.config/wakaremichi/settings.json", new MemoryLog()));

            Assert.StartsWith("The game's font file is missing or damaged", e.Message, StringComparison.Ordinal);
            Assert.Contains("reinstall the game", e.Message, StringComparison.Ordinal);
            Assert.Contains(bundled, e.Message, StringComparison.Ordinal);
            // The setting's file must be named when one was configured and must not turn up when
            // none was.
            Assert.Equal(brokenSetting, e.Message.Contains("gone.otf", StringComparison.Ordinal));
            foreach (string advice in new[] { "apt", "package manager", "Font Book", "fc-", "Settings >" })
            {
                Assert.DoesNotContain(advice, e.Message, StringComparison.Ordinal);
            }
            Assert.Contains("入れ直して", FontLocator.MissingJapanese, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
