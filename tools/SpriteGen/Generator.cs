using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Png;
using SixLabors.ImageSharp.PixelFormats;

namespace SpriteGen;

/// <summary>Finds every picture source in the repository and keeps its PNG in step.</summary>
public static class Generator
{
    public const string SourceDir = "assets/Sprites/src";
    public const string OutputDir = "assets/Sprites";

    // Fixed settings and no metadata, so the same source always gives the same bytes.
    private static readonly PngEncoder Encoder = new()
    {
        ColorType = PngColorType.RgbWithAlpha,
        BitDepth = PngBitDepth.Bit8,
        CompressionLevel = PngCompressionLevel.BestCompression,
        FilterMethod = PngFilterMethod.Adaptive,
        InterlaceMethod = PngInterlaceMode.None,
        ChunkFilter = PngChunkFilter.ExcludeAll,
        TransparentColorMode = PngTransparentColorMode.Clear,
    };

    /// <summary>Walks up from <paramref name="startDir"/> to the folder holding Wakaremichi.sln.</summary>
    public static string FindRepoRoot(string startDir)
    {
        for (DirectoryInfo? d = new(Path.GetFullPath(startDir)); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no Wakaremichi.sln above {startDir}");
    }

    /// <summary>Every source, as a path relative to assets/Sprites/src with forward slashes, in ordinal order.</summary>
    public static IReadOnlyList<string> ListSources(string repoRoot)
    {
        string src = Path.Combine(repoRoot, SourceDir);
        if (!Directory.Exists(src))
        {
            return [];
        }
        return Directory.EnumerateFiles(src, "*.txt", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(src, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Path of the PNG made from a source path relative to assets/Sprites/src.</summary>
    public static string PngPathFor(string repoRoot, string source) =>
        Path.Combine(repoRoot, OutputDir, Path.ChangeExtension(source, ".png"));

    public static Func<string, string?> FileReader(string repoRoot) => rel =>
    {
        string path = Path.Combine(repoRoot, SourceDir, rel);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    };

    /// <summary>Loads every source; faults are collected rather than stopping at the first.</summary>
    public static (Dictionary<string, SpriteDefinition> Pictures, List<SpriteSourceException> Errors) LoadAll(string repoRoot)
    {
        var pictures = new Dictionary<string, SpriteDefinition>(StringComparer.Ordinal);
        var errors = new List<SpriteSourceException>();
        Func<string, string?> read = FileReader(repoRoot);
        foreach (string s in ListSources(repoRoot))
        {
            try
            {
                pictures[s] = SpriteSource.Load(s, read);
            }
            catch (SpriteSourceException e)
            {
                // A broken base would otherwise be reported once more for each recolour of it.
                if (!errors.Any(x => x.Message == e.Message))
                {
                    errors.Add(e);
                }
            }
        }
        return (pictures, errors);
    }

    /// <summary>Sources whose PNG is missing or differs in pixels. Throws the first fault if any source is broken.</summary>
    public static IReadOnlyList<string> FindStale(string repoRoot)
    {
        var (pictures, errors) = LoadAll(repoRoot);
        if (errors.Count > 0)
        {
            throw errors[0];
        }
        var stale = new List<string>();
        foreach (var (source, def) in pictures.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            using Image<Rgba32> want = SpriteSource.Render(def);
            if (!PngMatches(PngPathFor(repoRoot, source), want))
            {
                stale.Add(source);
            }
        }
        return stale;
    }

    /// <summary>True when the file exists, decodes, and has the same pixels (any fully transparent pixel equals any other).</summary>
    public static bool PngMatches(string pngPath, Image<Rgba32> want)
    {
        ArgumentNullException.ThrowIfNull(want);
        if (!File.Exists(pngPath))
        {
            return false;
        }
        Image<Rgba32> have;
        try
        {
            have = Image.Load<Rgba32>(pngPath);
        }
        catch (ImageFormatException)
        {
            // Not a readable PNG counts as out of date; regenerating replaces it.
            return false;
        }
        using (have)
        {
            return SamePixels(have, want);
        }
    }

    public static bool SamePixels(Image<Rgba32> a, Image<Rgba32> b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return false;
        }
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                Rgba32 p = a[x, y], q = b[x, y];
                if (p != q && !(p.A == 0 && q.A == 0))
                {
                    return false;
                }
            }
        }
        return true;
    }

    public static byte[] EncodePng(Image<Rgba32> image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Metadata.ExifProfile = null;
        image.Metadata.XmpProfile = null;
        image.Metadata.IccProfile = null;
        using var ms = new MemoryStream();
        image.SaveAsPng(ms, Encoder);
        return ms.ToArray();
    }

    /// <summary>Writes every PNG whose bytes would change; returns the sources written. Nothing is written if any source is broken.</summary>
    public static IReadOnlyList<string> GenerateAll(string repoRoot)
    {
        var (pictures, errors) = LoadAll(repoRoot);
        if (errors.Count > 0)
        {
            throw new AggregateException(errors);
        }
        var encoded = new List<(string Source, string Path, byte[] Bytes)>();
        foreach (var (source, def) in pictures.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            using Image<Rgba32> img = SpriteSource.Render(def);
            encoded.Add((source, PngPathFor(repoRoot, source), EncodePng(img)));
        }
        var written = new List<string>();
        foreach (var (source, path, bytes) in encoded)
        {
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(source);
        }
        return written;
    }
}
