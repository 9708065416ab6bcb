using System.Numerics;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>The window's size and full screen, as the player sets them, kept for the next start.</summary>
public sealed class WindowControl
{
    private readonly HostOptions options;
    private readonly IWindow window;
    private readonly IDebugLog log;
    private readonly Action<string, float> notify;
    private readonly Action invalidate;
    private readonly WindowFiles files;
    private int windowedWidth;
    private int windowedHeight;

    public WindowControl(HostOptions options, IWindow window, IDebugLog log, Action<string, float> notify, Action invalidate, WindowFiles files)
    {
        this.files = files;
        this.options = options;
        this.window = window;
        this.log = log;
        this.notify = notify;
        this.invalidate = invalidate;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
    }

    public bool Fullscreen { get; private set; }

    public void ToggleFullscreen()
    {
        Fullscreen = !Fullscreen;
        window.SetFullscreen(Fullscreen);
        log.Log(Fullscreen ? "window: full screen" : "window: windowed");
        notify(Fullscreen ? "全画面にしました（F11 で戻ります）" : "窓に戻しました", 0);
        invalidate();
    }

    /// <summary>
    /// The windowed height as a fraction of the canvas's when it is one of the settings' sizes, else
    /// null. In full screen it is the size the window goes back to: the one it had, or window.json's
    /// at a start in full screen.
    /// </summary>
    public float? Scale
    {
        get
        {
            int h = Fullscreen ? windowedHeight : window.Status.Height;
            float k = h / CanvasView.Height;
            return SettingsPanel.Scales.Any(s => MathF.Abs(s - k) < 0.01f) ? k : null;
        }
    }

    public void SetScale(float scale)
    {
        if (Fullscreen)
        {
            ToggleFullscreen();
        }
        int h = (int)MathF.Round(CanvasView.Height * scale);
        int w = (int)MathF.Round(CanvasView.Width * scale);
        window.SetSize(w, h);
        log.Log($"window: {w}×{h}");
        invalidate();
    }

    /// <summary>Once a frame: the windowed size is remembered, and a window manager that ignores the minimum is held to it.</summary>
    public void Hold(WindowStatus status, HostOverlay overlay)
    {
        if (Fullscreen || status.Minimised)
        {
            return;
        }
        int w = status.Width;
        int h = status.Height;
        // Smaller than this the texts cannot be read.
        if (w < Settings.MinWindowWidth || h < Settings.MinWindowHeight)
        {
            w = Math.Max(w, Settings.MinWindowWidth);
            h = Math.Max(h, Settings.MinWindowHeight);
            window.SetSize(w, h);
            invalidate();
        }
        if (w != windowedWidth || h != windowedHeight)
        {
            invalidate();
            if (overlay.Panel is SettingsPanel)
            {
                // Its window size buttons mark the size the window now has.
                overlay.Rebuild();
            }
        }
        windowedWidth = w;
        windowedHeight = h;
    }

    /// <summary>window.json, through the window's file writer (closing waits for it); a failure is logged by the state itself.</summary>
    public void SaveState()
    {
        var state = new WindowState(windowedWidth, windowedHeight, Fullscreen);
        files.Write(WindowState.FileName, () =>
        {
            state.Save(options.StateDir, log);
            return null;
        }, _ => { }, key: WindowState.FileName);
    }

    /// <summary>A first start on a small screen keeps the portrait shape but fits the desktop.</summary>
    internal static Vector2 SizeFor(int width, int height, int monitorHeight)
    {
        if (monitorHeight > 0 && height > monitorHeight * 0.9f)
        {
            float k = monitorHeight * 0.9f / height;
            return new Vector2(MathF.Round(width * k), MathF.Round(height * k));
        }
        return new Vector2(width, height);
    }
}
