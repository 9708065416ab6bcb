using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Desktop;

/// <summary>
/// The window's two panels over the game: the help (F1, the title's ?) and the settings (F2, or the
/// help's button). One is open at a time, in the overlay; the back key closes it.
/// </summary>
public sealed class Panels
{
    private readonly HostOverlay overlay;
    private readonly HostSettings settings;
    private readonly Screenshots pictures;
    private readonly Func<World?> world;
    private readonly IDebugLog log;
    private bool helpWanted;

    // The help the settings were opened from, which comes back when they close.
    private HelpPanel? returnTo;

    public Panels(HostOverlay overlay, HostSettings settings, Screenshots pictures, Func<World?> world, IDebugLog log)
    {
        this.overlay = overlay;
        this.settings = settings;
        this.pictures = pictures;
        this.world = world;
        this.log = log;
    }

    /// <summary>The game asked for the machine's help (the title's ?); it opens at the next event or frame.</summary>
    public void HelpRequested() => helpWanted = true;

    /// <summary>Opens the help the game asked for, if it did.</summary>
    public void TakeHelpRequest()
    {
        if (helpWanted)
        {
            helpWanted = false;
            OpenHelp();
        }
    }

    /// <summary>F1 and F2: each opens its panel, or closes it when it is the one open.</summary>
    public void Toggle(Key key)
    {
        if (key == Key.F1)
        {
            if (overlay.Panel is HelpPanel)
            {
                Close();
            }
            else
            {
                OpenHelp();
            }
        }
        else if (overlay.Panel is SettingsPanel)
        {
            Close();
        }
        else
        {
            OpenSettings();
        }
    }

    public void OpenHelp()
    {
        if (overlay.Panel is HelpPanel)
        {
            return;
        }
        log.Log("window: help");
        var book = world() is { } w ? GameSetup.RunBookOf(w) : null;
        var notebook = book is null ? RunBook.NotebookLines(new RunHistory()) : RunBook.NotebookLines(book.History);
        returnTo = null;
        HelpPanel? help = null;
        help = new HelpPanel(pictures.Folders, notebook, () => OpenSettings(help), overlay.Rebuild, () => Close());
        overlay.Open(help);
    }

    public void OpenSettings() => OpenSettings(null);

    /// <summary>The settings; opened from the help (<paramref name="from"/>), closing them shows that help again, at its page.</summary>
    private void OpenSettings(HelpPanel? from)
    {
        if (overlay.Panel is SettingsPanel)
        {
            return;
        }
        log.Log("window: settings");
        returnTo = from;
        overlay.Open(new SettingsPanel(settings, overlay.Rebuild, () => Close()));
    }

    /// <summary>Closes the open panel; false when none was open.</summary>
    public bool Close()
    {
        if (!overlay.PanelOpen)
        {
            return false;
        }
        log.Log("window: " + overlay.Panel!.Name + " closed");
        if (overlay.Panel is SettingsPanel && returnTo is { } help)
        {
            returnTo = null;
            log.Log("window: back to the help");
            overlay.Open(help);
            return true;
        }
        returnTo = null;
        overlay.Close();
        return true;
    }
}
