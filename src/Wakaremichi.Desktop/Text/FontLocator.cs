using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop.Text;

/// <summary>One face of one font file, copied out standalone, with its character map.</summary>
public sealed class FontFace
{
    public FontFace(string path, int index, byte[] data, CharacterMap map, FontMetrics metrics)
    {
        Path = path;
        Index = index;
        Data = data;
        Map = map;
        Metrics = metrics;
    }

    public string Path { get; }
    public int Index { get; }

    /// <summary>A standalone TrueType/OpenType font, whatever the file was.</summary>
    public byte[] Data { get; }

    public CharacterMap Map { get; }

    public FontMetrics Metrics { get; }

    public override string ToString() => Path + ":" + Index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The largest font file read: a collection of every weight of a CJK family is well below it.</summary>
    public const int MaxFileBytes = 256 << 20;

    /// <summary>
    /// Reads a face out of a font file or collection; FontFileException says what is wrong, a file
    /// that is not there at all (<see cref="FileFault.Missing"/>) among the rest.
    /// </summary>
    public static FontFace Load(string path, int index)
    {
        byte[] file;
        try
        {
            file = GuardedFile.ReadBytes(path, MaxFileBytes);
        }
        catch (GuardedFileException e)
        {
            throw new FontFileException(e.Fault == FileFault.Missing ? "the file does not exist" : "it " + e.Problem, e);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            throw new FontFileException($"cannot be read ({e.Message})", e);
        }
        byte[] face = Sfnt.ExtractFace(file, index);
        return new FontFace(path, index, face, CharacterMap.Read(face), FontMetrics.Read(face));
    }
}

/// <summary>No usable font: the game's own font file is missing or broken; the message says so and what to do.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message)
    {
    }

    public FontNotFoundException()
    {
    }

    public FontNotFoundException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The game's font: the face named by the "font" setting when it is usable, else the font the
/// game brings along (assets/Fonts), the same on every system. The machine's own fonts are never
/// looked for. A candidate counts only if it really has Japanese glyphs, so the game never opens
/// a window full of empty boxes.
/// </summary>
public static class FontLocator
{
    /// <summary>Characters every usable face must have: kanji, hiragana, katakana and punctuation.</summary>
    public const string Probe = "分かれ道ア。";

    /// <summary>What the message window says when the game's own font cannot be used.</summary>
    public const string MissingJapanese = "ゲームのフォントファイルが見つからないか、壊れています。ゲームを入れ直してください。";

    public readonly record struct Candidate(string Path, int Index, string From);

    /// <summary>Parses the "font" setting: a path, optionally followed by ":index" of a face in a collection.</summary>
    public static Candidate? ParseSetting(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }
        var (path, index) = SplitIndex(value.Trim());
        return new Candidate(path, index, "the font setting");
    }

    /// <summary>Splits "file:index"; a colon that is part of the path (C:\) stays.</summary>
    public static (string Path, int Index) SplitIndex(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon > 0 && colon < text.Length - 1
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            return (text[..colon], index);
        }
        return (text, 0);
    }

    /// <summary>The face the game brings along, inside the assets folder.</summary>
    public const string BundledFont = "Fonts/NotoSansCJKjp-Subset.otf";

    /// <summary>The order of the lookup: the setting's face (if any), then the bundled one. Nothing else.</summary>
    public static IEnumerable<Candidate> Candidates(string? setting, string assetsDir)
    {
        if (ParseSetting(setting) is { } chosen)
        {
            yield return chosen;
        }
        yield return new Candidate(System.IO.Path.Combine(assetsDir, BundledFont), 0, "the game's own font");
    }

    public static FontFace Find(string? setting, string assetsDir, string settingsPath, IDebugLog log)
    {
        var chosen = ParseSetting(setting);
        string? settingProblem = null;
        string? bundledProblem = null;
        foreach (var c in Candidates(setting, assetsDir))
        {
            var face = TryLoad(c, log, out string? why);
            if (face is not null)
            {
                return face;
            }
            if (c == chosen)
            {
                // A mistyped setting should not lock the player out while the game's own font is there.
                settingProblem = $"The font named in the \"font\" setting of {settingsPath} ({c.Path}) cannot be used: {why}.";
                string warning = settingProblem + " The game's own font is used instead.";
                Console.Error.WriteLine(warning);
                log.Log("font: " + warning);
            }
            else
            {
                bundledProblem = $"{c.Path}: {why}";
            }
        }
        throw new FontNotFoundException(MissingMessage(bundledProblem ?? "", settingProblem));
    }

    /// <summary>Why the game cannot start without its font: the file and what is wrong with it, and the way out.</summary>
    public static string MissingMessage(string problem, string? settingProblem = null) =>
        "The game's font file is missing or damaged, so the game cannot show its text: reinstall the game.\n"
        + problem
        + (settingProblem is null ? "" : "\n" + settingProblem);

    private static FontFace? TryLoad(Candidate c, IDebugLog log, out string? why)
    {
        try
        {
            var face = FontFace.Load(c.Path, c.Index);
            if (!face.Map.ContainsAll(Probe))
            {
                why = "it has no Japanese glyphs";
                log.Log($"font: {c.Path}:{c.Index} (from {c.From}) skipped: {why}");
                return null;
            }
            log.Log($"font: using {c.Path}:{c.Index} (from {c.From})");
            why = null;
            return face;
        }
        catch (FontFileException e)
        {
            why = e.Message;
            log.Log($"font: {c.Path}:{c.Index} (from {c.From}) skipped: {why}");
            return null;
        }
    }
}
