using System.ComponentModel;
using System.Diagnostics;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The machine as the game sees it on a desktop: Esc is the back key, Quit closes the window,
/// and web addresses go to the user's browser.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly IDebugLog log;
    private readonly Action<ProcessStartInfo> start;
    private bool backPending;

    public DesktopDevice(IDebugLog log, Action<ProcessStartInfo>? start = null)
    {
        this.log = log;
        this.start = start ?? StartDetached;
    }

    public bool HasBackKey => true;

    /// <summary>True during exactly one logic step after the back key went down.</summary>
    public bool BackKeyDown { get; private set; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The back key went down; the next step sees it.</summary>
    public void PressBack() => backPending = true;

    public void BeginStep()
    {
        BackKeyDown = backPending;
        backPending = false;
    }

    public void EndStep() => BackKeyDown = false;

    public void OpenUrl(string url)
    {
        if (!WebAddress.IsSafe(url))
        {
            log.Log($"refused to open address: {url}");
            return;
        }
        try
        {
            start(BrowserCommand(url));
            log.Log($"opened address: {url}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Log($"could not open address {url}: {e.Message}");
        }
    }

    /// <summary>
    /// The platform's opener with the address as its one argument; no shell ever sees the
    /// address, so nothing in it can be read as a command.
    /// </summary>
    public static ProcessStartInfo BrowserCommand(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static void StartDetached(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
    }
}
