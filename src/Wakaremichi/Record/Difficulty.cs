namespace Wakaremichi.Record;

/// <summary>
/// The three difficulties. Each is a catalogue of its own (the same files, other numbers); ふつう is the
/// shipped assets/data. The numbers are what the run's stored key_difficulty and the history hold.
/// </summary>
public static class Difficulty
{
    public const int Easy = 0;
    public const int Normal = RunHistory.NormalDifficulty;
    public const int Hard = 2;
    public const int Count = 3;

    /// <summary>What settings.json and the runner's --difficulty call them, by number.</summary>
    public static readonly string[] SettingNames = ["easy", "normal", "hard"];

    /// <summary>What the screens call them, by number.</summary>
    public static readonly string[] Captions = ["やさしい", "ふつう", "むずかしい"];

    /// <summary>The catalogue folder of each, under the assets folder.</summary>
    public static readonly string[] Folders = [Catalogue.DefaultFolder + "/easy", Catalogue.DefaultFolder, Catalogue.DefaultFolder + "/hard"];

    public static bool IsValid(int d) => d is >= Easy and <= Hard;

    /// <summary>The number of a setting name ("hard" → 2), or null for anything else.</summary>
    public static int? Parse(string? name)
    {
        int i = Array.IndexOf(SettingNames, name);
        return i >= 0 ? i : null;
    }

    /// <summary>The caption of a difficulty number, or the number itself for one the game does not know.</summary>
    public static string Caption(int d) => IsValid(d) ? Captions[d] : "難度" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The catalogue of each difficulty; a single catalogue serves all three (tests, the balance tool).</summary>
public sealed class Catalogues
{
    private readonly Catalogue[] byDifficulty;

    public Catalogues(Catalogue easy, Catalogue normal, Catalogue hard) => byDifficulty = [easy, normal, hard];

    public static Catalogues AllOf(Catalogue c) => new(c, c, c);

    public Catalogue Normal => byDifficulty[Difficulty.Normal];

    public Catalogue this[int difficulty] => byDifficulty[Difficulty.IsValid(difficulty) ? difficulty : Difficulty.Normal];
}

/// <summary>
/// What the player chose for play beside the hero: the difficulty of the next new run, the pace of the
/// time gauge, softer flashes. Read from settings.json by the host; a change is written back through
/// <see cref="Persist"/> (the host's settings writer), so the title and a settings panel share one path.
/// </summary>
public sealed class PlayChoices
{
    public static readonly int[] GaugePercents = [100, 150, 200, 300, 400];

    /// <summary>時間制限なし: the gauge stands full, nothing is chosen for the player, a blow counts as one at the middle of the gauge.</summary>
    public const int NoTimeLimit = 0;

    /// <summary>What the settings offer in turn: the paces, then no limit at all.</summary>
    public static readonly int[] GaugeChoices = [.. GaugePercents, NoTimeLimit];

    /// <summary>How settings.json and the runner's --gauge name no limit.</summary>
    public const string NoTimeLimitName = "off";

    /// <summary>"100, 150, 200, 300, 400 or "off"": the values as a message names them.</summary>
    public static string GaugeChoicesText =>
        string.Join(", ", GaugePercents.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))) + " or \"" + NoTimeLimitName + "\"";

    /// <summary>The slower of two paces, no limit the slowest of all (a run is marked with the slowest it was played at).</summary>
    public static int Slowest(int a, int b) => Slowness(a) >= Slowness(b) ? a : b;

    public static bool IsSlower(int a, int b) => Slowness(a) > Slowness(b);

    private static int Slowness(int pace) => pace == NoTimeLimit ? int.MaxValue : pace;

    /// <summary>The full strength of a soft flash against a usual one, and how many may start within a second.</summary>
    public const float SoftFlashStrength = 0.25f;
    public const int SoftFlashesPerSecond = 3;

    public int Difficulty { get; private set; } = Record.Difficulty.Normal;
    public int GaugePercent { get; private set; } = 100;
    public bool SoftFlashes { get; private set; }

    /// <summary>Writes one changed setting (its settings.json key and value); returns null when saved, else why not. Null: nothing is written.</summary>
    public Func<string, object, string?>? Persist { get; set; }

    /// <summary>The last problem met while writing a choice, or null.</summary>
    public string? LastProblem { get; private set; }

    public int NextDifficulty => (Difficulty + 1) % Record.Difficulty.Count;

    public int NextGaugePercent => GaugeChoices[(Array.IndexOf(GaugeChoices, GaugePercent) + 1) % GaugeChoices.Length];

    /// <summary>The values a launch starts from; nothing is written.</summary>
    public void Start(int difficulty, int gaugePercent, bool softFlashes)
    {
        Difficulty = Record.Difficulty.IsValid(difficulty) ? difficulty : Record.Difficulty.Normal;
        GaugePercent = GaugeChoices.Contains(gaugePercent) ? gaugePercent : 100;
        SoftFlashes = softFlashes;
    }

    /// <summary>The difficulty of the next new run, remembered in settings.json.</summary>
    public void SetDifficulty(int d)
    {
        if (!Record.Difficulty.IsValid(d) || d == Difficulty)
        {
            return;
        }
        Difficulty = d;
        Write("difficulty", Record.Difficulty.SettingNames[d]);
    }

    /// <summary>The pace of the time gauge, 100 to 400 per cent, or <see cref="NoTimeLimit"/> (<see cref="GaugeChoices"/>); it applies from the next gauge on.</summary>
    public void SetGaugePercent(int percent)
    {
        if (!GaugeChoices.Contains(percent) || percent == GaugePercent)
        {
            return;
        }
        GaugePercent = percent;
        Write("gaugePercent", percent == NoTimeLimit ? NoTimeLimitName : percent);
    }

    public void SetSoftFlashes(bool soft)
    {
        if (soft == SoftFlashes)
        {
            return;
        }
        SoftFlashes = soft;
        Write("softFlashes", soft);
    }

    private void Write(string key, object value) => LastProblem = Persist?.Invoke(key, value);
}
