using System.Text.Json;
using System.Text.Json.Serialization;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop;

/// <summary>The window's size and mode as the player left it, kept in the state folder for the next start.</summary>
public sealed record WindowState(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    private const int MinSide = 200;
    private const int MaxSide = 16384;

    /// <summary>The saved state, or null when there is none; a broken file is ignored with a log line.</summary>
    public static WindowState? Load(string stateDir, IDebugLog log)
    {
        string path = Path.Combine(stateDir, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), WindowStateJson.Default.WindowState);
            if (s is null || s.Width is < MinSide or > MaxSide || s.Height is < MinSide or > MaxSide)
            {
                log.Log($"window: {path} holds no usable size; ignored");
                return null;
            }
            return s;
        }
        // The size of a window is never worth a failed start: whatever goes wrong reading it
        // (including a serializer that cannot handle the type) costs only the remembered size.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log.Log($"window: {path} cannot be read ({e.Message.Split('\n')[0]}); ignored");
            return null;
        }
    }

    public void Save(string stateDir, IDebugLog log)
    {
        string path = Path.Combine(stateDir, FileName);
        try
        {
            Directory.CreateDirectory(stateDir);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowStateJson.Default.WindowState));
            File.Move(tmp, path, overwrite: true);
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
