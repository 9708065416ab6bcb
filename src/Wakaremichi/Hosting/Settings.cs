using System.Globalization;
using System.Text.Json;

namespace Wakaremichi.Hosting;

/// <summary>
/// The game's settings: defaults shipped in assets/settings.json, the user's overrides from the
/// config folder. A bad value is reported by its key and replaced by the default; nothing else is lost.
/// </summary>
public sealed class Settings
{
    public string AdsMode { get; private set; } = "house";
    public string BannerUnitId { get; private set; } = "";
    public string InterstitialUnitId { get; private set; } = "";
    public string RewardedUnitId { get; private set; } = "";
    public string PolicyUrl { get; private set; } = "";
    public string Font { get; private set; } = "";
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public float EffectsVolume { get; private set; } = 0.8f;
    public float MusicVolume { get; private set; } = 0.45f;
    public bool Muted { get; private set; }
    public bool PauseWhenUnfocused { get; private set; } = true;

    /// <summary>The smallest window that keeps every text readable: the canvas at half its size.</summary>
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;

    /// <summary>One message per problem found, each naming the file and the key.</summary>
    public List<string> Problems { get; } = new();

    public static readonly string[] AdModes = ["house", "off"];

    public static Settings Load(string defaultsPath, string? userPath)
    {
        var s = new Settings();
        // The shipped defaults must be sound: a problem there is ours, and is reported the same way.
        s.Apply(defaultsPath, required: true);
        if (userPath is not null && File.Exists(userPath))
        {
            s.Apply(userPath, required: false);
        }
        return s;
    }

    private void Apply(string path, bool required)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            if (required || File.Exists(path))
            {
                Problems.Add($"{path}: cannot be read ({FirstLine(e.Message)}); its settings are not used");
            }
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"{path}: expected a JSON object; its settings are not used");
                return;
            }
            Walk(path, "", doc.RootElement);
        }
    }

    private void Walk(string path, string prefix, JsonElement obj)
    {
        foreach (var p in obj.EnumerateObject())
        {
            string key = prefix + p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                Walk(path, key + ".", p.Value);
                continue;
            }
            string? error = Set(key, p.Value);
            if (error is not null)
            {
                Problems.Add($"{path}: setting '{key}' {error}; the default is used");
            }
        }
    }

    private string? Set(string key, JsonElement v)
    {
        switch (key)
        {
            case "ads.mode":
                if (v.ValueKind == JsonValueKind.String && AdModes.Contains(v.GetString()))
                {
                    AdsMode = v.GetString()!;
                    return null;
                }
                return "must be \"house\" or \"off\"";
            case "ads.bannerUnitId":
                return SetString(v, s => BannerUnitId = s);
            case "ads.interstitialUnitId":
                return SetString(v, s => InterstitialUnitId = s);
            case "ads.rewardedUnitId":
                return SetString(v, s => RewardedUnitId = s);
            case "ads.policyUrl":
                if (v.ValueKind == JsonValueKind.String && Engine.WebAddress.IsSafe(v.GetString()))
                {
                    PolicyUrl = v.GetString()!;
                    return null;
                }
                return "must be an http:// or https:// address";
            case "font":
                return SetString(v, s => Font = s);
            case "window.width":
                return SetInt(v, MinWindowWidth, 8192, i => WindowWidth = i);
            case "window.height":
                return SetInt(v, MinWindowHeight, 8192, i => WindowHeight = i);
            case "window.pauseWhenUnfocused":
                return SetBool(v, b => PauseWhenUnfocused = b);
            case "window.fullscreen":
                return SetBool(v, b => Fullscreen = b);
            case "volume.effects":
                return SetFraction(v, f => EffectsVolume = f);
            case "volume.music":
                return SetFraction(v, f => MusicVolume = f);
            case "volume.muted":
                return SetBool(v, b => Muted = b);
            default:
                return "is not a known setting";
        }
    }

    private static string? SetString(JsonElement v, Action<string> set)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            return "must be a string";
        }
        set(v.GetString()!);
        return null;
    }

    private static string? SetBool(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return "must be true or false";
        }
        set(v.GetBoolean());
        return null;
    }

    private static string? SetInt(JsonElement v, int lo, int hi, Action<int> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < lo || i > hi)
        {
            return string.Create(CultureInfo.InvariantCulture, $"must be a whole number from {lo} to {hi}");
        }
        set(i);
        return null;
    }

    private static string? SetFraction(JsonElement v, Action<float> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d < 0 || d > 1 || double.IsNaN(d))
        {
            return "must be a number from 0 to 1";
        }
        set((float)d);
        return null;
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
