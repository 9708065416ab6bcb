using System.Globalization;
using Raylib_cs;

namespace Wakaremichi.Desktop;

public sealed partial class DesktopHost
{
    private int raylibCaptureWatch;
    private DateTime raylibCaptureSince;

    /// <summary>
    /// Draws the world as it is right now into an off-screen picture of the window's size and
    /// saves it, so a script's screenshot shows exactly the moment it was asked for.
    /// </summary>
    private bool SaveScreenshot(string path) => SaveDrawn(path, view => DrawAll(World, view));

    /// <summary>Draws a picture into an off-screen target of the window's size and saves it as PNG.</summary>
    private bool SaveDrawn(string path, Action<CanvasView> draw)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"screenshot: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        draw(CanvasView.Fit(w, h));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures come out upside down, and blending leaves their alpha meaningless.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        log.Log(ok ? $"screenshot: {path}" : $"screenshot: could not write {path}");
        return ok;
    }

    private string NextF12Path()
    {
        for (int n = 1; ; n++)
        {
            string p = Path.Combine(options.StateDir, string.Create(CultureInfo.InvariantCulture, $"screenshot-{n}.png"));
            if (!File.Exists(p))
            {
                return p;
            }
        }
    }

    /// <summary>
    /// raylib saves its own copy on F12 in the working folder (the state folder) when it notices
    /// the key itself, which it does not always; ours is the one kept. So for a moment after each
    /// F12, any fresh file of raylib's naming there is removed.
    /// </summary>
    private void RemoveRaylibCaptures(bool f12)
    {
        if (f12)
        {
            raylibCaptureWatch = 30;
            raylibCaptureSince = DateTime.UtcNow.AddSeconds(-2);
        }
        if (raylibCaptureWatch <= 0)
        {
            return;
        }
        raylibCaptureWatch--;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Environment.CurrentDirectory, "screenshot???.png"))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (name.Skip("screenshot".Length).All(char.IsAsciiDigit) && File.GetLastWriteTimeUtc(file) >= raylibCaptureSince)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"screenshot: could not tidy raylib's copy: {e.Message}");
            raylibCaptureWatch = 0;
        }
    }

    public void Screenshot(string name)
    {
        if (options.ScreenshotDir is { } dir)
        {
            SaveScreenshot(Path.Combine(dir, name + ".png"));
        }
        else
        {
            log.Log($"screenshot: '{name}' skipped (no --screenshot-dir)");
        }
    }
}
