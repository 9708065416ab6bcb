using System.Globalization;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The host's pause: as a phone stops an app in the background, the world gets no steps while the
/// quit dialog, the help or the settings are open, or while the window is hidden or (by the
/// setting) has lost the focus. A replay keeps the headless game's timing, so it never pauses
/// but for a hidden window, as before.
/// </summary>
public sealed class PauseControl
{
    private readonly IDebugLog log;
    private bool focusSeen;
    private PauseReason logged;

    public PauseControl(IDebugLog log, bool whenUnfocused)
    {
        this.log = log;
        WhenUnfocused = whenUnfocused;
    }

    /// <summary>The setting: whether a window that lost the focus stops the world.</summary>
    public bool WhenUnfocused { get; set; }

    /// <summary>Why the world stands still, or None.</summary>
    public PauseReason Now(WindowStatus window, bool replaying, World? world, bool panelOpen)
    {
        // A window that never had the focus (a test's virtual screen without a window manager) is not paused for it.
        focusSeen |= window.Focused;
        if (window.Minimised || window.Hidden)
        {
            return PauseReason.Hidden;
        }
        if (replaying)
        {
            return PauseReason.None;
        }
        if (world is { } w && w.Dialog.IsOpen)
        {
            return PauseReason.Dialog;
        }
        if (panelOpen)
        {
            return PauseReason.Panel;
        }
        if (WhenUnfocused && focusSeen && !window.Focused)
        {
            return PauseReason.Unfocused;
        }
        return PauseReason.None;
    }

    /// <summary>Logs a change of the pause, and has the picture drawn again (the veil).</summary>
    public void Note(PauseReason pause, long frame, Action invalidate)
    {
        if (pause == logged)
        {
            return;
        }
        log.Log(pause == PauseReason.None
            ? string.Create(CultureInfo.InvariantCulture, $"pause: off at frame {frame}")
            : string.Create(CultureInfo.InvariantCulture, $"pause: on ({pause.ToString().ToLowerInvariant()}) at frame {frame}"));
        logged = pause;
        invalidate();
    }
}
