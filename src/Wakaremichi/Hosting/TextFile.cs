using System.Text;

namespace Wakaremichi.Hosting;

/// <summary>
/// Reads a small text file the game depends on (catalogue, settings) without trusting what sits
/// at the path: a folder, a pipe or a device is refused before it is opened, so start-up never
/// blocks on one, and bytes that are not UTF-8 are refused instead of being read as replacement
/// characters.
/// </summary>
public static class TextFile
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Whether anything at all (a file, a folder, a link, a pipe) sits at the path.</summary>
    public static bool Present(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>The file's text; an <see cref="IOException"/> whose message says what is wrong with it, for the player.</summary>
    public static string Read(string path, long maxBytes)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("is a folder, not a file");
        }
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }
        if (!info.Exists)
        {
            throw new FileNotFoundException(info.FullName == Path.GetFullPath(path) ? "does not exist" : $"is a link to {info.FullName}, which does not exist");
        }
        // Pipes, sockets and devices all report no length; an empty file has nothing to read either.
        long length = ((FileInfo)info).Length;
        if (length == 0)
        {
            throw new IOException("is empty, or is not an ordinary file (a pipe or a device)");
        }
        if (length > maxBytes)
        {
            throw new IOException($"is {length} bytes long; a file of this kind is at most {maxBytes}");
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(info.FullName);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("cannot be read: " + e.Message, e);
        }
        try
        {
            string text = Strict.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException e)
        {
            throw new IOException("is not UTF-8 text", e);
        }
    }
}
