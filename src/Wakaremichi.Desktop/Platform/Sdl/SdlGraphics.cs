using System.Numerics;
using SDL;
using StbImageSharp;
using Wakaremichi.Hosting;
using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>
/// Drawing on SDL's renderer, every system alike: colours are blended as they are (not
/// premultiplied), pictures are nearest-neighbour, glyph pages filtered, PNGs decoded by stb_image.
/// </summary>
internal sealed unsafe class SdlGraphics : IGraphics, IDisposable
{
    // Flat colour is drawn as a tint of this white texture, sampled sharp as pictures are, so that
    // fills, shapes, pictures and text drawn on whole pixels all go through one kind of draw: a
    // renderer that builds a pipeline for each kind the first time it meets it (a software one
    // compiles it) has fewer to build, and sharp sampling costs it less per pixel than filtering.
    private const int WhiteSize = 4;
    private static readonly SDL_FRect WhiteInside = new() { x = 1, y = 1, w = WhiteSize - 2, h = WhiteSize - 2 };
    private readonly List<SdlTexture> live = new();
    private readonly SDL_Texture* white;
    private SDL_Vertex[] vertices = new SDL_Vertex[96];

    public SdlGraphics(SDL_Renderer* renderer)
    {
        Renderer = renderer;
        Name = SDL_GetRendererName(renderer) ?? "unknown";
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        white = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, WhiteSize, WhiteSize);
        if (white == null)
        {
            throw new InvalidOperationException($"a {WhiteSize}×{WhiteSize} texture cannot be made: {SDL_GetError()}");
        }
        SDL_SetTextureBlendMode(white, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(white, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        RestoreWhite();
    }

    /// <summary>Puts the white texels back after the device lost its textures' pictures.</summary>
    public void RestoreWhite()
    {
        Span<uint> texels = stackalloc uint[WhiteSize * WhiteSize];
        texels.Fill(0xFFFFFFFFu);
        fixed (uint* p = texels)
        {
            SDL_UpdateTexture(white, null, (nint)p, WhiteSize * 4);
        }
    }

    public SDL_Renderer* Renderer { get; }

    public string Name { get; }

    private sealed class SdlTexture : GpuTexture
    {
        public SdlTexture(SDL_Texture* texture, int width, int height, bool smooth)
        {
            Handle = (nint)texture;
            Width = width;
            Height = height;
            Smooth = smooth;
            Mode = smooth ? SDL_ScaleMode.SDL_SCALEMODE_LINEAR : SDL_ScaleMode.SDL_SCALEMODE_NEAREST;
        }

        /// <summary>Filtered when drawn scaled (glyph pages).</summary>
        public bool Smooth { get; }

        /// <summary>The scale mode SDL holds for it now; SDL takes it into each draw as it is queued.</summary>
        public SDL_ScaleMode Mode { get; set; }

        /// <summary>
        /// Zero once the texture is destroyed, which is how Destroy recognises a repeated call.
        /// </summary>
        public nint Handle { get; set; }

        public SDL_Texture* Pointer => (SDL_Texture*)Handle;
    }

    /// <summary>The largest picture file read: the game's own are a few kilobytes each.</summary>
    private const int MaxPictureBytes = 16 << 20;

    public GpuTexture? LoadPicture(string file, out string? why)
    {
        ImageResult image;
        try
        {
            // Through the game's file door: only a regular file, never a pipe in the assets folder, and never a huge one.
            image = ImageResult.FromMemory(GuardedFile.ReadBytes(file, MaxPictureBytes), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
        var t = (SdlTexture)CreateTexture(image.Width, image.Height, smooth: false);
        fixed (byte* p = image.Data)
        {
            SDL_UpdateTexture(t.Pointer, null, (nint)p, image.Width * 4);
        }
        why = null;
        return t;
    }

    public GpuTexture CreateTexture(int width, int height, bool smooth)
    {
        // ABGR8888 packs as R, G, B, A in memory on little-endian machines: stb_image's order.
        var tex = SDL_CreateTexture(Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (tex == null)
        {
            throw new InvalidOperationException($"a {width}×{height} texture cannot be made: {SDL_GetError()}");
        }
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        var t = new SdlTexture(tex, width, height, smooth);
        SDL_SetTextureScaleMode(tex, t.Mode);
        live.Add(t);
        return t;
    }

    /// <summary>
    /// The span must hold width × height pixels with no gap between rows: SDL is given a bare
    /// pointer and a row length of width × 4 bytes, so a 10-pixel-wide rectangle advances 40 bytes
    /// per row.
    /// </summary>
    public void Update(GpuTexture texture, int x, int y, int width, int height, ReadOnlySpan<uint> rgba)
    {
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        fixed (uint* p = rgba)
        {
            SDL_UpdateTexture(((SdlTexture)texture).Pointer, &rect, (nint)p, width * 4);
        }
    }

    public void Destroy(GpuTexture texture)
    {
        var t = (SdlTexture)texture;
        // A second call for the same texture does nothing, as the first one zeroed the handle.
        if (t.Handle != 0)
        {
            SDL_DestroyTexture(t.Pointer);
            t.Handle = 0;
            live.Remove(t);
        }
    }

    /// <summary>
    /// SDL_RenderClear overwrites the whole target without blending and ignores the clip rectangle.
    /// </summary>
    public void Clear(Color32 c)
    {
        SDL_SetRenderDrawColor(Renderer, c.R, c.G, c.B, c.A);
        SDL_RenderClear(Renderer);
    }

    public void FillRect(float x, float y, float width, float height, Color32 c)
    {
        if (width <= 0 || height <= 0 || c.A == 0)
        {
            return;
        }
        Tint(white, c);
        var src = WhiteInside;
        var r = new SDL_FRect { x = x, y = y, w = width, h = height };
        SDL_RenderTexture(Renderer, white, &src, &r);
    }

    public void FillTriangles(ReadOnlySpan<Vector2> points, Color32 c)
    {
        if (points.Length < 3 || c.A == 0)
        {
            return;
        }
        if (vertices.Length < points.Length)
        {
            vertices = new SDL_Vertex[points.Length * 2];
        }
        var colour = new SDL_FColor { r = c.R / 255f, g = c.G / 255f, b = c.B / 255f, a = c.A / 255f };
        // Every corner samples the middle of the white texture.
        var middle = new SDL_FPoint { x = 0.5f, y = 0.5f };
        for (int i = 0; i < points.Length; i++)
        {
            vertices[i] = new SDL_Vertex { position = new SDL_FPoint { x = points[i].X, y = points[i].Y }, color = colour, tex_coord = middle };
        }
        fixed (SDL_Vertex* v = vertices)
        {
            SDL_RenderGeometry(Renderer, white, v, points.Length - (points.Length % 3), null, 0);
        }
    }

    public void DrawTexture(GpuTexture texture, PixelRect source, PixelRect destination, Color32 tint)
    {
        var st = (SdlTexture)texture;
        var t = st.Pointer;
        if (st.Smooth)
        {
            // Drawn texel for pixel on whole pixels, filtering would read each texel at its centre:
            // sharp sampling gives the same picture (see the white texture above).
            var mode = OneToOne(source, destination) ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR;
            if (mode != st.Mode)
            {
                SDL_SetTextureScaleMode(t, mode);
                st.Mode = mode;
            }
        }
        Tint(t, tint);
        var src = new SDL_FRect { x = source.X, y = source.Y, w = source.Width, h = source.Height };
        var dst = new SDL_FRect { x = destination.X, y = destination.Y, w = destination.Width, h = destination.Height };
        SDL_RenderTexture(Renderer, t, &src, &dst);
    }

    private static bool OneToOne(PixelRect source, PixelRect destination) =>
        destination.Width == source.Width && destination.Height == source.Height
        && destination.X == MathF.Floor(destination.X) && destination.Y == MathF.Floor(destination.Y)
        && source.X == MathF.Floor(source.X) && source.Y == MathF.Floor(source.Y);

    private static void Tint(SDL_Texture* t, Color32 c)
    {
        SDL_SetTextureColorMod(t, c.R, c.G, c.B);
        SDL_SetTextureAlphaMod(t, c.A);
    }

    public void Clip(PixelRect? rect)
    {
        if (rect is { } r)
        {
            // SDL clips in whole pixels, so each value is rounded by itself, an exact half going
            // to the even number (2.5 becomes 2).
            var clip = new SDL_Rect { x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height) };
            SDL_SetRenderClipRect(Renderer, &clip);
        }
        else
        {
            SDL_SetRenderClipRect(Renderer, null);
        }
    }

    /// <summary>Draws into an off-screen target of the given size, reads it back and writes it as a PNG (RGB).</summary>
    /// <summary>Draws into an off-screen target and keeps its pixels for a PNG; null when it could not be drawn.</summary>
    public IPicture? TakeDrawn(int width, int height, Action draw)
    {
        var target = SDL_CreateTexture(Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        if (target == null)
        {
            return null;
        }
        var before = SDL_GetRenderTarget(Renderer);
        try
        {
            SDL_SetRenderTarget(Renderer, target);
            draw();
            return ReadShown();
        }
        finally
        {
            SDL_SetRenderTarget(Renderer, before);
            SDL_DestroyTexture(target);
        }
    }

    /// <summary>The pixels drawn so far into the current target (the window's back buffer before it is shown); null when they cannot be read.</summary>
    public IPicture? ReadShown()
    {
        var surface = SDL_RenderReadPixels(Renderer, null);
        return surface == null ? null : new SurfacePicture(surface);
    }

    /// <summary>Pixels in a surface of SDL's own: a surface is plain memory, converted, written and freed on any thread.</summary>
    private sealed class SurfacePicture(SDL_Surface* surface) : IPicture
    {
        private SDL_Surface* pixels = surface;

        public bool Save(string path)
        {
            if (pixels == null)
            {
                return false;
            }
            // Blending leaves the target's alpha meaningless: the picture is saved without it.
            var rgb = SDL_ConvertSurface(pixels, SDL_PixelFormat.SDL_PIXELFORMAT_RGB24);
            if (rgb == null)
            {
                return false;
            }
            bool ok = SDL_SavePNG(rgb, path);
            SDL_DestroySurface(rgb);
            return ok;
        }

        public void Dispose()
        {
            if (pixels != null)
            {
                SDL_DestroySurface(pixels);
                pixels = null;
            }
        }
    }

    /// <summary>Draws into an off-screen target and hands back its pixels as RGBA, row by row (tests).</summary>
    public uint[] ReadDrawn(int width, int height, Action draw)
    {
        var target = SDL_CreateTexture(Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        var before = SDL_GetRenderTarget(Renderer);
        try
        {
            SDL_SetRenderTarget(Renderer, target);
            draw();
            var surface = SDL_RenderReadPixels(Renderer, null);
            var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            SDL_DestroySurface(surface);
            var pixels = new uint[width * height];
            for (int y = 0; y < height; y++)
            {
                // Rows are copied one at a time because a surface's pitch, its row length in
                // bytes, may exceed width × 4.
                new ReadOnlySpan<uint>((byte*)rgba->pixels + (y * rgba->pitch), width).CopyTo(pixels.AsSpan(y * width));
            }
            SDL_DestroySurface(rgba);
            return pixels;
        }
        finally
        {
            SDL_SetRenderTarget(Renderer, before);
            SDL_DestroyTexture(target);
        }
    }

    public void Dispose()
    {
        foreach (var t in live.ToList())
        {
            Destroy(t);
        }
        SDL_DestroyTexture(white);
        SDL_DestroyRenderer(Renderer);
    }
}
