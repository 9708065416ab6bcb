using System.Globalization;
using Raylib_cs;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// Decides once per display frame whether the window draws or rests. Software GL spends most of
/// a still screen's time rasterising the same picture again; a frame that would look like the
/// last one presented is left out, while input is still polled and the logic clock runs on.
/// A frame is drawn when the world's look changed (<see cref="World.LookVersion"/>), the veil
/// over a new screen moved, the window changed (size, full screen, focus, minimised, shown,
/// the pointer coming in or going out), the host asked through <see cref="RequestRedraw"/>, or
/// the window has been still for <see cref="SafetySeconds"/>.
/// </summary>
public sealed class RedrawGate
{
    /// <summary>
    /// Under X without a compositor, a window uncovered after something lay over it shows
    /// nothing of ours until it draws again, and raylib passes no word of that expose on. So
    /// a still window draws anyway this often: twice a second costs a thirtieth of drawing
    /// every frame, and a picture lost that way comes back before a player reaches the mouse.
    /// </summary>
    public const double SafetySeconds = 0.5;

    /// <summary>
    /// After a change of the window, drawing goes on this long: the window manager may map,
    /// move or expose it a moment after raylib reports the change, and a frame drawn before that
    /// can be lost.
    /// </summary>
    public const double SettleSeconds = 0.25;

    /// <summary>A still stretch is told in the verbose log once it lasts this long; a fade's pauses between steps are not.</summary>
    private const double TellStillAfter = 0.25;

    private readonly IDebugLog log;
    private readonly bool verbose;
    private readonly double period;
    private bool requested = true;
    private World? drawnWorld;
    private long drawnLook = -1;
    private long drawnOverLook = -1;
    private float drawnVeil = -1;
    private WindowLook seenWindow;
    private double frameStart;
    private double lastPresent;
    private double drawUntil;
    private bool resting;
    private bool toldStill;
    private double restSince;
    private long presentedAtRest;

    public RedrawGate(IDebugLog log, bool verbose)
    {
        this.log = log;
        this.verbose = verbose;
        // The same frame rate the host asks raylib for.
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        period = 1.0 / (refresh > 0 ? refresh : 60);
        frameStart = Raylib.GetTime();
        drawUntil = frameStart + SafetySeconds;
    }

    /// <summary>Real time between the starts of the last two display frames, drawn or not, for the logic clock.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public long Presented { get; private set; }

    /// <summary>
    /// The one way for the host's own overlays (a notice, a focus ring, an icon) to have the
    /// next frame drawn; call it in every frame in which such an overlay looks different.
    /// </summary>
    public void RequestRedraw() => requested = true;

    /// <summary>Whether a redraw was asked for since the last frame drawn.</summary>
    public bool Requested => requested;

    /// <summary>At the top of every display frame.</summary>
    public void BeginFrame()
    {
        double now = Raylib.GetTime();
        FrameSeconds = now - frameStart;
        frameStart = now;
    }

    /// <summary>
    /// True when this frame must be drawn and presented; otherwise call <see cref="Rest"/>.
    /// <paramref name="over"/> is the window's own layer of objects over the game, if any.
    /// </summary>
    public bool ShouldDraw(World world, World? over, float veil)
    {
        var window = WindowLook.Now();
        if (window != seenWindow)
        {
            seenWindow = window;
            drawUntil = Math.Max(drawUntil, frameStart + SettleSeconds);
        }
        if (window.Minimised || window.Hidden)
        {
            // Nothing shows; coming back is a change of the window again.
            return false;
        }
        string? why =
            requested ? "asked" :
            world != drawnWorld || world.LookVersion != drawnLook ? "the world changed" :
            (over?.LookVersion ?? 0) != drawnOverLook ? "the window's layer changed" :
            veil != drawnVeil ? "the veil" :
            frameStart < drawUntil ? "the window changed" :
            null;
        if (why is null && frameStart - lastPresent < SafetySeconds)
        {
            return false;
        }
        if (resting && why is not null)
        {
            resting = false;
            if (verbose && toldStill)
            {
                log.Log(string.Create(CultureInfo.InvariantCulture,
                    $"redraw: drawing again at frame {world.Frame} after {frameStart - restSince:0.00} s still ({Presented - presentedAtRest} frames presented meanwhile): {why}"));
            }
        }
        requested = false;
        drawnWorld = world;
        drawnLook = world.LookVersion;
        drawnOverLook = over?.LookVersion ?? 0;
        drawnVeil = veil;
        lastPresent = frameStart;
        Presented++;
        return true;
    }

    /// <summary>
    /// A frame left undrawn: what raylib's EndDrawing would have done but for the picture. It
    /// waits out the frame and then polls input, which on X11 and GLFW needs no buffer swap, so
    /// every press still reaches the next frame.
    /// </summary>
    public void Rest(World world)
    {
        if (!resting)
        {
            resting = true;
            toldStill = false;
            restSince = frameStart;
            presentedAtRest = Presented;
        }
        if (verbose && !toldStill && frameStart - restSince >= TellStillAfter)
        {
            toldStill = true;
            log.Log(string.Create(CultureInfo.InvariantCulture, $"redraw: still since frame {world.Frame - (long)Math.Round((frameStart - restSince) * World.StepsPerSecond)}, {presentedAtRest} frames presented so far"));
        }
        double left = period - (Raylib.GetTime() - frameStart);
        if (left > 0)
        {
            Raylib.WaitTime(left);
        }
        Raylib.PollInputEvents();
    }

    private readonly record struct WindowLook(int Width, int Height, bool Focused, bool Minimised, bool Hidden, bool PointerIn)
    {
        public static WindowLook Now() => new(
            Raylib.GetScreenWidth(),
            Raylib.GetScreenHeight(),
            Raylib.IsWindowFocused(),
            Raylib.IsWindowMinimized(),
            Raylib.IsWindowHidden(),
            Raylib.IsCursorOnScreen());
    }
}
