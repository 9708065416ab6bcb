using System.Numerics;
using System.Text.RegularExpressions;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// A graphics device that keeps every texture's texels in memory and notes the order of what it
/// is asked: enough to see what the drawer's frames would look like to a real device.
/// </summary>
internal sealed class TexelGraphics : IGraphics
{
    // What a texel holds until something is written there.
    public const uint Unwritten = 0x12345678;

    private bool drewThisFrame;

    public sealed class Texture : GpuTexture
    {
        public Texture(int width, int height, bool smooth)
        {
            Width = width;
            Height = height;
            Smooth = smooth;
            Texels = new uint[width * height];
            Array.Fill(Texels, Unwritten);
        }

        public bool Smooth { get; }

        public uint[] Texels { get; }
    }

    /// <summary>Textures changed after the same frame had drawn something.</summary>
    public int UpdatesAfterDrawing { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Every fault found in the glyphs drawn, described.</summary>
    public List<string> Faults { get; } = new();

    public int GlyphDraws { get; private set; }

    public void BeginFrame()
    {
        drewThisFrame = false;
        Frames++;
    }

    public GpuTexture? LoadPicture(string file, out string? why)
    {
        why = null;
        var t = new Texture(8, 8, smooth: false);
        Array.Fill(t.Texels, 0xFF808080u);
        return t;
    }

    public GpuTexture CreateTexture(int width, int height, bool smooth)
    {
        var t = new Texture(width, height, smooth);
        Made.Add(t);
        return t;
    }

    /// <summary>Every texture made, in order.</summary>
    public List<Texture> Made { get; } = new();

    public void Update(GpuTexture texture, int x, int y, int width, int height, ReadOnlySpan<uint> rgba)
    {
        if (drewThisFrame)
        {
            UpdatesAfterDrawing++;
        }
        var t = (Texture)texture;
        Assert.True(x >= 0 && y >= 0 && x + width <= t.Width && y + height <= t.Height, $"an update at {x},{y} {width}×{height} leaves the {t.Width}×{t.Height} texture");
        for (int row = 0; row < height; row++)
        {
            rgba.Slice(row * width, width).CopyTo(t.Texels.AsSpan(((y + row) * t.Width) + x, width));
        }
    }

    public void Destroy(GpuTexture texture)
    {
    }

    public void Clear(Color32 color) => drewThisFrame = true;

    public void FillRect(float x, float y, float width, float height, Color32 color) => drewThisFrame = true;

    public void FillTriangles(ReadOnlySpan<Vector2> points, Color32 color) => drewThisFrame = true;

    /// <summary>
    /// A filtered draw reads one texel beyond its source on every side: each of those must have
    /// been written, and hold clear white, so an edge fades into nothing.
    /// </summary>
    public void DrawTexture(GpuTexture texture, PixelRect source, PixelRect destination, Color32 tint)
    {
        drewThisFrame = true;
        var t = (Texture)texture;
        if (!t.Smooth)
        {
            return;
        }
        GlyphDraws++;
        int x0 = (int)source.X;
        int y0 = (int)source.Y;
        int x1 = x0 + (int)source.Width;
        int y1 = y0 + (int)source.Height;
        for (int y = y0 - 1; y <= y1; y++)
        {
            for (int x = x0 - 1; x <= x1; x++)
            {
                bool inside = x >= x0 && x < x1 && y >= y0 && y < y1;
                uint texel = x < 0 || y < 0 || x >= t.Width || y >= t.Height ? Unwritten : t.Texels[(y * t.Width) + x];
                if (texel == Unwritten || (!inside && texel != 0x00FFFFFFu) || (texel & 0x00FFFFFFu) != 0x00FFFFFFu)
                {
                    Faults.Add($"texel {x},{y} of a glyph at {x0},{y0} {x1 - x0}×{y1 - y0} holds {texel:X8}");
                    return;
                }
            }
        }
    }

    public void Clip(PixelRect? rect)
    {
    }
}

/// <summary>The real drawer's frames as the loop draws them, on a device that keeps its texels.</summary>
public sealed class FrameDrawingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1000, 700)]
    public void Every_frame_uploads_its_glyphs_before_it_draws_and_each_brings_a_clear_edge(int width, int height)
    {
        var g = new TexelGraphics();
        using var rig = new HostRig(graphics: g, window: new WindowState(width, height, false));
        rig.Screen.Presenting += g.BeginFrame;

        // The start-up screen, the title, the help over it and its next page, the settings: new text each time.
        rig.Run(0.5);
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Run(0.5);
        rig.Key(Key.F1);
        rig.Run(0.3);
        rig.Key(Key.Tab);
        rig.Key(Key.Enter);
        rig.Run(0.3);
        rig.Key(Key.Escape);
        rig.Key(Key.F2);
        rig.Run(0.3);

        Assert.True(g.Frames > 20, $"{g.Frames} frames drawn");
        Assert.True(g.GlyphDraws > 1000, $"{g.GlyphDraws} glyphs drawn");
        Assert.Empty(g.Faults);
        Assert.Equal(0, g.UpdatesAfterDrawing);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    public void Glyphs_rasterised_before_the_window_are_all_used_and_give_the_same_pages_as_glyphs_rasterised_in_the_frame(int width, int height)
    {
        var now = new TexelGraphics();
        var before = new TexelGraphics();
        using (var inFrame = new HostRig(graphics: now, window: new WindowState(width, height, false)))
        using (var ahead = new HostRig(graphics: before, window: new WindowState(width, height, false), glyphsAhead: true))
        {
            int made = ahead.Ahead!.Count;
            inFrame.Run(0.5);
            ahead.Run(0.5);

            Assert.True(made > 50, $"{made} glyphs rasterised ahead for the start-up screen");
            Assert.Equal(0, ahead.Ahead.Count);
        }
        var pagesNow = now.Made.Where(t => t.Smooth).ToList();
        var pagesBefore = before.Made.Where(t => t.Smooth).ToList();
        Assert.Equal(pagesNow.Count, pagesBefore.Count);
        for (int i = 0; i < pagesNow.Count; i++)
        {
            Assert.True(pagesNow[i].Texels.AsSpan().SequenceEqual(pagesBefore[i].Texels), $"glyph page {i} differs");
        }
        Assert.Empty(before.Faults);
    }

    [Fact]
    public void A_window_that_closes_after_its_first_frame_opens_no_sound_device_and_one_that_goes_on_does()
    {
        int opened = 0;
        using (var once = new HostRig(exitAfterFrames: 1))
        {
            once.Host.FirstFrame += () => opened++;
            once.Run(1);
            Assert.True(once.Host.Quitting);
        }
        Assert.Equal(0, opened);

        using var on = new HostRig();
        on.Host.FirstFrame += () => opened++;
        on.Run(1);
        Assert.Equal(1, opened);
    }
}

/// <summary>What a frame asks of the device, in order: clears, fills, shapes, pictures and clips, with their colours.</summary>
internal sealed class CallGraphics : IGraphics
{
    private sealed class Texture : GpuTexture
    {
        public Texture(int width, int height)
        {
            Width = width;
            Height = height;
        }
    }

    public List<string> Calls { get; } = new();

    public void BeginFrame() => Calls.Clear();

    public GpuTexture? LoadPicture(string file, out string? why)
    {
        why = null;
        return new Texture(8, 8);
    }

    public GpuTexture CreateTexture(int width, int height, bool smooth) => new Texture(width, height);

    public void Update(GpuTexture texture, int x, int y, int width, int height, ReadOnlySpan<uint> rgba)
    {
    }

    public void Destroy(GpuTexture texture)
    {
    }

    public void Clear(Color32 c) => Calls.Add($"clear {c.R},{c.G},{c.B},{c.A}");

    public void FillRect(float x, float y, float width, float height, Color32 c) => Calls.Add($"fill {x},{y} {width}×{height} {c.R},{c.G},{c.B},{c.A}");

    public void FillTriangles(ReadOnlySpan<Vector2> points, Color32 c) => Calls.Add($"triangles {points.Length} from {points[0].X},{points[0].Y} {c.R},{c.G},{c.B},{c.A}");

    public void DrawTexture(GpuTexture texture, PixelRect source, PixelRect destination, Color32 c)
        => Calls.Add($"texture {texture.Width}×{texture.Height} {source} to {destination} {c.R},{c.G},{c.B},{c.A}");

    public void Clip(PixelRect? rect) => Calls.Add(rect is { } r ? $"clip {r}" : "clip none");
}

/// <summary>A screen's plain opaque background is the frame's clear rather than a fill drawn over it.</summary>
public sealed class BackdropTests
{
    // Every screen's background: 0x0d0e16, opaque, over the whole canvas.
    internal const string Background = "13,14,22";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    public void An_opaque_background_over_the_whole_canvas_is_the_clear_and_is_not_filled_again(int width, int height)
    {
        var g = new CallGraphics();
        using var rig = new HostRig(graphics: g, window: new WindowState(width, height, false));
        rig.Screen.Presenting += g.BeginFrame;
        // Past the veil of the first screen.
        rig.Run(1);
        rig.Host.Invalidate();
        rig.Run(0.1);

        Assert.Equal($"clear {Background},255", g.Calls[0]);
        Assert.DoesNotContain(g.Calls, c => c.StartsWith("fill", StringComparison.Ordinal) && c.EndsWith(Background + ",255", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 0.6f)] // see-through: what lies under it would show
    [InlineData(0.5f, 1f)] // half the canvas: the rest is the canvas's own colour
    public void A_background_that_does_not_hide_the_canvas_is_drawn_as_a_fill_over_the_canvas_colour(float widthShare, float alpha)
    {
        var g = new CallGraphics();
        using var rig = new HostRig(graphics: g);
        rig.Screen.Presenting += g.BeginFrame;
        rig.Run(1);
        var background = rig.World.Find("background")!;
        background.Size = background.Size with { X = background.Size.X * widthShare };
        var picture = background.Get<Picture>()!;
        picture.Color = picture.Color with { A = alpha };
        rig.Host.Invalidate();
        rig.Run(0.1);

        Assert.Equal("clear 0,0,0,255", g.Calls[0]);
        Assert.Contains($"fill {270 - (270 * widthShare)},0 {540 * widthShare}×960 {Background},{(byte)MathF.Round(alpha * 255)}", g.Calls);
    }
}

/// <summary>A new screen fades in from black: its picture darkened, not a veil blended over it.</summary>
public sealed class FadeTests
{
    private static readonly Regex Colour = new(@"(\d+),(\d+),(\d+),(\d+)$", RegexOptions.CultureInvariant);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    public void A_screen_fading_in_is_cleared_darkened_under_no_blended_veil_and_its_bars_keep_their_colour(int width, int height)
    {
        var g = new CallGraphics();
        using var rig = new HostRig(graphics: g, window: new WindowState(width, height, false));
        rig.Screen.Presenting += g.BeginFrame;
        var frames = new List<List<string>>();
        for (int i = 0; i < Renderer.FadeSteps * 2; i++)
        {
            int before = rig.Screen.Presents;
            rig.Frame();
            if (rig.Screen.Presents > before)
            {
                frames.Add([.. g.Calls]);
            }
        }
        var canvas = rig.View.Canvas;
        // The bars' colour: 8,8,12.
        const string bars = "8,8,12,255";

        // The clear brightens frame by frame up to the background itself.
        var clears = frames.Select(f => Brightness(f[0])).ToList();
        Assert.Equal($"clear {BackdropTests.Background},255", frames[^1][0]);
        Assert.True(clears[0] < clears[^1] / 4, $"the first frame's clear: {frames[0][0]}");
        Assert.Equal(clears.Order(), clears);
        Assert.True(clears.Distinct().Count() >= Renderer.FadeSteps / 2, $"{clears.Distinct().Count()} shades");
        foreach (var frame in frames)
        {
            Assert.DoesNotContain(frame, c => c.StartsWith($"fill {canvas.X},{canvas.Y} {canvas.Width}×{canvas.Height} 0,0,0,", StringComparison.Ordinal));
            // The four bars beside the canvas come straight after the clear, undarkened.
            Assert.All(frame.Skip(1).Take(4), c => Assert.EndsWith(bars, c));
        }
    }

    [Fact]
    public void A_colour_darkened_and_then_blended_is_within_a_level_of_the_blend_veiled()
    {
        var random = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            byte veil = (byte)random.Next(256);
            var src = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            byte dst = (byte)random.Next(256);
            // What the device does: source over destination by the source's alpha, and the black veil over that.
            double blend = ((src.R * src.A) + (dst * (255 - src.A))) / 255.0;
            double veiled = blend * (255 - veil) / 255.0;
            var dark = VeiledGraphics.Under(src, veil);
            double darkDst = VeiledGraphics.Under(new Color32(dst, 0, 0, 255), veil).R;
            double darkened = ((dark.R * dark.A) + (darkDst * (255 - dark.A))) / 255.0;
            Assert.Equal(src.A, dark.A);
            Assert.True(Math.Abs(darkened - veiled) <= 1, $"src {src}, dst {dst}, veil {veil}: {darkened:F2} against {veiled:F2}");
        }
    }

    private static int Brightness(string call)
    {
        var m = Colour.Match(call);
        Assert.True(m.Success, call);
        return int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value) + int.Parse(m.Groups[3].Value);
    }
}
