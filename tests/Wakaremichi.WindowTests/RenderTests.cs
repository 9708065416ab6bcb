/*
 * Builds small worlds, draws them off screen through the shared SDL fixture and checks the pixels
 * that come back. Most tests go through ReadDrawn, which runs a drawing callback for a picture of
 * a given size and returns packed pixels row by row; Unpack turns them into colours, and Box or
 * InkBands reduce them to measurements. A newly shown screen starts under a black veil, so a test
 * that wants the finished picture must draw once, step the world through the fade and draw again
 * with the same renderer. The remaining tests go below the renderer, to texture sampling and to
 * the glyph cache's pages.
 */
using System.Numerics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Color = Wakaremichi.Desktop.Platform.Color32;

namespace Wakaremichi.WindowTests;

/// <summary>Draws worlds into an off-screen picture with the real renderer and the system font, and reads the pixels back.</summary>
[Collection(SdlCollection.Name)]
public sealed class RenderTests : IDisposable
{
    /// <summary>
    /// Shared by the whole test collection, so a test must release the textures, caches and
    /// renderers it makes on it, but not the fixture itself.
    /// </summary>
    private readonly SdlFixture sdl;
    /// <summary>
    /// A fresh folder for each test case, as xUnit makes a new instance per case. It stays empty
    /// unless the test writes a picture into it.
    /// </summary>
    private readonly string assets;

    public RenderTests(SdlFixture sdl)
    {
        this.sdl = sdl;
        assets = Directory.CreateTempSubdirectory("wk-assets").FullName;
    }

    public void Dispose() => Directory.Delete(assets, true);

    private static World NewWorld() => new(new Services
    {
        Random = new ScriptedRandom(),
        Prefs = new MemoryPreferenceStore(),
        Log = new MemoryLog(),
        Device = new HeadlessDevice(new MemoryLog()),
        Audio = new RecordingAudio(),
    });

    /// <summary>The world drawn into a picture (540 × 960 unless told, so 1:1), once the start fade is over.</summary>
    private Color[,] Render(World w, (int W, int H)? size = null)
    {
        var (width, height) = size ?? (540, 960);
        using var glyphs = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        using var renderer = new Renderer(sdl.Graphics, assets, glyphs, sdl.Log);
        uint[] data = [];
        // The first pass shows the renderer the new screen, and the steps after it carry the fade
        // to its end. The second pass overwrites data with the finished picture; the steps that
        // follow it come too late to change the pixels already read.
        for (int pass = 0; pass < 2; pass++)
        {
            data = sdl.Video!.ReadDrawn(width, height, () => renderer.Draw(w, CanvasView.Fit(width, height)));
            for (int i = 0; i < Renderer.FadeSteps; i++)
            {
                w.Step();
            }
        }
        var pixels = new Color[height, width];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The data is row by row while the array is indexed [y, x]: in a 540 wide picture,
                // x 10 of row 2 is element 1090.
                pixels[y, x] = Unpack(data[(y * width) + x]);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Red sits in the lowest byte and alpha in the highest, so 0xFF000000 is opaque black and
    /// 0xFF0000FF opaque red.
    /// </summary>
    private static Color Unpack(uint rgba) => new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    /// <summary>The box of pixels that pass a test, as (left, top, right, bottom) inclusive; null when none do.</summary>
    private static (int L, int T, int R, int B)? Box(Color[,] p, Func<Color, bool> ink)
    {
        // The starting values lose to the first pixel that passes, and r stays at -1 when none
        // does, which is how the empty case is told apart at the end.
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < p.GetLength(0); y++)
        {
            for (int x = 0; x < p.GetLength(1); x++)
            {
                if (ink(p[y, x]))
                {
                    l = Math.Min(l, x);
                    t = Math.Min(t, y);
                    r = Math.Max(r, x);
                    b = Math.Max(b, y);
                }
            }
        }
        return r < 0 ? null : (l, t, r, b);
    }

    /// <summary>
    /// More than half in each colour channel, alpha ignored. The soft edge of a glyph on a dark
    /// canvas partly falls below this, so a measured box can be slightly smaller than the glyph.
    /// </summary>
    private static bool White(Color c) => c.R > 128 && c.G > 128 && c.B > 128;

    // The label's rectangle: 400 × 200 about the canvas centre, so x 70..470 and y 380..580 in the picture.
    [WindowTheory]
    [InlineData(TextAlign.Left, VerticalAlign.Middle)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle)]
    [InlineData(TextAlign.Right, VerticalAlign.Middle)]
    [InlineData(TextAlign.Center, VerticalAlign.Top)]
    public void A_label_stands_where_its_alignment_puts_it_at_its_font_size(TextAlign align, VerticalAlign valign)
    {
        var w = NewWorld();
        var o = w.Create("label");
        o.Size = new Vector2(400, 200);
        o.Add(new Label { Text = "分かれ道", FontSize = 40, Align = align, VAlign = valign });

        var box = Box(Render(w), White) ?? throw new Xunit.Sdk.XunitException("nothing was drawn");

        // Four kanji and kana of a 40 px em: about 160 px wide, kanji nearly 40 px tall.
        int width = box.R - box.L + 1;
        // Both edges are inclusive, hence the + 1: rows 460 to 497 are 38 pixels.
        int height = box.B - box.T + 1;
        Assert.InRange(width, 140, 165);
        Assert.InRange(height, 33, 41);
        // Glyphs leave a little empty space inside their em, so the ink may start up to 6 pixels
        // in from the rectangle's edge. A centred label is judged by the middle of its ink, within
        // 4 pixels of x 270.
        switch (align)
        {
            case TextAlign.Left: Assert.InRange(box.L, 70, 76); break;
            case TextAlign.Right: Assert.InRange(box.R, 464, 470); break;
            default: Assert.InRange((box.L + box.R) / 2.0, 266, 274); break;
        }
        // The top case measures from the rectangle's upper edge at y 380. The other rows of the
        // table are all centred vertically, so there the ink's middle must lie within 6 pixels of
        // y 480.
        if (valign == VerticalAlign.Top)
        {
            Assert.InRange(box.T, 380, 388);
        }
        else
        {
            Assert.InRange((box.T + box.B) / 2.0, 474, 486);
        }
    }

    [WindowFact]
    public void A_wrapped_label_keeps_to_its_width_line_under_line()
    {
        var w = NewWorld();
        var o = w.Create("label");
        o.Size = new Vector2(200, 400);
        o.Add(new Label { Text = "ダンジョンの奥へ進むと、宝箱が見つかった。", FontSize = 30, Wrap = true, Align = TextAlign.Left });

        var box = Box(Render(w), White) ?? throw new Xunit.Sdk.XunitException("nothing was drawn");

        // 21 characters of about 30 px in a 200 px box: four lines, none past the right edge.
        Assert.InRange(box.L, 170, 175);
        // The box spans x 170 to 370. The lower bound makes sure that text really runs along the
        // line, as a single column of characters would also stay inside the right edge.
        Assert.InRange(box.R, 300, 370);
        // Height counted in lines of 1.25 em, 37.5 pixels here. The last line adds only its ink,
        // so four lines measure about 3 × 37.5 + 28 = 140 pixels, or 3.7; three lines would give
        // about 2.7 and five about 4.7, both out of range.
        float lines = (box.B - box.T + 1) / (30 * 1.25f);
        Assert.InRange(lines, 3.2, 4.2);
    }

    [WindowFact]
    public void A_wrapped_label_breaks_the_same_way_in_every_size_of_window()
    {
        var w = NewWorld();
        var o = w.Create("label");
        o.Size = new Vector2(440, 600);
        // 38 characters of a 24 unit em in 440 units: 18 to a line, so three lines.
        o.Add(new Label { Text = "ダンジョンの奥深くには古い宝箱が眠っているという噂を聞いて旅に出た勇者がいた", FontSize = 24, Wrap = true });

        // Shrunk so the em rounds up (12.4 px to 12, 19 would fit) and down (16.5 px to 17, only 17 would fit).
        var lines = new[] { (540, 960), (280, 498), (372, 662) }.Select(s => InkBands(Render(w, size: s))).ToList();

        // Breaking by the rounded em would put 19 characters on a line in the 280 pixel window,
        // and 38 characters would then take two lines instead of three.
        Assert.Equal(3, lines[0]);
        Assert.All(lines, n => Assert.Equal(lines[0], n));
    }

    /// <summary>Rows of text: bands of rows with ink, apart from each other.</summary>
    private static int InkBands(Color[,] p)
    {
        // A band starts at an inked row that follows a blank one or the top edge. One blank row is
        // enough to part two bands, and lines whose ink touches would count as one.
        int bands = 0;
        bool inBand = false;
        for (int y = 0; y < p.GetLength(0); y++)
        {
            bool ink = false;
            for (int x = 0; x < p.GetLength(1) && !ink; x++)
            {
                ink = White(p[y, x]);
            }
            if (ink && !inBand)
            {
                bands++;
            }
            inBand = ink;
        }
        return bands;
    }

    [WindowFact]
    public void Pictures_keep_their_shape_and_their_pixels_stay_sharp()
    {
        // A 2 × 2 checker of red and blue, drawn into a 200 × 100 box: a 100 × 100 square of four hard-edged cells.
        using (var png = new Image<Rgba32>(2, 2))
        {
            png[0, 0] = png[1, 1] = new Rgba32(255, 0, 0);
            png[1, 0] = png[0, 1] = new Rgba32(0, 0, 255);
            // The renderer is given this folder as its assets root, and the path "Sprites/checker"
            // names the picture without its extension. The file has to exist before the first
            // draw.
            Directory.CreateDirectory(Path.Combine(assets, "Sprites"));
            png.SaveAsPng(Path.Combine(assets, "Sprites", "checker.png"));
        }
        var w = NewWorld();
        var o = w.Create("picture");
        o.Position = new Vector3(0, 200, 0);
        o.Size = new Vector2(200, 100);
        o.Add(new Picture { Path = "Sprites/checker" });

        var p = Render(w);

        // This relies on a canvas with no red or blue of its own; otherwise the box would take in
        // the background too.
        var box = Box(p, c => c.R > 0 || c.B > 0) ?? throw new Xunit.Sdk.XunitException("nothing was drawn");
        // Canvas y points up, so position 200 puts the centre at row 480 - 200 = 280. The 100
        // pixel square is centred in the 200 wide box: columns 220 to 319 and rows 230 to 329,
        // inclusive.
        Assert.Equal((220, 230, 319, 329), box);
        var colours = new HashSet<(int, int, int)>();
        for (int y = box.T; y <= box.B; y++)
        {
            for (int x = box.L; x <= box.R; x++)
            {
                colours.Add((p[y, x].R, p[y, x].G, p[y, x].B));
            }
        }
        // Any smoothing between cells would add mixed colours to the set. Tuples sort by their
        // first item, red, so blue comes first.
        Assert.Equal([(0, 0, 255), (255, 0, 0)], colours.Order().ToArray());
    }

    /// <summary>
    /// The sizes leave bars at the sides or above and below, some of them awkward to share out: 541
    /// × 960 has a single spare column, and 540 × 1101 has 141 spare rows.
    /// </summary>
    [WindowTheory]
    [InlineData(700, 960)]
    [InlineData(541, 960)]
    [InlineData(540, 1101)]
    [InlineData(1003, 1001)]
    [InlineData(333, 777)]
    public void The_bars_and_the_canvas_meet_where_a_canvas_drawn_over_the_bars_would(int width, int height)
    {
        var w = NewWorld();
        using var glyphs = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        using var renderer = new Renderer(sdl.Graphics, assets, glyphs, sdl.Log);
        var view = CanvasView.Fit(width, height);
        var c = view.Canvas;

        var drawn = sdl.Video!.ReadDrawn(width, height, () => renderer.Blank(view));
        // The reference picture: bars over everything, then the canvas rectangle on top, which can
        // leave neither a gap nor an overlap at the seam.
        var painted = sdl.Video!.ReadDrawn(width, height, () =>
        {
            sdl.Graphics.Clear(Colors.Bars);
            sdl.Graphics.FillRect(c.X, c.Y, c.Width, c.Height, Colors.Canvas);
        });

        Assert.Equal(painted, drawn);
        // Two frames of one and the same colour would be equal as well, so both the bars and the
        // canvas must be present, looked up by their blue channel.
        Assert.Contains(drawn, p => Unpack(p).B == Colors.Bars.B);
        Assert.Contains(drawn, p => Unpack(p).B == Colors.Canvas.B);
    }

    [WindowFact]
    public void A_filtered_texture_blends_when_stretched_and_keeps_its_texels_when_drawn_one_to_one()
    {
        var tex = sdl.Graphics.CreateTexture(2, 1, smooth: true);
        // One black texel and one white, both opaque, so any grey read back can only come from
        // blending.
        sdl.Graphics.Update(tex, 0, 0, 2, 1, [0xFF000000u, 0xFFFFFFFFu]);
        var white = new Color(255, 255, 255, 255);
        try
        {
            // The same texture, stretched, then 1:1, then stretched again: each draw keeps its own sampling.
            var p = sdl.Video!.ReadDrawn(40, 3, () =>
            {
                sdl.Graphics.Clear(new Color(0, 0, 255, 255));
                sdl.Graphics.DrawTexture(tex, new PixelRect(0, 0, 2, 1), new PixelRect(0, 0, 20, 1), white);
                sdl.Graphics.DrawTexture(tex, new PixelRect(0, 0, 2, 1), new PixelRect(5, 1, 2, 1), white);
                sdl.Graphics.DrawTexture(tex, new PixelRect(0, 0, 2, 1), new PixelRect(20, 2, 20, 1), white);
            }).Select(Unpack).ToArray();

            foreach (int row in new[] { 0, 2 })
            {
                int x0 = row == 0 ? 0 : 20;
                var greys = Enumerable.Range(x0, 20).Select(x => p[(row * 40) + x].R).ToList();
                // Each texel covers 10 pixels when stretched. Unfiltered sampling would give only
                // 0 and 255, so several values in between prove blending, and the sorted
                // comparison proves that they rise from black to white.
                Assert.True(greys.Count(g => g is > 20 and < 235) >= 4, $"row {row} is not blended: {string.Join(",", greys)}");
                Assert.Equal(greys.Order().ToList(), greys);
            }
            // Row 1 starts at element 40. Pixels 4 to 7 must be background, black, white,
            // background: the 1:1 draw neither blends its texels nor spills past its two pixels.
            Assert.Equal([(0, 0, 255), (0, 0, 0), (255, 255, 255), (0, 0, 255)], Enumerable.Range(4, 4).Select(x => ((int)p[40 + x].R, (int)p[40 + x].G, (int)p[40 + x].B)).ToArray());
        }
        finally
        {
            sdl.Graphics.Destroy(tex);
        }
    }

    [WindowFact]
    public void Hundreds_of_glyphs_at_a_large_size_all_get_pixels_of_their_own()
    {
        var cache = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        // Every kana and kanji of the game's own font (a subset of some hundreds), large enough to need pages.
        const int size = 96;
        var chars = Enumerable.Range(0x3041, 0x9FFF - 0x3041).Where(c => sdl.Face.Map.Contains(c)).Take(1200).ToList();
        // 。 and 「 lie below U+3041, outside the range above, so they are added by hand. Characters
        // already listed are left out, because a repeated one would claim its own pixels twice and
        // fail the overlap check.
        string text = string.Concat(chars.Select(char.ConvertFromUtf32)) + string.Concat("ぁ。「".Where(c => !chars.Contains(c)));

        // All glyphs must be placed before the pages are read back, since Get can also make a
        // glyph on demand and the copies would not show it.
        cache.Prepare(text, size);

        // More than one page's worth: an atlas of one page would have dropped some of these.
        Assert.True(cache.PageCount > 1, $"{cache.PageCount} page(s)");
        // Maps each page pixel to the character that claimed it. A second claim makes TryAdd fail,
        // and the message names both characters.
        var owner = new Dictionary<(int, int, int), int>();
        var pages = new Color[cache.PageCount][];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = ReadPage(cache.Page(i));
        }
        foreach (var r in text.EnumerateRunes())
        {
            var g = cache.Get(r.Value, size);
            Assert.True(g.HasPixels, $"U+{r.Value:X4} has no pixels");
            int coverage = 0;
            for (int y = g.Y; y < g.Y + g.Height; y++)
            {
                for (int x = g.X; x < g.X + g.Width; x++)
                {
                    Assert.True(owner.TryAdd((g.Page, x, y), r.Value), $"U+{r.Value:X4} overlaps U+{owner.GetValueOrDefault((g.Page, x, y)):X4}");
                    // Glyph positions are in page pixels, so the row stride is that page's width.
                    // Summing alpha tells a drawn glyph from a reserved but blank rectangle.
                    coverage += pages[g.Page][(y * cache.Page(g.Page).Width) + x].A;
                }
            }
            Assert.True(coverage > 0, $"U+{r.Value:X4} was drawn blank");
        }
        cache.Dispose();
    }

    [WindowFact]
    public void A_screen_fading_in_looks_as_its_finished_picture_under_a_black_veil_of_the_same_opacity()
    {
        var w = NewWorld();
        var background = w.Create("background");
        background.Size = new Vector2(540, 960);
        background.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x2a3f6e) });
        // A translucent pane over an opaque background: fading each piece separately would let the
        // wrong amount of background through, which opaque pieces alone would not reveal.
        var glass = w.Create("glass");
        glass.Size = new Vector2(300, 200);
        glass.Position = new Vector3(0, 150, 0);
        glass.Add(new Picture { Fill = true, Color = new Rgba(0.9f, 0.6f, 0.2f, 0.55f), Border = Rgba.FromHex(0xe8e4f0) });
        var label = w.Create("label");
        label.Size = new Vector2(400, 120);
        label.Add(new Label { Text = "分かれ道", FontSize = 64, Color = Rgba.FromHex(0xf4e9c8) });
        var go = w.Create("go");
        go.Size = new Vector2(240, 90);
        go.Position = new Vector3(0, -250, 0);
        go.Add(new Button { Color = Rgba.FromHex(0x3c7a4a), BorderColor = Rgba.FromHex(0xc8f0d0) });
        go.Add(new Label { Text = "進む", FontSize = 36 });
        using var glyphs = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        using var renderer = new Renderer(sdl.Graphics, assets, glyphs, sdl.Log);
        var view = CanvasView.Fit(540, 960);

        var fading = new List<(byte Veil, uint[] Pixels)>();
        // Frame i is drawn after i steps, so the loop makes FadeSteps + 1 frames and the last one
        // has the fade behind it. The veil is read before the step, to match the frame it is
        // stored with.
        for (int i = 0; i <= Renderer.FadeSteps; i++)
        {
            byte veil = (byte)(renderer.VeilAlpha(w) * 255);
            renderer.Text.Glyphs.BeginFrame();
            renderer.PrepareText(w, view);
            fading.Add((veil, sdl.Video!.ReadDrawn(540, 960, () => renderer.Draw(w, view))));
            w.Step();
        }
        Assert.Equal(0, fading[^1].Veil);

        // The world has now finished its fade, so drawing it again gives the unveiled picture.
        // Frames with no veil or a full one are skipped, as they have no blend to compare.
        foreach (var (veil, pixels) in fading.Where(f => f.Veil is > 0 and < 255))
        {
            // The same screen, finished, with the veil blended over it as a black fill.
            var veiled = sdl.Video!.ReadDrawn(540, 960, () =>
            {
                renderer.Draw(w, view);
                sdl.Graphics.FillRect(0, 0, 540, 960, new Color(0, 0, 0, veil));
            });
            // The largest difference in any colour channel of any pixel. Two levels are allowed
            // because blending rounds to whole levels, and the two routes need not round alike.
            int worst = 0;
            for (int k = 0; k < pixels.Length; k++)
            {
                var a = Unpack(pixels[k]);
                var b = Unpack(veiled[k]);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
            Assert.True(worst <= 2, $"under a veil of {veil}, a pixel is {worst} levels off");
        }
        // Something of each part shows through the veil halfway: not a frame of one colour.
        var half = fading[Renderer.FadeSteps / 2].Pixels;
        Assert.True(half.Distinct().Count() > 20, $"{half.Distinct().Count()} colours halfway through the fade");
    }

    [WindowFact]
    public void After_the_device_loses_its_textures_the_same_picture_is_drawn_again()
    {
        var w = NewWorld();
        var o = w.Create("label");
        o.Size = new Vector2(400, 200);
        o.Add(new Label { Text = "分かれ道", FontSize = 40 });
        using var glyphs = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        using var renderer = new Renderer(sdl.Graphics, assets, glyphs, sdl.Log);
        // Each call uses the same renderer and glyph cache, so the fade and the glyph pages carry
        // over from one draw to the next.
        uint[] Draw() => sdl.Video!.ReadDrawn(540, 960, () => renderer.Draw(w, CanvasView.Fit(540, 960)));
        // The veil over a new screen lifts first.
        Draw();
        for (int i = 0; i < Renderer.FadeSteps; i++)
        {
            w.Step();
        }
        var before = Draw();
        Assert.Equal(1, glyphs.PageCount);

        // Losing the textures empties the glyph cache that the renderer was given. The next draw
        // has to make the page again, and must match to the pixel without a new fade.
        renderer.Lost();
        Assert.Equal(0, glyphs.PageCount);
        var after = Draw();

        Assert.Equal(1, glyphs.PageCount);
        Assert.Equal(before, after);
        // Guards the equality above: two blank pictures would also match, so some of the text must
        // be visible.
        Assert.Contains(before, p => Unpack(p).R > 128);
    }

    [WindowFact]
    public void A_character_the_font_lacks_takes_room_but_draws_no_box()
    {
        using var cache = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        // Searches the private use area from U+E000 to U+EFFF, where Unicode assigns no
        // characters. First throws if the font maps all of them.
        int missing = Enumerable.Range(0xE000, 0x1000).First(c => !sdl.Face.Map.Contains(c));

        var g = cache.Get(missing, 30);

        Assert.False(g.HasPixels);
        Assert.True(g.Advance > 0);
        Assert.Contains(sdl.Log.Lines, l => l.Contains($"U+{missing:X4}", StringComparison.Ordinal));
    }

    /// <summary>A glyph page as it is, read back by drawing it 1:1 onto nothing.</summary>
    private Color[] ReadPage(GpuTexture page)
    {
        // Source and target rectangles are equal, so no texel is resampled. With a transparent
        // background and a white tint, the alpha read back is the page's own coverage.
        var full = new PixelRect(0, 0, page.Width, page.Height);
        var data = sdl.Video!.ReadDrawn(page.Width, page.Height, () =>
        {
            sdl.Graphics.Clear(new Color(0, 0, 0, 0));
            sdl.Graphics.DrawTexture(page, full, full, new Color(255, 255, 255, 255));
        });
        return data.Select(Unpack).ToArray();
    }
}
