using System.Numerics;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>
/// The window's size and full screen, as the player sets them, kept for the next start. What is
/// kept is the size the player chose (a preset of the settings, or the size a drag left), not the
/// one the system answered with: a window manager that makes 大 a little shorter to fit its panels
/// does not turn the choice into another size. window.json is written through the window's file
/// writer a moment after each change (a drag writes once when it stops), and when the window closes.
/// </summary>
public sealed class WindowControl
{
    /// <summary>How long after a change window.json waits for the next one before it is written.</summary>
    public const double SaveDelay = 0.5;

    /// <summary>How long the system may take to answer a size the game asked for.</summary>
    public const double AnswerTime = 1.0;

    /// <summary>The same for the size the window opened at: its first frames (a player cannot have dragged it yet).</summary>
    public const double OpeningAnswerTime = 0.25;

    private readonly HostOptions options;
    private readonly IHostDevice window;
    private readonly IDebugLog log;
    private readonly Action<string, float> notify;
    private readonly Action invalidate;
    private readonly WindowFiles files;
    private int windowedWidth;
    private int windowedHeight;
    private int chosenWidth;
    private int chosenHeight;

    // The size the game last asked of the system, until it answers or the time is out.
    private (int Width, int Height, double Until)? asked;

    // When the chosen size or the mode changed last and window.json has not been handed over since.
    private double? changedAt;

    public WindowControl(HostOptions options, IHostDevice window, IDebugLog log, Action<string, float> notify, Action invalidate, WindowFiles files)
    {
        this.files = files;
        this.options = options;
        this.window = window;
        this.log = log;
        this.notify = notify;
        this.invalidate = invalidate;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        chosenWidth = options.Width;
        chosenHeight = options.Height;
        // The window opened at this size; a window manager may still change it.
        asked = (options.Width, options.Height, window.Now + OpeningAnswerTime);
    }

    public bool Fullscreen { get; private set; }

    /// <summary>The windowed size the player chose, as window.json keeps it.</summary>
    public (int Width, int Height) Chosen => (chosenWidth, chosenHeight);

    public void ToggleFullscreen()
    {
        Fullscreen = !Fullscreen;
        window.SetFullscreen(Fullscreen);
        if (!Fullscreen)
        {
            // Back in a window the system brings back a size of its own choosing.
            asked = (chosenWidth, chosenHeight, window.Now + AnswerTime);
        }
        Changed();
        log.Log(Fullscreen ? "window: full screen" : "window: windowed");
        notify(Fullscreen ? "全画面にしました（F11 で戻ります）" : "窓に戻しました", 0);
        invalidate();
    }

    /// <summary>
    /// The chosen size as a fraction of the canvas's when it is one of the settings' sizes, else
    /// null; in full screen it is the size the window goes back to.
    /// </summary>
    public float? Scale
    {
        get
        {
            // Both sides: a window dragged to a preset's height alone is a size of its own.
            foreach (float s in SettingsPanel.Scales)
            {
                if (Math.Abs(chosenHeight - (CanvasView.Height * s)) <= 1 && Math.Abs(chosenWidth - (CanvasView.Width * s)) <= 1)
                {
                    return s;
                }
            }
            return null;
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
        Ask(w, h);
        Choose(w, h);
        log.Log($"window: {w}×{h}");
        invalidate();
    }

    /// <summary>
    /// As the window opens: a size too tall for the screen is fitted to it (90% of its height, the
    /// same shape). On a first start (no window.json) the fitted size becomes the chosen one; a
    /// size kept from before is fitted only when the screen is now smaller than it, and stays the
    /// chosen one, for a larger screen.
    /// </summary>
    public void FitScreen(int displayHeight, bool kept)
    {
        if (Fullscreen || displayHeight <= 0 || chosenHeight <= (kept ? displayHeight : displayHeight * 0.9f))
        {
            return;
        }
        var fitted = SizeFor(chosenWidth, chosenHeight, displayHeight);
        Ask((int)fitted.X, (int)fitted.Y);
        if (!kept)
        {
            Choose((int)fitted.X, (int)fitted.Y);
        }
        log.Log($"window: {(int)fitted.X}×{(int)fitted.Y}, fitted to a screen {displayHeight} high");
    }

    /// <summary>
    /// Once a frame: a size the player made is the chosen one (the system's answer to a size the
    /// game asked for is not), a window smaller than the minimum is set back to it (on Windows the
    /// game's own rule, <see cref="WindowMinimum"/>; elsewhere a window manager that ignores it), and
    /// window.json is handed to the writer once the changes have stopped for <see cref="SaveDelay"/>.
    /// </summary>
    public void Hold(WindowStatus status, HostOverlay overlay)
    {
        double now = window.Now;
        if (asked is { } a && now > a.Until)
        {
            asked = null;
        }
        if (!Fullscreen && !status.Minimised)
        {
            Follow(status, overlay);
        }
        if (changedAt is double at && now - at >= SaveDelay)
        {
            SaveState();
        }
    }

    private void Follow(WindowStatus status, HostOverlay overlay)
    {
        int w = status.Width;
        int h = status.Height;
        // Smaller than this the texts cannot be read.
        if (w < Settings.MinWindowWidth || h < Settings.MinWindowHeight)
        {
            w = Math.Max(w, Settings.MinWindowWidth);
            h = Math.Max(h, Settings.MinWindowHeight);
            window.SetSize(w, h);
            Choose(w, h);
            invalidate();
        }
        if (w != windowedWidth || h != windowedHeight)
        {
            if (asked is { } a && (a.Width, a.Height) != (w, h))
            {
                // The system's answer to what was asked (a window manager that keeps the window
                // within the screen): the choice stays.
                asked = null;
            }
            else if (asked is null)
            {
                Choose(w, h);
            }
            invalidate();
            if (overlay.Panel is SettingsPanel)
            {
                // Its window size buttons mark the size chosen now.
                overlay.Rebuild();
            }
        }
        windowedWidth = w;
        windowedHeight = h;
    }

    private void Ask(int width, int height)
    {
        asked = (width, height, window.Now + AnswerTime);
        window.SetSize(width, height);
    }

    private void Choose(int width, int height)
    {
        if ((width, height) != (chosenWidth, chosenHeight))
        {
            chosenWidth = width;
            chosenHeight = height;
            Changed();
        }
    }

    private void Changed() => changedAt = window.Now;

    /// <summary>window.json, through the window's file writer (closing waits for it); a failure is logged by the state itself.</summary>
    public void SaveState()
    {
        changedAt = null;
        var state = new WindowState(chosenWidth, chosenHeight, Fullscreen);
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
