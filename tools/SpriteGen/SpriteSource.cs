/*
 * Turns a text picture (header, palette, pixel rows, optional flip) into an image. Parse checks
 * one text on its own and gives a ParsedSource. Load reads texts through a function the caller
 * supplies, and Resolve follows 'from' links down to the picture that has rows, laying each
 * recolour's palette over its parent's. The resulting SpriteDefinition is what Render draws.
 * Faults in a source are thrown as SpriteSourceException at the first one found, and no state is
 * kept between calls.
 */
using System.Globalization;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace SpriteGen;

/// <summary>A fault in a picture source, pinned to the file and line that caused it.</summary>
public sealed class SpriteSourceException : Exception
{
    /// <summary>
    /// The message carries file, line and reason, so the same fault met twice gives equal text;
    /// Generator.LoadAll relies on that to drop repeats.
    /// </summary>
    public SpriteSourceException(string file, int line, string reason)
        : base($"{file}:{line}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public SpriteSourceException() : this("?", 0, "invalid picture source") { }

    public SpriteSourceException(string message) : this("?", 0, message) { }

    /// <summary>
    /// Passes the message on without the "file:line:" prefix the other constructors add, and leaves
    /// Line at 0.
    /// </summary>
    public SpriteSourceException(string message, Exception innerException) : base(message, innerException)
    {
        File = "?";
        Reason = message;
    }

    /// <summary>Source path relative to assets/Sprites/src, with forward slashes.</summary>
    public string File { get; } = "?";

    /// <summary>1-based line number in <see cref="File"/>.</summary>
    public int Line { get; }

    public string Reason { get; } = "";
}

/// <summary>One palette line as written in a source.</summary>
public sealed record PaletteEntry(char Key, Rgba32 Color, int Line);

/// <summary>
/// A source file as written, before any <c>from</c> is followed.
/// Either <see cref="From"/> is set (a recolour) or <see cref="Width"/>, <see cref="Height"/> and <see cref="Rows"/> are.
/// </summary>
public sealed record ParsedSource(
    string File,
    int Width,
    int Height,
    string? From,
    int FromLine,
    IReadOnlyList<PaletteEntry> Palette,
    IReadOnlyList<string> Rows,
    bool FlipX);

/// <summary>A fully resolved picture: every row has Width keys and every key has a colour.</summary>
public sealed record SpriteDefinition(
    int Width,
    int Height,
    IReadOnlyDictionary<char, Rgba32> Palette,
    IReadOnlyList<string> Rows);

/// <summary>Reads the text picture format and turns it into pixels.</summary>
public static class SpriteSource
{
    /// <summary>
    /// The parser only moves forward through these. A recolour ends in Palette, a picture with its
    /// own rows in Pixels.
    /// </summary>
    private enum Section { Header, Palette, Pixels }

    /// <summary>
    /// Parses one source on its own. Pixel keys are checked against this file's palette;
    /// a recolour (<c>from</c>) is only checked for its own syntax.
    /// </summary>
    public static ParsedSource Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(file);

        // A sizeLine of 0 means no 'size' has been seen yet, which works because real line numbers
        // start at 1.
        int width = 0, height = 0, sizeLine = 0;
        string? from = null;
        int fromLine = 0;
        bool flip = false;
        int pixelsLine = 0;
        var palette = new List<PaletteEntry>();
        // Maps each key to the line that defined it, so a duplicate can be reported with the place
        // of the first.
        var seenKeys = new Dictionary<char, int>();
        var rows = new List<string>();
        // Runs parallel to rows. Skipped lines may lie between rows, so a row's index alone does
        // not give its line number.
        var rowLines = new List<int>();
        var section = Section.Header;

        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            // Splitting at '\n' leaves a '\r' on Windows line ends. Trailing blanks go as well,
            // before the width check, so they do not count towards a pixel row.
            string line = lines[i].TrimEnd('\r', ' ', '\t');
            // Tested before the section is looked at, so blank lines and lines starting with '#'
            // are skipped among the pixel rows too. It also means '#' cannot serve as a palette
            // key.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            SpriteSourceException Fail(string reason) => new(file, lineNo, reason);

            // Pixel rows are taken verbatim until the picture is full; only then may a trailing 'flip' follow.
            if (section == Section.Pixels && rows.Count < height)
            {
                if (line.Length != width)
                {
                    throw Fail($"pixel row {rows.Count + 1} has {line.Length} characters, expected {width}");
                }
                rows.Add(line);
                rowLines.Add(lineNo);
                continue;
            }

            // The line is not empty and does not end in a space here, so there is at least one
            // word and words[0] exists.
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

            // The picture is full by now, so 'flip' is the one word that may follow.
            if (section == Section.Pixels && words[0] != "flip")
            {
                throw Fail($"extra line after the {height} pixel rows");
            }

            // Keywords are longer than one character, so 'p #ff0000' is an entry while 'pixels'
            // goes on to the switch. The whole line is passed because the entry's own spacing is
            // checked.
            if (section == Section.Palette && words[0].Length == 1)
            {
                palette.Add(ParsePaletteEntry(line, lineNo, file, seenKeys));
                continue;
            }

            switch (words[0])
            {
                case "size":
                    if (section != Section.Header || sizeLine != 0 || from != null)
                    {
                        throw Fail(from != null ? "a 'from' recolour takes its size from the base picture" : "'size' must come once, before 'palette'");
                    }
                    // NumberStyles.None accepts digits only, so '+8' and '-8' fail, as does a
                    // number too large for int.
                    if (words.Length != 3
                        || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                        || !int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out height)
                        || width < 1 || height < 1 || width > 1024 || height > 1024)
                    {
                        throw Fail("expected 'size W H' with W and H between 1 and 1024");
                    }
                    sizeLine = lineNo;
                    break;

                case "from":
                    if (section != Section.Header || from != null || sizeLine != 0)
                    {
                        throw Fail(sizeLine != 0 ? "a picture has either 'size' or 'from', not both" : "'from' must come once, before 'palette'");
                    }
                    if (words.Length != 2)
                    {
                        throw Fail("expected 'from Folder/name.txt'");
                    }
                    // Kept as written. Resolve checks and normalizes the path, so Parse alone does
                    // not report a bad one.
                    from = words[1];
                    fromLine = lineNo;
                    break;

                case "palette":
                    if (section != Section.Header || words.Length != 1)
                    {
                        throw Fail(words.Length != 1 ? "'palette' takes no arguments" : "'palette' must come once");
                    }
                    if (sizeLine == 0 && from == null)
                    {
                        throw Fail("'size W H' or 'from FILE' must come before 'palette'");
                    }
                    section = Section.Palette;
                    break;

                case "pixels":
                    if (section != Section.Palette || words.Length != 1)
                    {
                        throw Fail(section == Section.Header ? "'palette' must come before 'pixels'" : "'pixels' must come once, after the palette");
                    }
                    if (from != null)
                    {
                        throw Fail("a 'from' recolour has no pixels of its own");
                    }
                    // 'flip' is accepted in the palette section for the sake of recolours, which
                    // have no pixels. A picture with its own rows must therefore be refused here
                    // if it flipped too early.
                    if (flip)
                    {
                        throw Fail("'flip' goes after the pixels");
                    }
                    section = Section.Pixels;
                    pixelsLine = lineNo;
                    break;

                case "flip":
                    if (section == Section.Header)
                    {
                        throw Fail("'flip' goes after the palette");
                    }
                    if (words.Length != 2 || words[1] != "x")
                    {
                        throw Fail("only 'flip x' (horizontal mirror) is supported");
                    }
                    if (flip)
                    {
                        throw Fail("'flip' given twice");
                    }
                    flip = true;
                    break;

                default:
                    throw Fail($"unknown key '{words[0]}'");
            }
        }

        // A final newline leaves an empty last element that is not counted: "a\nb\n" splits into 3
        // elements and gives 2. Empty text would give 0, which Math.Max lifts to 1.
        int lastLine = Math.Max(1, lines.Length - (lines[^1].Length == 0 ? 1 : 0));
        if (sizeLine == 0 && from == null)
        {
            throw new SpriteSourceException(file, 1, "missing 'size W H' (or 'from FILE')");
        }
        if (section == Section.Header)
        {
            throw new SpriteSourceException(file, lastLine, "missing 'palette'");
        }
        if (from == null)
        {
            if (section != Section.Pixels)
            {
                throw new SpriteSourceException(file, lastLine, "missing 'pixels'");
            }
            if (rows.Count < height)
            {
                throw new SpriteSourceException(file, lastLine, $"only {rows.Count} pixel rows after 'pixels' (line {pixelsLine}), expected {height}");
            }

            // With only 'a' in the palette, row 'aab' gives bad = 2, reported as column 3. An
            // empty palette gets past the section checks but fails here on the first pixel.
            var keys = new HashSet<char>(palette.Select(p => p.Key));
            for (int r = 0; r < rows.Count; r++)
            {
                int bad = rows[r].AsSpan().IndexOfAnyExcept(keys.ToArray().AsSpan());
                if (bad >= 0)
                {
                    throw new SpriteSourceException(file, rowLines[r], $"unknown key '{rows[r][bad]}' in column {bad + 1} (not in the palette)");
                }
            }
        }

        // For a recolour, width and height are still 0 and rows is empty; Resolve takes them from
        // the base.
        return new ParsedSource(file, width, height, from, fromLine, palette, rows, flip);
    }

    /// <summary>
    /// Expects a line with its trailing blanks already trimmed. Keys are case-sensitive, so 'a' and
    /// 'A' are two entries.
    /// </summary>
    private static PaletteEntry ParsePaletteEntry(string line, int lineNo, string file, Dictionary<char, int> seenKeys)
    {
        char key = line[0];
        // The key must stand in the first column with a space, not a tab, straight after it. More
        // spaces before the colour are fine, as the value is trimmed below.
        if (line.Length < 3 || line[1] != ' ')
        {
            throw new SpriteSourceException(file, lineNo, "expected 'K #rrggbb', 'K #rrggbbaa' or 'K transparent'");
        }
        // Catches an indented entry such as '  x', which passes the check above with a space as
        // its key.
        if (char.IsControl(key) || char.IsWhiteSpace(key))
        {
            throw new SpriteSourceException(file, lineNo, "a palette key must be a printable character");
        }
        if (seenKeys.TryGetValue(key, out int first))
        {
            throw new SpriteSourceException(file, lineNo, $"palette key '{key}' already defined on line {first}");
        }
        string value = line[2..].Trim();
        if (!TryParseColor(value, out Rgba32 color))
        {
            throw new SpriteSourceException(file, lineNo, $"bad colour '{value}' (expected #rrggbb, #rrggbbaa or transparent)");
        }
        seenKeys[key] = lineNo;
        return new PaletteEntry(key, color, lineNo);
    }

    /// <summary>
    /// Returns false rather than throwing, so the caller can add file and line. On false, color is
    /// left at its default.
    /// </summary>
    public static bool TryParseColor(string value, out Rgba32 color)
    {
        color = default;
        if (value == "transparent")
        {
            color = new Rgba32(0, 0, 0, 0);
            return true;
        }
        // The lengths include the '#': six digits, or eight with alpha.
        if (value.Length is not (7 or 9) || value[0] != '#')
        {
            return false;
        }
        // AllowHexSpecifier takes hex digits alone, so signs, spaces and a '0x' prefix are
        // refused.
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        // Brings the short form to the rrggbbaa layout with full alpha: #102030 is read as
        // 0x102030 and becomes 0x102030FF.
        if (value.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        // Each cast keeps the low 8 bits, so 0x102030FF splits into 0x10, 0x20, 0x30 and 0xFF.
        color = new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Loads a source and follows its <c>from</c> chain.
    /// <paramref name="readSource"/> maps a path relative to assets/Sprites/src (forward slashes) to its text, or null when there is no such file.
    /// </summary>
    public static SpriteDefinition Load(string file, Func<string, string?> readSource)
    {
        ArgumentNullException.ThrowIfNull(readSource);
        string? text = readSource(file) ?? throw new SpriteSourceException(file, 0, "file not found");
        // The chain starts with this file, so a recolour that names itself is caught as a cycle.
        return Resolve(Parse(text, file), readSource, new List<string> { file });
    }

    /// <summary>
    /// Recurses to the picture that has rows, then applies each recolour's palette and flip on the
    /// way back. The chain holds the files now being resolved, outermost first.
    /// </summary>
    private static SpriteDefinition Resolve(ParsedSource src, Func<string, string?> readSource, List<string> chain)
    {
        SpriteDefinition baseDef;
        if (src.From == null)
        {
            var pal = new Dictionary<char, Rgba32>();
            foreach (PaletteEntry e in src.Palette)
            {
                pal[e.Key] = e.Color;
            }
            baseDef = new SpriteDefinition(src.Width, src.Height, pal, src.Rows);
        }
        else
        {
            string target = NormalizeRelative(src.From, src.File, src.FromLine);
            // Must come before the target is read and resolved, or a loop would recurse without
            // end. If a.txt names b.txt and b.txt names a.txt, the chain shown is a.txt -> b.txt
            // -> a.txt.
            if (chain.Contains(target))
            {
                throw new SpriteSourceException(src.File, src.FromLine, $"'from' cycle: {string.Join(" -> ", chain)} -> {target}");
            }
            string? text = readSource(target) ?? throw new SpriteSourceException(src.File, src.FromLine, $"'from' file not found: {target}");
            chain.Add(target);
            // The target's own name goes to Parse, so a fault in the base is pinned to the base
            // file, whichever recolour led there.
            SpriteDefinition parent = Resolve(Parse(text, target), readSource, chain);
            chain.RemoveAt(chain.Count - 1);

            // Works on a copy of the parent's palette. Entries here replace or add colours but
            // remove none, so every key in the inherited rows still has one and Render's lookup
            // succeeds.
            var pal = new Dictionary<char, Rgba32>(parent.Palette);
            foreach (PaletteEntry e in src.Palette)
            {
                pal[e.Key] = e.Color;
            }
            baseDef = parent with { Palette = pal };
        }

        // The parent's rows already include its own flip, so flips add up: 'abc' becomes 'cba' in
        // a flipped base and 'abc' again in a flipped recolour of it.
        if (src.FlipX)
        {
            var flipped = baseDef.Rows.Select(r =>
            {
                char[] c = r.ToCharArray();
                Array.Reverse(c);
                return new string(c);
            }).ToList();
            baseDef = baseDef with { Rows = flipped };
        }
        return baseDef;
    }

    /// <summary>
    /// The path counts from the sources folder, not from the folder of the file that names it.
    /// Backslashes become slashes, so 'Enemy\slime.txt' and 'Enemy/slime.txt' are the same text to
    /// the cycle check.
    /// </summary>
    private static string NormalizeRelative(string path, string file, int line)
    {
        string p = path.Replace('\\', '/');
        string[] parts = p.Split('/');
        if (p.StartsWith('/') || parts.Any(s => s is "" or "." or "..") || !p.EndsWith(".txt", StringComparison.Ordinal))
        {
            throw new SpriteSourceException(file, line, $"'from' must name a .txt under assets/Sprites/src, like Enemy/slime.txt (got '{path}')");
        }
        return p;
    }

    /// <summary>Draws a resolved picture 1:1; transparent keys become fully transparent black.</summary>
    public static Image<Rgba32> Render(SpriteDefinition def)
    {
        // The caller owns the returned image and must dispose it. Relies on the definition having
        // Height rows of Width keys, each in the palette; otherwise the lookups below throw.
        ArgumentNullException.ThrowIfNull(def);
        var img = new Image<Rgba32>(def.Width, def.Height);
        for (int y = 0; y < def.Height; y++)
        {
            string row = def.Rows[y];
            for (int x = 0; x < def.Width; x++)
            {
                Rgba32 c = def.Palette[row[x]];
                img[x, y] = c.A == 0 ? new Rgba32(0, 0, 0, 0) : c;
            }
        }
        return img;
    }
}
