namespace Wakaremichi.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Whether the machine has a back key (a desktop's Esc plays that part).</summary>
    bool HasBackKey { get; }

    /// <summary>Whether the back key went down in this frame.</summary>
    bool BackKeyDown { get; }

    void Quit();

    /// <summary>Opens a web address in the user's browser; anything but http(s) is refused.</summary>
    void OpenUrl(string url);

    /// <summary>Shows the machine's help on how to play, where it has one (a desktop window does).</summary>
    void ShowHelp()
    {
    }

    /// <summary>Puts a line of text on the machine's clipboard; false where there is none or it refused.</summary>
    bool CopyText(string text) => false;
}

public static class WebAddress
{
    /// <summary>Only absolute http:// and https:// addresses may leave the game.</summary>
    public static bool IsSafe(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !url.Any(char.IsControl);
}

/// <summary>The device of the headless host: the back key is pressed by a script, and addresses are only noted.</summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly IDebugLog log;

    public HeadlessDevice(IDebugLog log) => this.log = log;

    public bool HasBackKey => true;

    public bool BackKeyDown { get; set; }

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    /// <summary>What the game put on the clipboard, in order.</summary>
    public List<string> CopiedTexts { get; } = new();

    public bool CopyText(string text)
    {
        CopiedTexts.Add(text);
        return true;
    }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (!WebAddress.IsSafe(url))
        {
            log.Log($"refused to open address: {url}");
            return;
        }
        OpenedUrls.Add(url);
    }
}
