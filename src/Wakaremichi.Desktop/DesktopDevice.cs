using System.ComponentModel;
using System.Diagnostics;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>
/// The machine as the game sees it on a desktop: Esc is the back key, Quit closes the window,
/// and web addresses go to the user's browser.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly IDebugLog log;
    private readonly Func<ProcessStartInfo, Process?> start;
    private readonly IClipboard? clipboard;
    private bool backPending;

    public DesktopDevice(IDebugLog log, Func<ProcessStartInfo, Process?>? start = null, IClipboard? clipboard = null)
    {
        this.log = log;
        this.start = start ?? Process.Start;
        this.clipboard = clipboard;
    }

    /// <summary>How long a browser opener may take to fail before the address counts as opened.</summary>
    public static TimeSpan OpenerGrace { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>How long an address that could not be opened stays on screen, so it can be typed.</summary>
    public const float AddressNoticeSeconds = 15;

    /// <summary>What the player should be told about an action (an address opened or not), and for how many seconds; may come from another thread.</summary>
    public event Action<string, float>? Notice;

    /// <summary>The game asked for the help screen.</summary>
    public event Action? HelpRequested;

    public void ShowHelp() => HelpRequested?.Invoke();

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

    /// <summary>A line to the system's clipboard; a notice says whether it is there.</summary>
    public bool CopyText(string text)
    {
        string? why = "no clipboard";
        if (clipboard?.SetText(text, out why) == true)
        {
            Notice?.Invoke("クリップボードにコピーしました", 0);
            return true;
        }
        log.Log($"could not copy to the clipboard: {why}");
        Notice?.Invoke("コピーできませんでした", 0);
        return false;
    }

    public void OpenUrl(string url)
    {
        if (!WebAddress.IsSafe(url))
        {
            log.Log($"refused to open address: {url}");
            return;
        }
        Process? p;
        try
        {
            p = start(BrowserCommand(url));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            NotOpened(url, e.Message);
            return;
        }
        if (p is null)
        {
            log.Log($"opened address: {url}");
            Notice?.Invoke("ブラウザでページを開きました", 0);
            return;
        }
        // The opener itself starts at once; whether a browser came of it shows in how it ends.
        _ = Task.Run(() =>
        {
            using (p)
            {
                if (p.WaitForExit(OpenerGrace) && p.ExitCode != 0)
                {
                    NotOpened(url, $"{p.StartInfo.FileName} ended with {p.ExitCode}");
                    return;
                }
            }
            log.Log($"opened address: {url}");
            Notice?.Invoke("ブラウザでページを開きました", 0);
        });
    }

    private void NotOpened(string url, string why)
    {
        log.Log($"could not open address {url}: {why}");
        Notice?.Invoke("ブラウザを開けませんでした。アドレス：\r\n" + url, AddressNoticeSeconds);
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
}
