namespace Wakaremichi.Desktop.Platform;

/// <summary>The system's clipboard, for a line of text the player copies (a run's result).</summary>
public interface IClipboard
{
    /// <summary>True when the text is on the clipboard; false with <paramref name="why"/> when the system refused it.</summary>
    bool SetText(string text, out string? why);
}
