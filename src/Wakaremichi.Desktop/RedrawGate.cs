using System.Globalization;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// Decides once per display frame whether the window draws or rests. Software GL spends most of
/// a still screen's time rasterising the same picture again; a frame that would look like the
/// last one presented is left out, while input is still polled and the logic clock runs on.
/// A frame is drawn when the world's look changed (<see cref="World.LookVersion"/>), the veil
/// over a new screen moved, the window changed (size, full screen, focus, minimised, shown,
/// the pointer coming in or going out), or the host asked through <see cref="RequestRedraw"/>
/// (among others for every expose event: a window uncovered after something lay over it is
/// drawn again at once, so no redraw "just in case" is needed).
/// </summary>
public sealed class RedrawGate
{
    /// <summary>
    /// After a change of the window, drawing goes on this long: the window manager may map,
    /// move or expose it a moment after the change is reported, and a frame drawn before that
    /// can be lost.
    /// </summary>
    public const double SettleSeconds = 0.25;

    /// <summary>A still stretch is told in the verbose log once it lasts this long; a fade's pauses between steps are not.</summary>
    private const double TellStillAfter = 0.25;

    private readonly IDebugLog log;
    private readonly bool verbose;
    private bool requested = true;
    private World? drawnWorld;
    private long drawnLook = -1;
    private long drawnOverLook = -1;
    private float drawnVeil = -1;
    private WindowLook seenWindow;
    private double frameStart;
    private double drawUntil;
    private bool resting;
    private bool toldStill;
    private double restSince;
    private long presentedAtRest;

    public RedrawGate(IDebugLog log, bool verbose, double now)
    {
        this.log = log;
        this.verbose = verbose;
        frameStart = now;
        drawUntil = frameStart + SettleSeconds;
    }

    /// <summary>When the current display frame began.</summary>
    public double FrameStart => frameStart;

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
    public void BeginFrame(double now)
    {
        FrameSeconds = now - frameStart;
        frameStart = now;
    }

    /// <summary>
    /// True when this frame must be drawn and presented; otherwise call <see cref="Rest"/>.
    /// <paramref name="over"/> is the window's own layer of objects over the game, if any.
    /// </summary>
    public bool ShouldDraw(World world, World? over, float veil, WindowStatus status)
    {
        var window = new WindowLook(status.Width, status.Height, status.Focused, status.Minimised, status.Hidden, status.PointerIn);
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
        if (why is null)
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
        Presented++;
        return true;
    }

    /// <summary>A frame left undrawn; the host then sleeps until the next frame or the next event.</summary>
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
    }

    private readonly record struct WindowLook(int Width, int Height, bool Focused, bool Minimised, bool Hidden, bool PointerIn);
}
