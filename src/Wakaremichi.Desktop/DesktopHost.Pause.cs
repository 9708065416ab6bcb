using System.Globalization;
using Raylib_cs;
using Wakaremichi.Desktop.Input;
using Wakaremichi.Desktop.Overlay;

namespace Wakaremichi.Desktop;

/// <summary>
/// The host's pause: as a phone stops an app in the background, the world gets no steps while the
/// quit dialog, the help or the settings are open, or while the window is hidden or (by the
/// setting) has lost the focus. A replay keeps the headless game's timing, so it never pauses
/// but for a hidden window, as before.
/// </summary>
public sealed partial class DesktopHost
{
    private bool pauseWhenUnfocused;
    private bool focusSeen;
    private bool helpWanted;
    private PauseReason loggedPause;

    /// <summary>Why the world stands still now, or None.</summary>
    public PauseReason PauseNow()
    {
        bool focused = Raylib.IsWindowFocused();
        // A window that never had the focus (a test's virtual screen without a window manager) is not paused for it.
        focusSeen |= focused;
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || !GlfwEvents.WindowVisible())
        {
            return PauseReason.Hidden;
        }
        if (replay is not null)
        {
            return PauseReason.None;
        }
        if (world is { } w && w.Dialog.IsOpen)
        {
            return PauseReason.Dialog;
        }
        if (overlay.PanelOpen)
        {
            return PauseReason.Panel;
        }
        if (pauseWhenUnfocused && focusSeen && !focused)
        {
            return PauseReason.Unfocused;
        }
        return PauseReason.None;
    }

    private void NotePause(PauseReason pause)
    {
        if (pause == loggedPause)
        {
            return;
        }
        long frame = world?.Frame ?? 0;
        log.Log(pause == PauseReason.None
            ? string.Create(CultureInfo.InvariantCulture, $"pause: off at frame {frame}")
            : string.Create(CultureInfo.InvariantCulture, $"pause: on ({pause.ToString().ToLowerInvariant()}) at frame {frame}"));
        loggedPause = pause;
        Invalidate();
    }

    /// <summary>The player's input goes to an open panel, else to the game.</summary>
    private void RouteInput(CanvasView view)
    {
        if (helpWanted)
        {
            helpWanted = false;
            OpenHelp();
        }
        if (overlay.PanelOpen)
        {
            input.Release(World);
            input.Frame(overlay.Layer, view);
        }
        else
        {
            input.Frame(World, view);
        }
    }

    public void OpenHelp()
    {
        if (overlay.Panel is HelpPanel)
        {
            return;
        }
        log.Log("window: help");
        overlay.Open(new HelpPanel(options.SaveDir, OpenSettings, () => ClosePanel()));
    }

    public void OpenSettings()
    {
        if (overlay.Panel is SettingsPanel)
        {
            return;
        }
        log.Log("window: settings");
        overlay.Open(new SettingsPanel(this, overlay.Rebuild, () => ClosePanel()));
    }

    /// <summary>Closes the open panel; false when none was open.</summary>
    private bool ClosePanel()
    {
        if (!overlay.PanelOpen)
        {
            return false;
        }
        log.Log("window: " + overlay.Panel!.Name + " closed");
        overlay.Close();
        return true;
    }
}
