/*
 * Checks how settings are built up from the shipped defaults and a user's file, and how changes
 * are written back. A bad value inside a readable file keeps its default and adds a line to
 * Problems, while a file that cannot be read at all makes Load throw SettingsFileException.
 * SettingsWriter.Save reports failure by its return value instead: null means saved. The tests
 * work in a temporary folder made for the instance and removed by Dispose, and most go through
 * WithUser or write settings.json there themselves.
 */
using System.Text.Json.Nodes;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fixed file names used
    /// below never meet those of another case.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-settings-").FullName;

    /// <summary>
    /// Recursive, because the cases leave files, a subfolder, a pipe or a dangling link behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The real shipped file, so the default values expected below (540, 960, 0.8, 0.45) change
    /// whenever that file does.
    /// </summary>
    private static string Defaults => Path.Combine(HeadlessGame.AssetsDir, "settings.json");

    private Settings WithUser(string json)
    {
        string user = Path.Combine(dir, "settings.json");
        File.WriteAllText(user, json);
        return Settings.Load(Defaults, user);
    }

    [Fact]
    public void The_shipped_defaults_are_sound()
    {
        // A user file that does not exist is no error and no problem: the defaults stand alone.
        var s = Settings.Load(Defaults, Path.Combine(dir, "absent.json"));
        Assert.Empty(s.Problems);
        Assert.Equal("house", s.AdsMode);
        Assert.StartsWith("https://", s.PolicyUrl, StringComparison.Ordinal);
        Assert.NotEmpty(s.BannerUnitId);
    }

    [Fact]
    public void User_values_override_and_bad_ones_keep_the_default_with_a_message_naming_the_key()
    {
        // Two values are good (mode, music). Four entries are bad: a policyUrl that is not https,
        // a width of 5 below the minimum of 270, a volume given as text, and an unknown key. That
        // makes the four problems counted below.
        var s = WithUser("""{ "ads": { "mode": "off", "policyUrl": "javascript:alert(1)" }, "window": { "width": 5 }, "volume": { "music": 0.2, "effects": "loud" }, "colour": 1 }""");
        Assert.Equal("off", s.AdsMode);
        Assert.Equal(0.2f, s.MusicVolume);
        Assert.StartsWith("https://", s.PolicyUrl, StringComparison.Ordinal);
        Assert.Equal(540, s.WindowWidth);
        Assert.Equal(0.8f, s.EffectsVolume);
        Assert.Equal(4, s.Problems.Count);
        Assert.Contains(s.Problems, p => p.Contains("'ads.policyUrl'", StringComparison.Ordinal));
        Assert.Contains(s.Problems, p => p.Contains("'window.width'", StringComparison.Ordinal));
        Assert.Contains(s.Problems, p => p.Contains("'volume.effects'", StringComparison.Ordinal));
        Assert.Contains(s.Problems, p => p.Contains("'colour'", StringComparison.Ordinal) && p.Contains("not a known setting", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds one fault, and its message opens with the key in single quotes, which the
    /// test cuts out again. 99999999999 is beyond a 32-bit integer and 1e400 beyond a double, so
    /// both must be reported rather than throw. A plain value where a group belongs, as in the last
    /// row, counts as an unknown setting.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "window": { "width": 99999999999 } }""", "'window.width' must be a whole number from 270 to 8192" },
        { """{ "window": { "height": -960 } }""", "'window.height' must be a whole number from 480 to 8192" },
        { """{ "window": { "width": 720.5 } }""", "'window.width' must be a whole number" },
        { """{ "window": { "fullscreen": "yes" } }""", "'window.fullscreen' must be true or false" },
        { """{ "volume": { "music": 1e400 } }""", "'volume.music' must be a number from 0 to 1" },
        { """{ "volume": { "effects": -0.1 } }""", "'volume.effects' must be a number from 0 to 1" },
        { """{ "ads": { "mode": 3 } }""", "'ads.mode' must be \"house\" or \"off\"" },
        { """{ "ads": "off" }""", "'ads' is not a known setting" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_keeps_its_default_and_is_named_by_its_key(string json, string expected)
    {
        var s = WithUser(json);
        // All six are compared for every row, so a bad value may not disturb its neighbours
        // either.
        Assert.Equal((540, 960, false, 0.8f, 0.45f, "house"), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.EffectsVolume, s.MusicVolume, s.AdsMode));
        Assert.Contains(expected, Assert.Single(s.Problems), StringComparison.Ordinal);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var byKey = Settings.Validate(doc.RootElement);
        // Splitting "'window.width' must be…" at the quotes gives an empty text, then
        // window.width, so index 1 is the key. Validate must file its finding under that same
        // dotted name.
        Assert.Equal(expected.Split('\'')[1], Assert.Single(byKey).Key);
    }

    [Fact]
    public void The_settings_screen_writes_its_keys_and_keeps_every_other_key_of_the_users_file()
    {
        string user = Path.Combine(dir, "settings.json");
        // The file is awkward on purpose: a comment, a trailing comma, and a number under "window"
        // although one of the changes needs a key inside it.
        File.WriteAllText(user, """
            // mine
            { "font": "/fonts/mine.ttf", "volume": { "effects": 0.3 }, "window": 7, "x-note": "keep me", }
            """);

        Assert.Null(SettingsWriter.Save(user, [new("volume.music", JsonValue.Create(0.2)), new("window.pauseWhenUnfocused", JsonValue.Create(false)), new("ads.mode", JsonValue.Create("off"))]));

        // Parse with its default options refuses comments and trailing commas, so getting past
        // this line shows that the saved file is strict JSON and the user's comment is gone from
        // it.
        var node = JsonNode.Parse(File.ReadAllText(user))!;
        Assert.Equal("/fonts/mine.ttf", (string?)node["font"]);
        Assert.Equal("keep me", (string?)node["x-note"]);
        Assert.Equal(0.3, (double?)node["volume"]!["effects"]);
        Assert.False(File.Exists(user + ".tmp"));
        // Read back as a hand edit is: the changes apply, and the unknown key is still reported by name.
        var s = Settings.Load(Defaults, user);
        Assert.Equal(0.2f, s.MusicVolume);
        Assert.Equal(0.3f, s.EffectsVolume);
        Assert.False(s.PauseWhenUnfocused);
        Assert.Equal("off", s.AdsMode);
        // Counts only the problems that name this key; others would not fail the test.
        Assert.Single(s.Problems, p => p.Contains("'x-note'", StringComparison.Ordinal));
    }

    /// <summary>
    /// One text is broken JSON, the other valid JSON that is not an object; there is nowhere to put
    /// a key in either.
    /// </summary>
    [Theory]
    [InlineData("{ ads: ")]
    [InlineData("[1, 2]")]
    public void A_user_file_that_cannot_be_read_is_left_alone_and_the_change_reported(string broken)
    {
        string user = Path.Combine(dir, "settings.json");
        File.WriteAllText(user, broken);
        // The failure comes back as a message, not as an exception, and the file must keep its old
        // text.
        string? problem = SettingsWriter.Save(user, [new("volume.muted", JsonValue.Create(true))]);
        Assert.NotNull(problem);
        Assert.Contains("not saved", problem, StringComparison.Ordinal);
        Assert.Equal(broken, File.ReadAllText(user));
    }

    [Fact]
    public void Validate_finds_nothing_wrong_with_the_shipped_defaults()
    {
        // Validate is called on the parsed file directly, without the merging that Load does.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Defaults));
        Assert.Empty(Settings.Validate(doc.RootElement));
    }

    /// <summary>
    /// The first column only selects a case of the switch below; the second is a part of the
    /// message expected for it.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "is not valid JSON at line 1" },
        { "not an object", "must hold one JSON object" },
        { "folder", "is a folder, not a file" },
        { "fifo", "is a pipe (FIFO), not a file" },
        { "empty", "is empty" },
        { "not utf-8", "is not UTF-8 text" },
        { "dangling link", "which does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_user_file_that_cannot_be_read_is_reported_with_its_path_and_left_alone(string what, string expected)
    {
        string user = Path.Combine(dir, "settings.json");
        switch (what)
        {
            case "not json":
                File.WriteAllText(user, "{ ads: ");
                break;
            case "not an object":
                File.WriteAllText(user, "[1, 2]");
                break;
            case "folder":
                Directory.CreateDirectory(user);
                break;
            case "fifo":
                // The pipe is made on Linux only; elsewhere this row ends here without checking
                // anything.
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }
                Record.CatalogueTests.MakeFifo(user);
                break;
            case "empty":
                File.WriteAllText(user, "");
                break;
            case "not utf-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but the closing brace after it is no
                // continuation byte, so the text is invalid.
                File.WriteAllBytes(user, [(byte)'{', 0xc3, (byte)'}']);
                break;
            case "dangling link":
                // The link itself exists while its target was never created, which must not pass
                // for an absent user file.
                File.CreateSymbolicLink(user, Path.Combine(dir, "gone.json"));
                break;
        }
        string before = Listing();
        // Opening a pipe that nobody writes to can block for ever. The time limit turns that into
        // a TimeoutException, which fails the test because ThrowsAsync accepts only the exact
        // type.
        var e = await Assert.ThrowsAsync<SettingsFileException>(() => Task.Run(() => Settings.Load(Defaults, user)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(user, e.Path);
        Assert.StartsWith(user + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Listing());
    }

    [Fact]
    public void Broken_shipped_defaults_are_reported_with_their_path()
    {
        string defaults = Path.Combine(dir, "defaults.json");
        File.WriteAllText(defaults, "{ \"window\": ");
        // With no user file in play, the path in the exception can only be that of the defaults.
        var e = Assert.Throws<SettingsFileException>(() => Settings.Load(defaults, null));
        Assert.Equal(defaults, e.Path);
    }

    // Names, kinds and contents of everything in the folder, to show that nothing was touched.
    private string Listing() => string.Join("\n", Directory.EnumerateFileSystemEntries(dir).Order().Select(p =>
        new FileInfo(p) is { LinkTarget: { } target } ? $"{p} -> {target}"
        : Directory.Exists(p) ? p + "/"
        : new FileInfo(p).Length > 0 ? $"{p} {Convert.ToHexString(File.ReadAllBytes(p))}" : p));

    /// <summary>
    /// The last row gives a relative XDG_DATA_HOME, which is passed over for the folder under HOME.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/u/.local/share/wakaremichi", "/home/u/.config/wakaremichi")]
    [InlineData("/x/data", "/x/conf", "/x/data/wakaremichi", "/x/conf/wakaremichi")]
    [InlineData("relative/data", null, "/home/u/.local/share/wakaremichi", "/home/u/.config/wakaremichi")]
    public void Folders_follow_the_xdg_variables(string? dataHome, string? configHome, string data, string config)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = dataHome, ["XDG_CONFIG_HOME"] = configHome };
        // The variables come from a lookup function, so the test leaves the environment of its own
        // process untouched.
        var p = AppPaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal((data, config), (p.DataDir, p.ConfigDir));
        Assert.Equal("/home/u/.local/state/wakaremichi", p.StateDir);
        // A folder named outright wins over XDG_DATA_HOME, even in the row that sets it.
        Assert.Equal("/tmp/d", AppPaths.Resolve("/tmp/d", k => env.GetValueOrDefault(k)).DataDir);
    }
}
