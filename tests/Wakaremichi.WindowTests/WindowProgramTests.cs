/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output, the files in its data folder and the text read from its screenshots. ScreenTour makes a
 * single scripted launch and ScreenTests reads the pictures it leaves. WindowBehaviourTests
 * launches the game anew in each test, either driving it with xdotool through WaitForWindow, Key
 * and Shot, or handing it a replay script. Two replay tests also play the script on a HeadlessGame
 * in this process through Headless, and both stores must end equal. Windows, focus and pointer
 * belong to the whole screen, so the classes share one xUnit collection.
 */
using System.Numerics;
using System.Text.Json;
using Wakaremichi.Desktop;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;

namespace Wakaremichi.WindowTests;

/// <summary>Tests that start the built program in a real window. One at a time: they share the screen and its pointer.</summary>
[CollectionDefinition(Name)]
public sealed class WindowProgramCollection
{
    /// <summary>
    /// xUnit runs the classes of one collection in turn. A new test class that opens the game's
    /// window has to name this collection too, or it may run beside these and take the focus away
    /// between two keys.
    /// </summary>
    public const string Name = "the desktop program in a window";
}

/// <summary>
/// One launch on a fresh store that walks start-up → title → records → game and saves a
/// screenshot on each; the tests below look at one screen each.
/// </summary>
public sealed class ScreenTour : IDisposable
{
    /// <summary>
    /// Holds the launch until the first Shot asks for it, then keeps its result for the other
    /// screens. An exception from the launch is kept as well, so the later tests fail the same way
    /// without starting the game again.
    /// </summary>
    private readonly Lazy<(int Code, string Out, string Err)> run;

    public ScreenTour()
    {
        Dir = Directory.CreateTempSubdirectory("wk-tour").FullName;
        run = new Lazy<(int, string, string)>(() =>
        {
            string script = Path.Combine(Dir, "tour.txt");
            // The names after "screenshot" are the ones Shot looks up, so rename both together.
            // The 30 frames after each tap give the next screen time to come up before its picture
            // is taken, and the records are shot before startButton is tapped, while nothing has
            // been played.
            File.WriteAllText(script, string.Join('\n',
                "frames 30", "screenshot startup",
                "tap agreeButton", "frames 30", "screenshot title",
                "tap recordButton", "frames 30", "screenshot records",
                "tap startButton", "frames 30", "screenshot game"));
            return DesktopProgram.Run(TimeSpan.FromSeconds(90),
                "--data-dir", Path.Combine(Dir, "data"), "--replay", script, "--replay-from-launch", "--exit-after-replay",
                "--screenshot-dir", Path.Combine(Dir, "shots"), "--seed", "1");
        });
    }

    public string Dir { get; }

    /// <summary>The screenshot of a screen, once the launch has ended well.</summary>
    public string Shot(string name)
    {
        // The first call here runs the whole tour, up to 90 seconds; the later ones reuse its
        // result. A bad exit code fails every screen's test, even if that screen's picture was
        // saved before the game ended.
        var (code, _, err) = run.Value;
        Assert.True(code == 0, $"the game ended with {code}:\n{DesktopProgram.Tail(err)}");
        string path = Path.Combine(Dir, "shots", name + ".png");
        Assert.True(File.Exists(path), $"no screenshot {path}");
        return path;
    }

    /// <summary>
    /// The class fixture is disposed after the last test of ScreenTests, so the pictures stay in
    /// place while any of them still reads one.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);
}

/// <summary>
/// With IClassFixture, xUnit builds one ScreenTour for the class and passes it to each test's new
/// instance, so four tests cost one launch.
/// </summary>
[Collection(WindowProgramCollection.Name)]
public sealed class ScreenTests : IClassFixture<ScreenTour>
{
    private readonly ScreenTour tour;

    public ScreenTests(ScreenTour tour) => this.tour = tour;

    private static void LooksDrawn(string png, params string[] words)
    {
        // Cheap picture checks come first, so a blank frame is reported as such and not as unread
        // text. A drawn share of 0.05 means 5 % of the picture, and exactly 5 % still fails.
        var (drawn, colours) = Tools.Coverage(png);
        Assert.True(drawn > 0.05, $"{png}: only {drawn:P1} of the picture is drawn");
        // Anti-aliased glyphs and pictures give many shades; a blank or boxes-only frame gives few.
        Assert.True(colours > 200, $"{png}: only {colours} colours");
        string text = Tools.Read(png);
        // Gathers all the words not found before failing, so one run shows everything the text
        // recognition missed, next to what it did read.
        var missing = words.Where(w => !text.Contains(w, StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, $"{png}: did not read {string.Join(", ", missing)} in:\n{text}");
    }

    [WindowToolsFact("tesseract")]
    public void The_start_up_screen_shows_the_consent_text_in_japanese() =>
        LooksDrawn(tour.Shot("startup"), "分かれ道", "このゲームは無料で遊べる", "広告技術に関するポリシー");

    [WindowToolsFact("tesseract")]
    public void The_title_screen_shows_the_name_and_its_line() =>
        LooksDrawn(tour.Shot("title"), "分かれ道", "ダンジョンの奥へ");

    [WindowToolsFact("tesseract")]
    public void The_records_of_an_empty_store_start_from_nothing() =>
        LooksDrawn(tour.Shot("records"), "記録", "最高レベル", "00m", "1Level", "0Gold", "0個", "0体", "0回");

    [WindowToolsFact("tesseract")]
    public void The_game_screen_opens_with_the_kings_question() =>
        LooksDrawn(tour.Shot("game"), "王様の話を聞くか", "聞かない", "EXP", "0Gold");
}

[Collection(WindowProgramCollection.Name)]
public sealed class WindowBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, and each row of a theory, so every run has its own
    /// folder and starts on an empty store.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-window").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [WindowToolsFact("xdotool", "tesseract")]
    public void Esc_asks_to_quit_no_keeps_playing_a_click_taps_and_yes_closes()
    {
        string data = Path.Combine(dir, "data");
        // The frame limit is only a backstop that ends the game by itself; the test means to close
        // it through the dialog long before.
        using var game = DesktopProgram.Start("--data-dir", data, "--exit-after-frames", "7200");
        string window = WaitForWindow(game);
        // WaitForWindow returns as soon as the title can be found, which does not tell whether the
        // game is already drawing and reading keys.
        Thread.Sleep(1000);

        Key(window, "Escape");
        string asked = Shot(window, data, 1);
        Assert.Contains("終了しますか", Tools.Read(asked), StringComparison.Ordinal);

        Key(window, "n");
        string after = Shot(window, data, 2);
        string text = Tools.Read(after);
        // The message is built even when the check passes, so log.txt must already exist at this
        // point.
        Assert.False(text.Contains("終了しますか", StringComparison.Ordinal), $"the dialog is still open:\n{text}\nlog:\n{File.ReadAllText(Path.Combine(data, "log.txt"))}");
        Assert.Contains("このゲームは無料で遊べる", text, StringComparison.Ordinal);
        Assert.False(game.Process.HasExited, "the window closed after No");

        // A click on the agree button (canvas 0, -300) leads to the title screen.
        var size = SixLabors.ImageSharp.Image.Identify(after);
        // The screenshot's own size goes into the mapping from canvas to window, so the click
        // lands on the button whatever size the window was given. The same size is compared with
        // the saved window state at the end.
        var at = CanvasView.Fit(size.Width, size.Height).ToWindow(new Vector2(0, -300));
        Tools.Run("xdotool", "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(200);
        // Held a moment, as a hand does (the 0 ms click has a test of its own).
        Tools.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Tools.Run("xdotool", "mouseup", "1");
        Thread.Sleep(500);
        Assert.Contains("ダンジョンの奥へ", Tools.Read(Shot(window, data, 3)), StringComparison.Ordinal);
        // No capture of any other naming is left beside the log.
        Assert.Empty(Directory.GetFiles(data, "screenshot0*.png"));

        // Leaves by the player's way, Esc and then y, because the checks below need an ordinary
        // exit: code 0 and a window state written with the size seen in the second screenshot.
        Key(window, "Escape");
        Thread.Sleep(500);
        Key(window, "y");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, WindowState.FileName)));
        Assert.Equal(size.Width, saved.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(size.Height, saved.RootElement.GetProperty("height").GetInt32());
    }

    [Fact]
    public void A_broken_catalogue_stops_the_game_with_one_message_naming_the_file()
    {
        string assets = Path.Combine(dir, "assets");
        // The catalogue is broken in a copy, since the assets beside the test program are shared
        // with the other tests.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string items = Path.Combine(assets, "data", "items.json");
        // Puts a string where a number belongs. Replace changes nothing when the text is not
        // found, so if items.json is reformatted or loses its last item of power 2, the game
        // starts normally and the exit code check below fails.
        File.WriteAllText(items, File.ReadAllText(items).Replace("\"itemPower\": 2,", "\"itemPower\": \"two\",", StringComparison.Ordinal));
        string data = Path.Combine(dir, "data");

        // Where there is a screen the reason is shown in a window too, which waits for a key: it closes by itself here.
        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--data-dir", data, "--assets-dir", assets, "--exit-after-frames", "10");

        Assert.Equal(1, code);
        Assert.Contains("items.json", err, StringComparison.Ordinal);
        // Three spaces and "at" begin the lines of a .NET stack trace, so this and the next check
        // demand a message made for a player and not a dumped exception.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
        // Stopped before anything was written, the window included.
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(), "something was written");
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "does not answer")]
    public void Without_a_screen_the_game_says_so_instead_of_crashing(string display, string message)
    {
        // Overrides DISPLAY for the child process alone. That is why this is a plain Theory and
        // not a WindowTheory: it needs no working screen and runs without one.
        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["DISPLAY"] = display }, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(ExitCodes.CannotRunHere, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains(message, game.Stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_script_replayed_in_the_window_ends_where_the_headless_game_ends()
    {
        // Turns, waits, and the quit dialog opened and refused: the back key's timing matters too.
        const string script = "seed 42\nright\ngo\nwait\nleft\nwait\ngo\nframes 45\ndialog back\ndialog no\nwait\nright\nwait\ngo\nwait\nframes 20\n";
        string file = Path.Combine(dir, "run.txt");
        File.WriteAllText(file, script);
        string data = Path.Combine(dir, "data");

        // Without --replay-from-launch the script's first line after the seed is already a move in
        // the dungeon, which matches Headless opening the game screen itself before it plays the
        // commands.
        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(90), "--data-dir", data, "--replay", file, "--exit-after-replay");

        Assert.True(code == 0, $"the game ended with {code}:\n{DesktopProgram.Tail(err)}");
        var windowStore = FilePreferenceStore.Parse(File.ReadAllText(Path.Combine(data, FilePreferenceStore.FileName)), out string? problem);
        Assert.Null(problem);
        // Both sides are sorted by key because a dictionary promises no order. The comparison then
        // covers keys and values, so an entry stored on one side only fails too.
        Assert.Equal(Headless(script).OrderBy(kv => kv.Key), windowStore!.OrderBy(kv => kv.Key));
    }

    [WindowFact]
    public void A_long_run_with_battles_replayed_in_the_window_ends_where_the_headless_game_ends()
    {
        // Hundreds of taps at uneven moments, battles and a death among them: a one-point drift in
        // any exchange shows in the stored hit points, gold, depth or the records.
        string script = WanderingPlayer(seed: 11, taps: 130);
        string file = Path.Combine(dir, "long.txt");
        File.WriteAllText(file, script);
        string data = Path.Combine(dir, "data");
        // The headless run comes first, so a script with too few battles fails before the long
        // window run starts. If the seed, the tap count or the game's rules change, the three won
        // battles may no longer come about; a missing key counts as 0.
        var headless = Headless(script);
        Assert.True(headless.GetValueOrDefault("key_killedenemy") >= 3, $"the run won {headless.GetValueOrDefault("key_killedenemy")} battles; it should show battles replay alike");

        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(300), "--data-dir", data, "--replay", file, "--exit-after-replay");

        Assert.True(code == 0, $"the game ended with {code}:\n{DesktopProgram.Tail(err)}");
        var windowStore = FilePreferenceStore.Parse(File.ReadAllText(Path.Combine(data, FilePreferenceStore.FileName)), out string? problem);
        Assert.Null(problem);
        Assert.Equal(headless.OrderBy(kv => kv.Key), windowStore!.OrderBy(kv => kv.Key));
    }

    /// <summary>
    /// A script as a careless player makes one: whichever button shows is tapped, a choice at
    /// random, after a short random pause; then the script waits for the next buttons.
    /// </summary>
    private static string WanderingPlayer(ulong seed, int taps)
    {
        // Plays a real game while writing the script, because which button can be tapped depends
        // on what the game shows after each earlier tap. Every line added must be matched by the
        // same steps here, or the script drifts from the game it was made on.
        var game = new HeadlessGame(new SplitMix64Random(seed), new MemoryPreferenceStore(), ads: new ScriptedAdsClient());
        GameSetup.OpenGameScreen(game.World);
        // The player's choices come from a generator of their own, so they use up none of the
        // game's random numbers; a replay knows only the seed line and must draw the same series.
        // For seed 11 the hand starts from 11 ^ 0x5eed = 0x5ee6.
        var hand = new SplitMix64Random(seed ^ 0x5eed);
        var lines = new List<string> { "seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        for (int i = 0; i < taps; i++)
        {
            // A pause of 0 writes no line and takes no step, so script and game stay level.
            int pause = hand.Range(0, 40);
            if (pause > 0)
            {
                lines.Add("frames " + pause.ToString(System.Globalization.CultureInfo.InvariantCulture));
                game.Step(pause);
            }
            // Go wins when it shows, and no random number is drawn then; otherwise a draw of 0
            // means left and anything else right.
            string tap = game.Shown("goButton") ? "go" : hand.Range(0, 2) == 0 ? "left" : "right";
            lines.Add(tap);
            game.Tap(tap + "Button");
            // As the script's 'wait' does: one frame, then until buttons show.
            lines.Add("wait");
            game.Step();
            // Counting starts at 1 because the step above is already the first frame of the wait,
            // so script and game both give up after WaitLimit frames at most.
            for (int n = 1; n < Script.WaitLimit && !(game.Shown("goButton") || game.Shown("leftButton") || game.Shown("rightButton")); n++)
            {
                game.Step();
            }
        }
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>What the store holds on disk after the same script on the headless game.</summary>
    internal static Dictionary<string, int> Headless(string script)
    {
        var commands = Script.Parse(script);
        var store = new MemoryPreferenceStore();
        // The script has to carry a seed line; there is no fallback seed here.
        var game = new HeadlessGame(new SplitMix64Random(ScriptPlayer.SeedOf(commands)!.Value), store, ads: new ScriptedAdsClient());
        GameSetup.OpenGameScreen(game.World);
        var target = new HeadlessTarget(game);
        var player = new ScriptPlayer(commands, target);
        while (!player.Finished)
        {
            // When BeforeStep returns false the world stands still and the player is simply asked
            // again, so commands that need no frame cost none.
            if (player.BeforeStep())
            {
                game.World.Step();
                // Cleared after every step, so one PressBack is seen for a single frame. Left set,
                // the key would look held down through the frames that follow.
                game.Device.BackKeyDown = false;
                player.AfterStep();
            }
        }
        // Two empty stores would compare as equal, so a script that never causes a flush is
        // refused.
        Assert.True(store.FlushCount > 0, "the script stored nothing, so it proves nothing");
        return store.Durable;
    }

    /// <summary>
    /// Lets ScriptPlayer drive the headless game. Restart answers false and Screenshot does
    /// nothing, so a script meant for the comparison should use neither.
    /// </summary>
    private sealed class HeadlessTarget(HeadlessGame game) : IScriptTarget
    {
        public World World => game.World;

        public ScriptedAdsClient? ScriptedAds => game.ScriptedAds;

        public void PressBack() => game.Device.BackKeyDown = true;

        public bool Restart() => false;

        public void Screenshot(string name)
        {
        }
    }

    [WindowFact]
    public void With_a_sound_device_the_clips_and_the_music_play()
    {
        // ALSA's null device: a sound card that plays into nothing, so the real sound paths run.
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        string file = Path.Combine(dir, "sound.txt");
        // Goes through the consent and the title into the game and makes one choice, so that the
        // title music, the dungeon music and the push sound are all called for.
        File.WriteAllText(file, "frames 20\ntap agreeButton\nframes 30\ntap startButton\nframes 30\nright\nframes 30\n");
        string data = Path.Combine(dir, "data");

        // SDL would take a sound server first where one runs; this test means ALSA's device.
        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["HOME"] = home, ["SDL_AUDIO_DRIVER"] = "alsa" },
            "--data-dir", data, "--replay", file, "--replay-from-launch", "--exit-after-replay", "--verbose");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));

        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("audio: device open (alsa)", log, StringComparison.Ordinal);
        // The digit after the bracket must be 1 to 9 for the two pieces of music, so a figure such
        // as (0.4 fails, while the short push sound must begin with 0.
        Assert.Matches(@"audio: loaded \S*bgmTitle\.wav \([1-9]", log);
        Assert.Matches(@"audio: loaded \S*bgmDungeon\.wav \([1-9]", log);
        Assert.Matches(@"audio: loaded \S*sePush\.wav \(0\.", log);
        Assert.DoesNotContain("could not be loaded", log, StringComparison.Ordinal);
        Assert.DoesNotContain("is missing", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Without_a_sound_card_the_terminal_stays_quiet_and_the_log_says_the_game_plays_silently()
    {
        // A card that is not there, and no sound server to fall back on: ALSA's probes all fail.
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        string data = Path.Combine(dir, "data");

        using var game = DesktopProgram.Start(new Dictionary<string, string> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:/nonexistent", ["JACK_NO_START_SERVER"] = "1" },
            "--data-dir", data, "--exit-after-frames", "5");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));

        Assert.Equal("", game.Stderr + game.Stdout);
        string[] log = File.ReadAllLines(Path.Combine(data, "log.txt"));
        Assert.Equal(BuildInfo.Describe("wakaremichi"), log[0]);
        // Single asks for exactly one such line; a message repeated for each clip would fail as
        // much as a missing one.
        Assert.Single(log, l => l.StartsWith("audio: no sound device", StringComparison.Ordinal) && l.EndsWith("playing silently", StringComparison.Ordinal));
    }

    [Fact]
    public void The_version_names_the_build_and_its_commit()
    {
        var (code, stdout, stderr) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--version");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The pattern fixes the shape, with at least seven hex digits or the word nogit as the
        // commit. The check after it fixes the exact text, which the test builds from BuildInfo in
        // its own process.
        Assert.Matches(@"^wakaremichi \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,}|nogit)\)\r?\n$", stdout);
        Assert.Equal(BuildInfo.Describe("wakaremichi") + Environment.NewLine, stdout);
    }

    /// <summary>A new player walks down by keyboard alone: Enter agrees, starts and goes on; ← chooses.</summary>
    [WindowToolsFact("xdotool", "tesseract")]
    public void A_new_player_walks_crossroads_by_keyboard_alone()
    {
        string data = Path.Combine(dir, "walk");
        using var game = DesktopProgram.Start("--data-dir", data, "--seed", "5", "--exit-after-frames", "36000");
        string window = WaitForWindow(game);
        Thread.Sleep(1000);
        Key(window, "Return"); // 同意する
        Key(window, "Return"); // はじめる
        Thread.Sleep(300);
        Key(window, "Right"); // 聞かない: the entrance
        Key(window, "Return"); // into the dungeon
        Thread.Sleep(300);
        // Checks that the four keys really led to the first crossroads; without this a lost key
        // would only show after the whole walk.
        string crossroads = Tools.Read(Shot(window, data, 1));
        Assert.Contains("右には", crossroads, StringComparison.Ordinal);
        Assert.Contains("20m", crossroads, StringComparison.Ordinal);
        // Each round takes at least 750 ms, 300 in each Key and 150 between them, so the walk
        // lasts 18 seconds or more. Not every round moves on, which is why only 8 steps are asked
        // of 24 rounds.
        for (int i = 0; i < 24; i++)
        {
            // Whatever waits behind the passage, ← answers it and Enter goes on once Go shows.
            Key(window, "Left");
            Thread.Sleep(150);
            Key(window, "Return");
        }
        string later = Shot(window, data, 2);
        var (drawn, _) = Tools.Coverage(later);
        Assert.True(drawn > 0.05, "the game screen is drawn");
        Key(window, "Escape");
        Thread.Sleep(300);
        Key(window, "y");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        // Takes only the lines of two fields, so "key_totalprogress 9" becomes the entry 9, while
        // other lines and the end line are passed over. The file is read after the game has
        // exited, when its last write is done.
        var stored = File.ReadAllLines(Path.Combine(data, FilePreferenceStore.FileName))
            .Select(l => l.Split(' '))
            .Where(p => p.Length == 2 && p[0] != "end")
            .ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(stored["key_totalprogress"] >= 8, $"only {stored["key_totalprogress"]} steps were walked");
    }

    internal static string WaitForWindow(DesktopProgram game)
    {
        // Tries 200 times with 100 ms between, so it waits 20 seconds plus the time xdotool takes.
        // A game that has ended is noticed in the next round and reported with its error output
        // instead of running into the timeout.
        for (int i = 0; i < 200; i++)
        {
            if (game.Process.HasExited)
            {
                throw new InvalidOperationException($"the game ended with {game.Process.ExitCode}:\n{DesktopProgram.Tail(game.Stderr)}");
            }
            try
            {
                string ids = Tools.Run("xdotool", "search", "--pid", game.Process.Id.ToString(), "--name", "分かれ道");
                string? first = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (first is not null)
                {
                    return first.Trim();
                }
            }
            catch (InvalidOperationException)
            {
                // xdotool answers 1 while there is no such window yet.
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the window did not appear");
    }

    internal static void Key(string window, string key)
    {
        // The key goes to whichever window has the focus, so the focus is set and waited for
        // before every key. The pause at the end gives the game a few frames to react before the
        // caller looks.
        Tools.Run("xdotool", "windowfocus", "--sync", window);
        Tools.Run("xdotool", "key", "--clearmodifiers", key);
        Thread.Sleep(300);
    }

    /// <summary>F12 saves the frame as screenshot-N.png in the state folder.</summary>
    internal static string Shot(string window, string data, int n)
    {
        // The game does the numbering, so n has to count the F12 presses on this data folder from
        // 1. A number already used would return the old picture at once, and one too high fails
        // after about 5 seconds.
        Key(window, "F12");
        string path = Path.Combine(data, $"screenshot-{n}.png");
        for (int i = 0; i < 50 && !File.Exists(path); i++)
        {
            Thread.Sleep(100);
        }
        Assert.True(File.Exists(path), $"F12 saved no {path}");
        // The file can be seen before it is completely written; the pause lets the game finish
        // before the picture is read.
        Thread.Sleep(200);
        return path;
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made before the files, since File.Copy creates none. It does not overwrite
        // either, so the target must not hold the same files yet.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
