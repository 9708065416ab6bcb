using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>
/// A start that cannot go on, as the player sees it: the message window in Japanese (read back
/// from its picture), the Japanese lines on stderr with the English one beside them, the exit code.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class StartFailureWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-startwin-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The fault, the exit code, stderr's Japanese first line and English line, and words the window must show.</summary>
    public static TheoryData<string, int, string, string, string[]> Faults => new()
    {
        { "catalogue", ExitCodes.BadData, "ゲームのデータが壊れているため、始められません。", "The game data is broken and the game cannot start.", ["データが壊れて", "入れ直して"] },
        { "player's settings", ExitCodes.BadData, "設定ファイルが読めないため、始められません。", "A settings file cannot be used, so the game does not start.", ["設定ファイル", "直すか"] },
        { "usual folder blocked", ExitCodes.CannotRunHere, "セーブデータのフォルダーが使えないため、始められません。", "cannot be used: ", ["フォルダーが使えない", "data-dir"] },
        { "lock in the way", ExitCodes.CannotRunHere, "セーブデータのフォルダーが使えないため、始められません。", "so the save folder cannot be locked", ["フォルダーが使えない", "data-dir"] },
    };

    [WindowToolsTheory("tesseract")]
    [MemberData(nameof(Faults))]
    public void The_window_and_stderr_say_in_japanese_why_the_game_does_not_start_where_and_what_to_do(string fault, int code, string japanese, string english, string[] shown)
    {
        string home = Path.Combine(dir, "home");
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(data);
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_STATE_HOME"] = Path.Combine(home, "state"), ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"), ["XDG_DATA_HOME"] = Path.Combine(home, "share") };
        var args = new List<string> { "--data-dir", data, "--screenshot-dir", shots, "--exit-after-frames", "10" };
        string named = data;
        switch (fault)
        {
            case "catalogue":
                string assets = Path.Combine(dir, "assets");
                CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
                named = Path.Combine(assets, "data", "items.json");
                File.WriteAllText(named, File.ReadAllText(named).Replace("\"itemPower\": 2,", "\"itemPower\": \"two\",", StringComparison.Ordinal));
                args.AddRange(["--assets-dir", assets]);
                break;
            case "player's settings":
                named = Path.Combine(data, "settings.json");
                File.WriteAllText(named, "{ \"volume\": ");
                break;
            case "usual folder blocked":
                // No --data-dir: the usual save folder, under a file where a folder should be.
                File.WriteAllText(Path.Combine(home, "share"), "a file, not a folder\n");
                named = Path.Combine(home, "share", "wakaremichi");
                args.RemoveRange(0, 2);
                break;
            case "lock in the way":
                Directory.CreateDirectory(Path.Combine(data, SaveFolderLock.FileName));
                break;
        }

        using var game = DesktopProgram.Start(environment, [.. args]);
        int exit = game.WaitForExit(TimeSpan.FromSeconds(60));

        string[] err = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(exit == code, $"{fault}: exit {exit}\n{DesktopProgram.Tail(game.Stderr)}");
        // The Japanese first, each line once: the reason, the file or folder, the next step; then the English.
        int first = Array.IndexOf(err, japanese);
        Assert.True(first >= 0, $"{fault}: stderr lacks '{japanese}':\n{game.Stderr}");
        Assert.Equal(named, err[first + 1]);
        Assert.Contains(english, string.Join("\n", err[(first + 3)..]), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", game.Stderr, StringComparison.Ordinal);
        // Read back without the line breaks the window wrapped at.
        string read = Tools.Read(Path.Combine(shots, "cannot-start.png")).Replace("\n", "", StringComparison.Ordinal);
        foreach (string words in shown.Append("始められません"))
        {
            Assert.True(read.Contains(words, StringComparison.Ordinal), $"{fault}: the window does not show '{words}'; read:\n{read}");
        }
        // Only Japanese in the window: no English reason below it (the path and the option aside).
        Assert.DoesNotContain("cannot", read, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>No screen, or one that does not answer: only stderr can say it, in both languages, and nothing is written.</summary>
    [Theory]
    [InlineData("", "ゲームの画面を出す場所がないため、始められません。", "DISPLAY is not set")]
    [InlineData(":4711", "画面 :4711 が答えないため、始められません。", "the display :4711 does not answer")]
    public void Without_a_screen_stderr_says_so_in_japanese_beside_the_english(string display, string japanese, string english)
    {
        string data = Path.Combine(dir, "data");
        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["DISPLAY"] = display }, "--data-dir", data);

        Assert.Equal(ExitCodes.CannotRunHere, game.WaitForExit(TimeSpan.FromSeconds(60)));
        string[] err = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int at = Array.FindIndex(err, line => line.StartsWith(japanese, StringComparison.Ordinal));
        Assert.True(at >= 0 && at + 1 < err.Length && err[at + 1].Contains(english, StringComparison.Ordinal), game.Stderr);
        Assert.Contains("デスクトップの中から起動してください", err[at], StringComparison.Ordinal);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
