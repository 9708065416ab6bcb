using System.Text.Json.Nodes;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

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
        var s = Settings.Load(Defaults, Path.Combine(dir, "absent.json"));
        Assert.Empty(s.Problems);
        Assert.Equal("house", s.AdsMode);
        Assert.StartsWith("https://", s.PolicyUrl, StringComparison.Ordinal);
        Assert.NotEmpty(s.BannerUnitId);
    }

    [Fact]
    public void User_values_override_and_bad_ones_keep_the_default_with_a_message_naming_the_key()
    {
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

    [Fact]
    public void A_user_file_that_is_not_json_changes_nothing_and_is_reported()
    {
        var s = WithUser("{ ads: ");
        Assert.Equal("house", s.AdsMode);
        Assert.Single(s.Problems);
        Assert.Contains("cannot be read", s.Problems[0], StringComparison.Ordinal);
        Assert.Equal("{ ads: ", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public void The_settings_screen_writes_its_keys_and_keeps_every_other_key_of_the_users_file()
    {
        string user = Path.Combine(dir, "settings.json");
        File.WriteAllText(user, """
            // mine
            { "font": "/fonts/mine.ttf", "volume": { "effects": 0.3 }, "window": 7, "x-note": "keep me", }
            """);

        Assert.Null(SettingsWriter.Save(user, [new("volume.music", JsonValue.Create(0.2)), new("window.pauseWhenUnfocused", JsonValue.Create(false)), new("ads.mode", JsonValue.Create("off"))]));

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
        Assert.Single(s.Problems, p => p.Contains("'x-note'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ ads: ")]
    [InlineData("[1, 2]")]
    public void A_user_file_that_cannot_be_read_is_left_alone_and_the_change_reported(string broken)
    {
        string user = Path.Combine(dir, "settings.json");
        File.WriteAllText(user, broken);
        string? problem = SettingsWriter.Save(user, [new("volume.muted", JsonValue.Create(true))]);
        Assert.NotNull(problem);
        Assert.Contains("not saved", problem, StringComparison.Ordinal);
        Assert.Equal(broken, File.ReadAllText(user));
    }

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
        var p = AppPaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal((data, config), (p.DataDir, p.ConfigDir));
        Assert.Equal("/home/u/.local/state/wakaremichi", p.StateDir);
        Assert.Equal("/tmp/d", AppPaths.Resolve("/tmp/d", k => env.GetValueOrDefault(k)).DataDir);
    }
}
