using System.Globalization;
using System.Text.Json;

namespace Wakaremichi.Hosting;

/// <summary>
/// The game's settings: defaults shipped in assets/settings.json, the user's overrides from the
/// config folder. A bad value is reported by its key and replaced by the default; nothing else is
/// lost. A file that cannot be read at all stops the launch with its path, and is left as it is.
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

    /// <summary>The difficulty of the next new run (<see cref="Record.Difficulty"/>), chosen on the title.</summary>
    public int Difficulty { get; private set; } = Record.Difficulty.Normal;

    /// <summary>The time gauge's length in per cent of the usual one: 100, 150, 200, 300 or 400; 0 (<c>"off"</c>): no time limit.</summary>
    public int GaugePercent { get; private set; } = 100;

    /// <summary>Full-screen flashes at a quarter of their strength, at most three a second.</summary>
    public bool SoftFlashes { get; private set; }

    /// <summary>The smallest window that keeps every text readable: the canvas at half its size.</summary>
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;

    /// <summary>One message per bad value, each naming the file and the key; the default was used for it.</summary>
    public List<string> Problems { get; } = new();

    public static readonly string[] AdModes = ["house", "off"];

    /// <summary>The largest settings file read; a real one is a few hundred bytes, so one of megabytes is no settings file.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>How a settings file is read, here and by the settings writer: comments and trailing commas allowed, as in a hand edit.</summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The shipped defaults, then the user's file over them when anything sits at its path. A file
    /// that cannot be read or is not a JSON object throws <see cref="SettingsFileException"/>; a bad
    /// value keeps its default and is listed in <see cref="Problems"/>.
    /// </summary>
    public static Settings Load(string defaultsPath, string? userPath)
    {
        var s = new Settings();
        // The shipped defaults must be sound: a problem there is ours, and is reported the same way.
        s.ApplyFile(defaultsPath);
        if (userPath is not null && TextFile.Present(userPath))
        {
            s.ApplyFile(userPath);
        }
        return s;
    }

    /// <summary>
    /// What is wrong with a parsed settings document, by key ("window.width" → "must be a whole
    /// number from 270 to 8192"); empty when every value would be taken. For screens that write settings.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Validate(JsonElement root)
    {
        var errors = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors[""] = "must be a JSON object";
            return errors;
        }
        new Settings().Walk("", root, (key, problem, _) => errors[key] = problem);
        return errors;
    }

    private void ApplyFile(string path)
    {
        string text;
        try
        {
            text = TextFile.Read(path, MaxFileBytes);
        }
        catch (IOException e)
        {
            throw new SettingsFileException(path, e is GuardedFileException g ? g.Problem : e.Message, e);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SettingsFileException(path, $"is not valid JSON at line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsFileException(path, "must hold one JSON object, such as { \"volume\": { \"music\": 0.4 } }");
            }
            Walk("", doc.RootElement, (key, problem, usesDefault) => Problems.Add($"{path}: setting '{key}' {problem}{(usesDefault ? "; the default is used" : "")}"));
        }
    }

    /// <summary>
    /// Each key of the object, its groups walked in turn. A key given more than once counts with
    /// its last value, as most readers of JSON take it, and the player is told so; a name that is
    /// no text (a lone surrogate) is reported and passed over.
    /// </summary>
    private void Walk(string prefix, JsonElement obj, Action<string, string, bool> report)
    {
        var last = new Dictionary<string, (JsonElement Value, int Count)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var p in obj.EnumerateObject())
        {
            if (Text(p) is not { } name)
            {
                report(prefix + RawName(p), "has a name that holds " + GuardedFile.LoneSurrogate + "; it is ignored", false);
                continue;
            }
            if (last.TryGetValue(name, out var seen))
            {
                last[name] = (p.Value, seen.Count + 1);
                continue;
            }
            last[name] = (p.Value, 1);
            order.Add(name);
        }
        foreach (string name in order)
        {
            string key = prefix + name;
            var (value, count) = last[name];
            if (count > 1)
            {
                string which = value.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? "the last one" : $"the last one ({Shown(value)})";
                report(key, string.Create(CultureInfo.InvariantCulture, $"is given {count} times; {which} is used"), false);
            }
            if (value.ValueKind == JsonValueKind.Object)
            {
                Walk(key + ".", value, report);
                continue;
            }
            if (Set(key, value) is { } error)
            {
                report(key, error, true);
            }
        }
    }

    /// <summary>The string's text, or null when it escapes a lone surrogate and so is no text at all.</summary>
    private static string? Text(JsonElement v)
    {
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A name as it is written in the file, escapes and all: "\ud800".</summary>
    private static string RawName(JsonProperty p)
    {
        string raw = p.ToString();
        string value = p.Value.GetRawText();
        string name = raw.EndsWith(value, StringComparison.Ordinal) ? raw[..^value.Length].TrimEnd().TrimEnd(':').TrimEnd() : raw;
        return name.Length > 2 && name[0] == '"' && name[^1] == '"' ? name[1..^1] : name;
    }

    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private string? Set(string key, JsonElement v)
    {
        switch (key)
        {
            case "ads.mode":
                if (v.ValueKind == JsonValueKind.String && Text(v) is { } mode && AdModes.Contains(mode))
                {
                    AdsMode = mode;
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
                if (v.ValueKind == JsonValueKind.String && Text(v) is { } url && Engine.WebAddress.IsSafe(url))
                {
                    PolicyUrl = url;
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
            case "difficulty":
                if (v.ValueKind == JsonValueKind.String && Record.Difficulty.Parse(Text(v)) is { } d)
                {
                    Difficulty = d;
                    return null;
                }
                return "must be \"easy\", \"normal\" or \"hard\"";
            case "gaugePercent":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int percent) && Record.PlayChoices.GaugePercents.Contains(percent))
                {
                    GaugePercent = percent;
                    return null;
                }
                if (v.ValueKind == JsonValueKind.String && Text(v) == Record.PlayChoices.NoTimeLimitName)
                {
                    GaugePercent = Record.PlayChoices.NoTimeLimit;
                    return null;
                }
                return "must be " + Record.PlayChoices.GaugeChoicesText;
            case "softFlashes":
                return SetBool(v, b => SoftFlashes = b);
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
        if (Text(v) is not { } text)
        {
            return "must be text, and this string holds " + GuardedFile.LoneSurrogate;
        }
        set(text);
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

    private static string FirstSentence(string s) => s.Split('\n')[0].Split(". ")[0].Trim();
}

/// <summary>A settings file the game cannot read at all; the message names its path.</summary>
public sealed class SettingsFileException : Exception
{
    public SettingsFileException(string path, string problem, Exception? inner = null) : base($"{path}: {problem}", inner)
    {
        Path = path;
    }

    public SettingsFileException()
    {
        Path = "";
    }

    public SettingsFileException(string message) : base(message)
    {
        Path = "";
    }

    public SettingsFileException(string message, Exception inner) : base(message, inner)
    {
        Path = "";
    }

    public string Path { get; }
}
