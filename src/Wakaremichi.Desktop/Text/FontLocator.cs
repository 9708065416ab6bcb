using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Wakaremichi.Engine;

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

    /// <summary>Reads a face out of a font file or collection; FontFileException says what is wrong.</summary>
    public static FontFace Load(string path, int index)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new FontFileException($"cannot be read ({e.Message})", e);
        }
        byte[] face = Sfnt.ExtractFace(file, index);
        return new FontFace(path, index, face, CharacterMap.Read(face), FontMetrics.Read(face));
    }
}

/// <summary>No usable Japanese font; the message tells the player what to install or set.</summary>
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
/// Finds a Japanese font: the "font" setting if it names one, else the font the game brings
/// along (assets/Fonts), else one of this machine's: the platform's own lookup (fontconfig), then
/// the usual system font folders. A candidate counts only if it really has Japanese glyphs, so
/// the game never opens a window full of empty boxes.
/// </summary>
public static class FontLocator
{
    /// <summary>Characters every usable face must have: kanji, hiragana, katakana and punctuation.</summary>
    public const string Probe = "分かれ道ア。";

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

    /// <summary>Splits "file:index" as fontconfig prints it; a colon that is part of the path (C:\) stays.</summary>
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

    /// <summary>The order of the lookup, as candidates: the setting's, the bundled one (where it exists), then the system's.</summary>
    public static IEnumerable<Candidate> Candidates(string? setting, string assetsDir, IDebugLog log)
    {
        if (ParseSetting(setting) is { } chosen)
        {
            yield return chosen;
        }
        string bundled = System.IO.Path.Combine(assetsDir, BundledFont);
        if (File.Exists(bundled))
        {
            yield return new Candidate(bundled, 0, "the game's own font");
        }
        foreach (var c in SystemCandidates(log))
        {
            yield return c;
        }
    }

    public static FontFace Find(string? setting, string assetsDir, string settingsPath, IDebugLog log)
    {
        var chosen = ParseSetting(setting);
        foreach (var c in Candidates(setting, assetsDir, log))
        {
            var face = TryLoad(c, log, out string? why);
            if (face is not null)
            {
                return face;
            }
            if (c == chosen)
            {
                // A mistyped setting should not lock the player out while another font is there.
                string warning = $"The font named in the \"font\" setting ({c.Path}) cannot be used: {why}. Looking for another font instead.";
                Console.Error.WriteLine(warning);
                log.Log("font: " + warning);
            }
        }
        throw new FontNotFoundException(NotFoundMessage(settingsPath));
    }

    /// <summary>Why the game cannot start without a font, and what the player can do on this system.</summary>
    public static string NotFoundMessage(string settingsPath) =>
        "No Japanese font was found on this computer, so the game cannot show its text.\n"
        + InstallAdvice() + "\n"
        + $"or name a font file in the \"font\" setting of {settingsPath}, for example  \"font\": \"{ExamplePath()}\"";

    private static string InstallAdvice() =>
        OperatingSystem.IsWindows() ? "Add the Japanese language's fonts in Settings > Time & language > Language & region (Add a language: Japanese),"
        : OperatingSystem.IsMacOS() ? "The Japanese fonts of macOS (Hiragino) come with the system; check that they are not disabled in Font Book,"
        : "Install a Japanese font with your system's package manager (for example the Noto CJK fonts),";

    private static string ExamplePath() =>
        OperatingSystem.IsWindows() ? "C:\\\\Windows\\\\Fonts\\\\YuGothR.ttc:0"
        : OperatingSystem.IsMacOS() ? "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc:0"
        : "/path/to/font.ttc:0";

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

    private static IEnumerable<Candidate> SystemCandidates(IDebugLog log)
    {
        var seen = new HashSet<(string, int)>();
        foreach (var c in FontconfigCandidates(log).Concat(FolderCandidates()))
        {
            if (seen.Add((c.Path, c.Index)))
            {
                yield return c;
            }
        }
    }

    private static IEnumerable<Candidate> FontconfigCandidates(IDebugLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            yield break;
        }
        string? best = Run("fc-match", ["-f", "%{file}:%{index}", "sans-serif:lang=ja"], log);
        if (!string.IsNullOrWhiteSpace(best))
        {
            var (path, index) = SplitIndex(best.Trim());
            yield return new Candidate(path, index, "fc-match");
        }
        // fc-match always answers something; when that is not Japanese, ask for every font that is.
        string? all = Run("fc-list", ["-f", "%{file}:%{index}\n", ":lang=ja"], log);
        if (all is null)
        {
            yield break;
        }
        var listed = all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(SplitIndex)
            .OrderByDescending(p => Preference(p.Path))
            .ThenBy(p => p.Path, StringComparer.Ordinal)
            .ThenBy(p => p.Index);
        foreach (var (path, index) in listed)
        {
            yield return new Candidate(path, index, "fc-list");
        }
    }

    /// <summary>A regular-weight sans face reads best on a small screen.</summary>
    internal static int Preference(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        int score = 0;
        if (name.Contains("Regular", StringComparison.OrdinalIgnoreCase))
        {
            score += 2;
        }
        if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) || name.Contains("Gothic", StringComparison.OrdinalIgnoreCase))
        {
            score += 1;
        }
        foreach (var heavy in new[] { "Bold", "Black", "Heavy", "Light", "Thin", "Medium", "Mono" })
        {
            if (name.Contains(heavy, StringComparison.OrdinalIgnoreCase))
            {
                score -= 2;
            }
        }
        return score;
    }

    private static IEnumerable<Candidate> FolderCandidates()
    {
        IEnumerable<string> files;
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            string user = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            files = new[] { "YuGothR.ttc", "YuGothM.ttc", "meiryo.ttc", "BIZ-UDGothicR.ttc", "msgothic.ttc", "NotoSansJP-Regular.otf", "NotoSansCJKjp-Regular.otf" }
                .SelectMany(f => new[] { System.IO.Path.Combine(fonts, f), System.IO.Path.Combine(user, f) });
        }
        else if (OperatingSystem.IsMacOS())
        {
            files =
            [
                "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc",
                "/System/Library/Fonts/ヒラギノ丸ゴ ProN W4.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc",
                "/System/Library/Fonts/Supplemental/Osaka.ttf",
                "/Library/Fonts/Osaka.ttf",
                "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
                "/Library/Fonts/Arial Unicode.ttf",
            ];
        }
        else
        {
            files =
            [
                "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
                "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
                "/usr/share/fonts/truetype/takao-gothic/TakaoPGothic.ttf",
                "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf",
                "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
            ];
        }
        foreach (var f in files)
        {
            if (File.Exists(f))
            {
                yield return new Candidate(f, 0, "the system font folder");
            }
        }
    }

    /// <summary>Runs a lookup tool directly (never through a shell); null when it is missing or fails.</summary>
    private static string? Run(string program, string[] args, IDebugLog log)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill(entireProcessTree: true);
                log.Log($"font: {program} did not answer in time");
                return null;
            }
            if (p.ExitCode != 0)
            {
                log.Log($"font: {program} failed with exit code {p.ExitCode}");
                return null;
            }
            return output.GetAwaiter().GetResult();
        }
        catch (Win32Exception)
        {
            log.Log($"font: {program} is not installed");
            return null;
        }
    }
}
