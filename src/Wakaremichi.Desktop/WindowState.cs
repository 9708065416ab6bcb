using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>The window's size and mode as the player left it, kept in the state folder for the next start.</summary>
public sealed record WindowState(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    private const int MinSide = 200;
    private const int MaxSide = 16384;

    /// <summary>The largest window.json read: the real one is some fifty bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The saved state, or null when there is none. Anything else at the path (a folder, a pipe, a
    /// device, a link that loops or leads nowhere, a file over the cap, bytes that are no text,
    /// broken JSON) is ignored with a log line and left as it is: the window opens at the settings' size.
    /// </summary>
    public static WindowState? Load(string stateDir, IDebugLog log)
    {
        string path = Path.Combine(stateDir, FileName);
        try
        {
            string text = GuardedFile.ReadText(path, MaxFileBytes);
            if (GuardedFile.LoneSurrogateLine(text) is { } line)
            {
                log.Log(string.Create(CultureInfo.InvariantCulture, $"window: {path}: line {line}: a string holds {GuardedFile.LoneSurrogate}; ignored"));
                return null;
            }
            var s = JsonSerializer.Deserialize(text, WindowStateJson.Default.WindowState);
            if (s is null || s.Width is < MinSide or > MaxSide || s.Height is < MinSide or > MaxSide)
            {
                log.Log($"window: {path} holds no usable size; ignored");
                return null;
            }
            return s;
        }
        catch (GuardedFileException e) when (e.Fault == FileFault.Missing)
        {
            return null;
        }
        catch (GuardedFileException e)
        {
            log.Log($"window: {path} {e.Problem}; ignored");
            return null;
        }
        // The size of a window is never worth a failed start: whatever goes wrong reading it
        // (including a serializer that cannot handle the type) costs only the remembered size.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log.Log($"window: {path} cannot be read ({e.Message.Split('\n')[0]}); ignored");
            return null;
        }
    }

    /// <summary>Replaces window.json in one step; a failure is a log line, and leaves neither half a file nor its temporary file. Safe from any thread.</summary>
    public void Save(string stateDir, IDebugLog log) => Save(stateDir, log, RealStoreFileSystem.Instance);

    /// <summary>The same through other file operations (tests make them fail).</summary>
    public void Save(string stateDir, IDebugLog log, IStoreFileSystem fileSystem)
    {
        string path = Path.Combine(stateDir, FileName);
        try
        {
            Directory.CreateDirectory(stateDir);
            GuardedFile.Replace(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, WindowStateJson.Default.WindowState)), fileSystem);
        }
        catch (GuardedFileException e)
        {
            log.Log($"window: cannot save {path}: {(e.Path == path ? "it" : e.Path)} {e.Problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log.Log($"window: cannot save {path}: {e.Message.Split('\n')[0]}");
        }
    }
}

/// <summary>Written at build time, so the window state needs no reflection (the game is compiled ahead of time).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
