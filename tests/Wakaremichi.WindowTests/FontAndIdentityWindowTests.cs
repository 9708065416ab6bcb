/*
 * Starts the built game as a separate process and checks what can be seen from outside it: exit
 * code, stderr, log, screenshots and X window properties. Each test gives the game a data folder
 * under one temporary directory. The font tests launch it with the environment from NoFonts and
 * wait for it to end before reading its output. The window tests keep it running, get a window id
 * from WaitForWindow and query that window with xprop.
 */
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Text;

namespace Wakaremichi.WindowTests;

/// <summary>The game as it starts on a machine with no fonts of its own, and as a dock sees its window.</summary>
[Collection(WindowProgramCollection.Name)]
public sealed class FontAndIdentityWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests never share this folder. A test's game
    /// is disposed when its method returns, before Dispose deletes the folder under it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-nofonts").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A fontconfig that knows no font at all: no folder, no cache, no user's files.</summary>
    private Dictionary<string, string> NoFonts()
    {
        string conf = Path.Combine(dir, "fontconfig");
        Directory.CreateDirectory(conf);
        string file = Path.Combine(conf, "fonts.conf");
        File.WriteAllText(file, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig>\n</fontconfig>\n");
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        // These entries go on top of the environment the child inherits, so DISPLAY and PATH still
        // reach the game. HOME and the XDG folders point into the temporary directory to keep the
        // user's own fonts and settings out.
        return new Dictionary<string, string>
        {
            ["FONTCONFIG_FILE"] = file,
            ["FONTCONFIG_PATH"] = conf,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
        };
    }

    [WindowToolsFact("tesseract")]
    public void With_no_font_on_the_system_the_game_draws_its_japanese_with_its_own_font()
    {
        var env = NoFonts();
        // Without fc-list this check is left out and the test goes on. With it, a single listed
        // font fails the test here, because a later pass could then be due to that font.
        if (Tools.Has("fc-list"))
        {
            // The machine really offers no font under this setup.
            var psi = new System.Diagnostics.ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }
            using var fc = System.Diagnostics.Process.Start(psi)!;
            string listed = fc.StandardOutput.ReadToEnd();
            fc.WaitForExit();
            Assert.True(listed.Trim().Length == 0, "fontconfig still lists fonts:\n" + listed);
        }
        string script = Path.Combine(dir, "tour.txt");
        // The names after "screenshot" become title.png and game.png in the screenshot folder,
        // which are read back below.
        File.WriteAllText(script, string.Join('\n', "frames 30", "tap agreeButton", "frames 30", "screenshot title", "tap startButton", "frames 30", "screenshot game"));
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(dir, "shots");
        using var game = DesktopProgram.Start(env, "--data-dir", data, "--replay", script, "--replay-from-launch", "--exit-after-replay", "--screenshot-dir", shots, "--seed", "1");
        int code = game.WaitForExit(TimeSpan.FromSeconds(90));

        Assert.True(code == 0, $"the game ended with {code}:\n{DesktopProgram.Tail(game.Stderr)}");
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        // The log shows which font was chosen; the two screen readings show that its glyphs were
        // really drawn. Tools.Read strips spaces, so the expected phrases must contain none.
        Assert.Contains("(from the game's own font)", log, StringComparison.Ordinal);
        Assert.Contains("ダンジョンの奥へ", Tools.Read(Path.Combine(shots, "title.png")), StringComparison.Ordinal);
        Assert.Contains("王様の話を聞くか", Tools.Read(Path.Combine(shots, "game.png")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Without_its_font_file_the_game_says_to_reinstall_it_in_both_languages_and_ends_with_3()
    {
        // The game's assets, all but the font.
        string assets = Path.Combine(dir, "assets");
        string from = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the subfolders: a file at from/a/b lands at assets/a/b.
            string to = Path.Combine(assets, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Deleting after the full copy leaves the font as the only difference from the built
        // assets.
        File.Delete(Path.Combine(assets, FontLocator.BundledFont));

        using var game = DesktopProgram.Start(NoFonts(), "--data-dir", Path.Combine(dir, "data"), "--assets-dir", assets, "--exit-after-frames", "60");
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.Equal(3, code);
        string err = game.Stderr;
        Assert.Contains(FontLocator.MissingJapanese, err, StringComparison.Ordinal);
        // The file the game brings, which reinstalling puts back.
        Assert.Contains(Path.Combine(assets, FontLocator.BundledFont), err, StringComparison.Ordinal);
        Assert.Contains("The game's font file is missing or damaged", err, StringComparison.Ordinal);
        Assert.Contains("reinstall the game", err, StringComparison.Ordinal);
        // Three spaces and "at" begin a .NET stack trace line, so this and the next check rule out
        // a raw crash report.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
        Assert.DoesNotContain("package manager", err, StringComparison.Ordinal);
    }

    [WindowToolsFact("xdotool", "xprop")]
    public void The_windows_x_class_is_the_app_id_the_menu_entry_names()
    {
        // The window must exist while xprop asks about it. The frame count is only an upper limit,
        // as disposing the game kills it if it is still running.
        using var game = DesktopProgram.Start("--data-dir", Path.Combine(dir, "data"), "--exit-after-frames", "1800");
        string window = WindowBehaviourTests.WaitForWindow(game);

        string wmClass = Tools.Run("xprop", "-id", window, "WM_CLASS");

        // WM_CLASS holds two quoted strings, and either may match. The quotes demand the whole id,
        // not just a part of a longer one.
        Assert.Contains($"\"{AppIdentity.Id}\"", wmClass, StringComparison.Ordinal);
        string desktop = File.ReadAllText(Path.Combine(FindRepo(), "packaging", "linux", AppIdentity.Id + ".desktop"));
        Assert.Contains("StartupWMClass=" + AppIdentity.Id, desktop, StringComparison.Ordinal);
    }

    /// <summary>The icon is set once the first frame is up; a window that stays must still get it.</summary>
    [WindowToolsFact("xdotool", "xprop")]
    public void The_window_gets_the_games_icon_after_its_first_frame()
    {
        using var game = DesktopProgram.Start("--data-dir", Path.Combine(dir, "data"), "--exit-after-frames", "1800");
        string window = WindowBehaviourTests.WaitForWindow(game);

        string icon = "";
        var until = DateTime.UtcNow.AddSeconds(10);
        // The icon may arrive after the window is found, so it is polled for up to ten seconds.
        // The loop can also end by running out of time, hence the assertion after it.
        while (!icon.Contains("Icon (32 x 32)", StringComparison.Ordinal) && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
            icon = Tools.Run("xprop", "-id", window, "_NET_WM_ICON");
        }

        Assert.Contains("Icon (32 x 32)", icon, StringComparison.Ordinal);
    }

    /// <summary>Window managers that read the older WM_NAME show the title too, not its bytes taken for Latin-1.</summary>
    [WindowToolsFact("xdotool", "xprop")]
    public void The_windows_title_reads_the_same_in_both_of_its_properties()
    {
        // Both variables are set because an LC_ALL inherited from the test run would outrank LANG.
        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["LANG"] = "C.UTF-8", ["LC_ALL"] = "" },
            "--data-dir", Path.Combine(dir, "data"), "--exit-after-frames", "1800");
        string window = WindowBehaviourTests.WaitForWindow(game);

        // Tools.Run takes no environment, so env sets the locale in which xprop prints the titles.
        string names = Tools.Run("env", "LANG=C.UTF-8", "LC_ALL=", "xprop", "-id", window, "WM_NAME", "_NET_WM_NAME");

        var lines = names.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Only the line ends are compared, since each starts with its own property name and type.
        // A property that is not set has no such ending and fails too.
        Assert.All(lines, line => Assert.EndsWith($"= \"{AppIdentity.Name}\"", line.TrimEnd(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test output folder to the first one holding the solution file; past the
    /// root, Parent is null and it throws.
    /// </summary>
    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
        {
            d = d.Parent;
        }
        return d?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
