using StbTrueTypeSharp;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Text;

/// <summary>A rasterised glyph: where it sits in a page, and its place from the pen on the baseline.</summary>
public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance)
{
    public bool HasPixels => Width > 0 && Height > 0;
}

/// <summary>
/// Glyphs rasterised on demand at the pixel sizes the window asks for, packed by us into pages
/// of our own (shelves in 1024² textures) by stb_truetype, which reads TrueType and CFF faces. Only characters that some label shows are ever rasterised, so start-up
/// costs nothing and a new character costs one small upload. A size is the em in window pixels.
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    public const int PageSize = 1024;

    // The first page is smaller: a start's first screens fit in it, and it is made (and held in
    // memory) in a quarter of the time. The largest glyph still fits in it.
    public const int FirstPageSize = 512;
    public const int MaxPixelSize = 256;

    // Beyond this many pages (a window resized through many sizes) everything is dropped and
    // re-rasterised from what is on screen.
    private const int MaxPages = 8;

    // Empty texels around each glyph, so filtering a scaled glyph never picks up its neighbour.
    private const int Gap = 2;

    private readonly FontFace face;
    private readonly IDebugLog log;
    private readonly IGraphics graphics;
    private readonly StbTrueType.stbtt_fontinfo font;
    private readonly List<GpuTexture> pages = new();
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly Dictionary<long, float> layoutAdvances = new();
    private readonly HashSet<int> reportedMissing = new();
    private readonly List<int> wanted = new();
    private GlyphsAhead? ahead;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private int pageSize;
    private bool resetDue;

    public GlyphCache(IGraphics graphics, FontFace face, IDebugLog log)
        : this(graphics, GlyphFont.Prepare(face), log)
    {
    }

    /// <summary>A cache on a face read beforehand (<see cref="GlyphFont.Prepare"/>, on any thread).</summary>
    public GlyphCache(IGraphics graphics, GlyphFont font, IDebugLog log)
    {
        this.graphics = graphics;
        face = font.Face;
        this.font = font.Info;
        this.log = log;
    }

    public FontFace Face => face;

    public int PageCount => pages.Count;

    public int GlyphCount => glyphs.Count;

    public GpuTexture Page(int index) => pages[index];

    /// <summary>Call once per frame before drawing: drops everything if the pages overflowed.</summary>
    public void BeginFrame()
    {
        if (!resetDue)
        {
            return;
        }
        resetDue = false;
        log.Log($"font: glyph pages full ({pages.Count}); starting over");
        DropPages();
    }

    /// <summary>
    /// The graphics device lost its textures (Direct3D's device was reset): every glyph is
    /// rasterised again as it is next drawn.
    /// </summary>
    public void Lost()
    {
        log.Log("font: the graphics device was reset; glyphs are drawn again");
        DropPages();
    }

    private void DropPages()
    {
        foreach (var p in pages)
        {
            graphics.Destroy(p);
        }
        pages.Clear();
        glyphs.Clear();
        shelfX = shelfY = shelfHeight = 0;
    }

    public static int ClampSize(float pixels) => Math.Clamp((int)MathF.Round(pixels), 4, MaxPixelSize);

    /// <summary>Where the baseline lies below the top of a line. Sizes are ems in pixels: at 28, kanji are about 28 px tall.</summary>
    public float Baseline(int size) => MathF.Round(face.Metrics.Baseline(size));

    /// <summary>Rasterises in one go every character of <paramref name="text"/> not yet held at this size.</summary>
    public void Prepare(string text, int size)
    {
        wanted.Clear();
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c is '\r' or '\n' || glyphs.ContainsKey(Key(size, c)) || wanted.Contains(c))
            {
                continue;
            }
            wanted.Add(c);
        }
        if (wanted.Count > 0)
        {
            Rasterise(size, wanted);
        }
    }

    /// <summary>The glyph of a character at a size; rasterised now if it has not been.</summary>
    public Glyph Get(int c, int size)
    {
        if (glyphs.TryGetValue(Key(size, c), out var g))
        {
            return g;
        }
        wanted.Clear();
        wanted.Add(c);
        Rasterise(size, wanted);
        return glyphs[Key(size, c)];
    }

    public float Advance(int c, int size) => Get(c, size).Advance;

    /// <summary>
    /// The advance of a character at a size, for laying text out; it is measured without taking
    /// room in a page, since lines are broken at the canvas's own size, not the window's.
    /// </summary>
    public float LayoutAdvance(int c, int size)
    {
        long key = Key(size, c);
        if (glyphs.TryGetValue(key, out var g))
        {
            return g.Advance;
        }
        if (layoutAdvances.TryGetValue(key, out float a))
        {
            return a;
        }
        Measure([c], size);
        return layoutAdvances[key];
    }

    /// <summary>Measures in one go every character of <paramref name="text"/> not yet measured at this size.</summary>
    public void PrepareLayout(string text, int size)
    {
        var missing = new List<int>();
        foreach (var r in text.EnumerateRunes())
        {
            long key = Key(size, r.Value);
            if (r.Value is not ('\r' or '\n') && !glyphs.ContainsKey(key) && !layoutAdvances.ContainsKey(key) && !missing.Contains(r.Value))
            {
                missing.Add(r.Value);
            }
        }
        if (missing.Count > 0)
        {
            Measure(missing, size);
        }
    }

    private void Measure(List<int> codepoints, int size)
    {
        float scale = Scale(size);
        foreach (int c in codepoints)
        {
            if (!face.Map.Contains(c))
            {
                layoutAdvances[Key(size, c)] = MissingAdvance(c, size);
                continue;
            }
            int index = StbTrueType.stbtt_FindGlyphIndex(font, c);
            layoutAdvances[Key(size, c)] = index > 0 ? AdvanceOf(index, scale) : size * 0.5f;
        }
    }

    private static float MissingAdvance(int c, int size) => IsBlank(c) ? size * 0.25f : size * 0.5f;

    /// <summary>The em of <paramref name="size"/> pixels, as stb_truetype scales a face: ascent to descent fills the raster size.</summary>
    private float Scale(int size) => ScaleOf(font, face, size);

    internal static float ScaleOf(StbTrueType.stbtt_fontinfo font, FontFace face, int size) => StbTrueType.stbtt_ScaleForPixelHeight(font, face.Metrics.RasterSize(size));

    /// <summary>Advances are whole pixels, cut down, so a line measures the same however it is drawn.</summary>
    private float AdvanceOf(int glyphIndex, float scale)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(font, glyphIndex, &advance, &bearing);
        return (int)(advance * scale);
    }

    private void Rasterise(int size, List<int> codepoints)
    {
        float scale = Scale(size);
        foreach (int c in codepoints)
        {
            if (!face.Map.Contains(c))
            {
                // A character the face lacks takes up room but draws nothing, never a box.
                glyphs[Key(size, c)] = new Glyph(0, 0, 0, 0, 0, 0, 0, MissingAdvance(c, size));
                if (reportedMissing.Add(c) && !IsBlank(c))
                {
                    log.Log($"font: {face} has no glyph for U+{c:X4}");
                }
                continue;
            }
            glyphs[Key(size, c)] = Store(c, size, scale);
        }
    }

    private Glyph Store(int c, int size, float scale)
    {
        int index = StbTrueType.stbtt_FindGlyphIndex(font, c);
        if (index <= 0)
        {
            return new Glyph(0, 0, 0, 0, 0, 0, 0, size * 0.5f);
        }
        float advance = AdvanceOf(index, scale);
        if (IsBlank(c))
        {
            return new Glyph(0, 0, 0, 0, 0, 0, 0, advance);
        }
        // Rasterised ahead for this size (see GlyphsAhead), or now.
        var coverage = ahead is not null && ahead.Take(Key(size, c)) is { } made ? made : Rasterise(font, index, scale);
        if (coverage is not { } cov)
        {
            return new Glyph(0, 0, 0, 0, 0, 0, 0, advance);
        }
        int w = cov.Width;
        int h = cov.Height;
        if (w + (2 * Gap) > FirstPageSize || h + (2 * Gap) > FirstPageSize)
        {
            log.Log($"font: glyph U+{c:X4} at {size}px is larger than a page");
            return new Glyph(0, 0, 0, 0, 0, 0, 0, advance);
        }
        var (page, x, y) = Allocate(w, h);
        // Coverage goes into the alpha of white texels, so the label's colour tints it. The
        // glyph goes up with the empty texels around it, which filtering reaches: clear white,
        // so an edge fades into nothing, not into black. Nothing else of a page is ever read.
        int bw = w + (2 * Gap);
        var texels = new uint[bw * (h + (2 * Gap))];
        Array.Fill(texels, 0x00FFFFFFu);
        for (int row = 0; row < h; row++)
        {
            int to = ((row + Gap) * bw) + Gap;
            for (int col = 0; col < w; col++)
            {
                texels[to + col] = ((uint)cov.Pixels[(row * w) + col] << 24) | 0x00FFFFFFu;
            }
        }
        graphics.Update(pages[page], x - Gap, y - Gap, bw, h + (2 * Gap), texels);
        // stb_truetype places the bitmap from the pen on the baseline, as the drawing wants it.
        return new Glyph(page, x, y, w, h, cov.OffsetX, cov.OffsetY, advance);
    }

    /// <summary>
    /// What <see cref="Store"/> would rasterise for a character at a scale; null for one it
    /// stores without pixels (a line break, a blank, one the face lacks or has no glyph for).
    /// </summary>
    internal static Coverage? CoverageOf(GlyphFont font, int c, float scale)
    {
        if (c is '\r' or '\n' || IsBlank(c) || !font.Face.Map.Contains(c))
        {
            return null;
        }
        int index = StbTrueType.stbtt_FindGlyphIndex(font.Info, c);
        return index > 0 ? Rasterise(font.Info, index, scale) : null;
    }

    /// <summary>A glyph's coverage at a scale, from stb_truetype; null where it has no pixels.</summary>
    private static Coverage? Rasterise(StbTrueType.stbtt_fontinfo font, int index, float scale)
    {
        int w, h, xoff, yoff;
        byte* bitmap = StbTrueType.stbtt_GetGlyphBitmap(font, scale, scale, index, &w, &h, &xoff, &yoff);
        try
        {
            return bitmap == null || w <= 0 || h <= 0 ? null : new Coverage(new ReadOnlySpan<byte>(bitmap, w * h).ToArray(), w, h, xoff, yoff);
        }
        finally
        {
            if (bitmap != null)
            {
                StbTrueType.stbtt_FreeBitmap(bitmap, null);
            }
        }
    }

    /// <summary>
    /// Takes glyphs rasterised beforehand on another thread; each is used when a label first asks
    /// for it at that size, and one at a size nobody asks for is simply never used.
    /// </summary>
    public void Adopt(GlyphsAhead made) => ahead = made;

    /// <summary>Lets go of what was made ahead and not taken.</summary>
    public void ForgetAhead() => ahead = null;

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        int cw = w + Gap;
        int ch = h + Gap;
        if (pages.Count == 0)
        {
            NewPage();
        }
        if (shelfX + cw > pageSize)
        {
            shelfY += shelfHeight;
            shelfX = Gap;
            shelfHeight = 0;
        }
        if (shelfY + ch > pageSize)
        {
            NewPage();
        }
        int x = shelfX;
        int y = shelfY;
        shelfX += cw;
        shelfHeight = Math.Max(shelfHeight, ch);
        return (pages.Count - 1, x, y);
    }

    private void NewPage()
    {
        // Left as the device made it: each glyph brings its own clear surroundings (Store).
        pageSize = pages.Count == 0 ? FirstPageSize : PageSize;
        pages.Add(graphics.CreateTexture(pageSize, pageSize, smooth: true));
        shelfX = Gap;
        shelfY = Gap;
        shelfHeight = 0;
        if (pages.Count > MaxPages)
        {
            resetDue = true;
        }
    }

    private static bool IsBlank(int c) => c is ' ' or '\t' or 0x3000 or 0xA0;

    internal static long Key(int size, int c) => ((long)size << 32) | (uint)c;

    public void Dispose()
    {
        foreach (var p in pages)
        {
            graphics.Destroy(p);
        }
        pages.Clear();
        glyphs.Clear();
    }
}

/// <summary>
/// A face as stb_truetype reads it: the font's own copy in native memory and its tables found.
/// Made once per face, on whichever thread loaded it, so the window's thread only binds it.
/// </summary>
public sealed class GlyphFont
{
    private GlyphFont(FontFace face, StbTrueType.stbtt_fontinfo info)
    {
        Face = face;
        Info = info;
    }

    public FontFace Face { get; }

    internal StbTrueType.stbtt_fontinfo Info { get; }

    /// <summary>Reads the face for rasterising; a face stb_truetype cannot read is a <see cref="FontFileException"/>.</summary>
    public static GlyphFont Prepare(FontFace face) =>
        new(face, StbTrueType.CreateFont(face.Data, 0) ?? throw new FontFileException($"{face} cannot be read as a font"));
}

/// <summary>A glyph's coverage as stb_truetype rasterised it: a byte a pixel, row by row, and its place from the pen.</summary>
public sealed record Coverage(byte[] Pixels, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// The glyphs a world's shown labels need at one canvas scale, rasterised ahead of the window's
/// first frame on whichever thread has the time (the launch's, while the window opens); the
/// window's glyph cache then only packs and uploads them (<see cref="GlyphCache.Adopt"/>).
/// Made and then handed over whole: no two threads use it, or the face, at once.
/// </summary>
public sealed class GlyphsAhead
{
    private readonly Dictionary<long, Coverage> made = new();

    public int Count => made.Count;

    public static GlyphsAhead For(World world, float canvasScale, GlyphFont font)
    {
        var ahead = new GlyphsAhead();
        foreach (var o in world.Objects)
        {
            if (o.Active && o.Get<Label>() is { } label && TextRenderer.GlyphSize(label, canvasScale) is { } size)
            {
                float scale = GlyphCache.ScaleOf(font.Info, font.Face, size);
                foreach (var r in label.Text.EnumerateRunes())
                {
                    long key = GlyphCache.Key(size, r.Value);
                    if (!ahead.made.ContainsKey(key) && GlyphCache.CoverageOf(font, r.Value, scale) is { } coverage)
                    {
                        ahead.made[key] = coverage;
                    }
                }
            }
        }
        return ahead;
    }

    internal Coverage? Take(long key) => made.Remove(key, out var c) ? c : null;
}
