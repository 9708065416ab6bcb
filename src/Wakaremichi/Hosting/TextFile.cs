namespace Wakaremichi.Hosting;

/// <summary>
/// A small data file the game depends on (a catalogue, a settings file) read through
/// <see cref="GuardedFile"/>: a folder, a pipe, a device, a link that loops or leads nowhere, a
/// file over its cap and bytes that are not UTF-8 are each refused with words for the player, and
/// an empty file is refused too, since none of these may be empty.
/// </summary>
public static class TextFile
{
    /// <summary>Whether anything at all (a file, a folder, a link, a pipe) sits at the path.</summary>
    public static bool Present(string path) => GuardedFile.Present(path);

    /// <summary>The file's text; a <see cref="GuardedFileException"/> whose <see cref="GuardedFileException.Problem"/> says what is wrong with it.</summary>
    public static string Read(string path, long maxBytes)
    {
        string text = GuardedFile.ReadText(path, (int)Math.Min(maxBytes, int.MaxValue - 1));
        if (text.Length == 0)
        {
            throw new GuardedFileException(path, FileFault.Empty, "is empty");
        }
        return text;
    }
}
