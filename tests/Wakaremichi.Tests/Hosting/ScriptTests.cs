/*
 * Feeds command scripts to the parser and to the headless runner, inside the test process, and
 * checks what comes out. The runner writes one JSON line for each command it completes, seed and
 * draws included, so an index into the trace is the command's place in the script. RunScript is
 * the short way through: it writes the script, runs it on a data folder of its own and parses the
 * trace. Tests that expect a failure call the runner themselves and capture the error stream. The
 * last test records a random player on a live game and compares the outcome with the runner's
 * replay.
 */
using System.Text.Json;
using Wakaremichi.Ads;
using Wakaremichi.Engine;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

public sealed class ScriptTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-script-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Line numbers count from 1; the rows with a good first line would catch a parser that reports
    /// 1 every time. Only a part of each message is matched.
    /// </summary>
    [Theory]
    [InlineData("go\nfly", 2, "unknown command 'fly'")]
    [InlineData("frames x", 1, "'frames' takes a whole number")]
    [InlineData("go\nseed 4", 2, "'seed' must be the first command")]
    [InlineData("debug jump", 1, "'debug' takes one of go, back, heal, shuffle")]
    [InlineData("ad video maybe", 1, "'ad video' takes one of")]
    [InlineData("frames 3\nads off", 2, "'ads' must come before the first frame")]
    [InlineData("left now", 1, "'left' takes nothing after it")]
    [InlineData("screenshot ../x", 1, "a screenshot name")]
    [InlineData("go\ntitle now", 2, "'title' takes nothing after it")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped()
    {
        var cmds = Script.Parse("# a walk\n\nseed 5\nright # the entrance\n  frames 12 \n");
        Assert.Equal(["seed", "right", "frames"], cmds.Select(c => c.Verb));
        Assert.Equal(12, cmds[2].Number);
        Assert.Equal(4, cmds[1].Line);
    }

    [Fact]
    public void The_runner_stops_at_a_bad_line_with_exit_code_2()
    {
        string script = Write("right\ntap noSuchButton\ngo\n");
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the old writer goes back in the finally
        // block even when the assertion throws; otherwise later errors would vanish into this one.
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Runner.Run(Options(script, Path.Combine(dir, "t.jsonl"))));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("line 2: no button named 'noSuchButton'", err.ToString(), StringComparison.Ordinal);
        // The missing button is found only when its command is played: 'right' has left its line,
        // the failed tap leaves none and 'go' is not reached.
        Assert.Single(File.ReadAllLines(Path.Combine(dir, "t.jsonl")));
    }

    [Fact]
    public void Restart_resumes_from_the_store_and_loses_what_was_not_stored()
    {
        // The line of 'restart' itself shows the state in which the new process came up, so the
        // last line is the one to read.
        var lines = RunScript("right\ngo\nleft\nframes 2\ndebug go\ndebug go\nrestart\n");
        var last = lines[^1];
        // The entrance saved depth 1; the debug steps were never stored.
        Assert.Equal(1, last.GetProperty("hero").GetProperty("progress").GetInt32());
        Assert.Equal("再開する\r\n", last.GetProperty("panel").GetString());
        Assert.Equal("Game", last.GetProperty("screen").GetString());
    }

    [Fact]
    public void Restart_counts_frames_and_flashes_of_the_new_process_afresh()
    {
        // A run stored with no hit points left dies on the game screen's first frame, flash and all; the
        // death stores the new hero with his full hit points, so the next process starts him alive and
        // flashes nothing: the red flash of the process before must not show on the restart's line.
        string data = Path.Combine(dir, "dead");
        var store = new FilePreferenceStore(data);
        store.SetInt(Wakaremichi.Record.RunKeys.KEY_HP, 0);
        store.SetInt(Wakaremichi.Record.RunKeys.KEY_BRANCH, 1);
        store.Flush();
        string trace = Path.Combine(dir, "dead.jsonl");
        // Options would name a data folder after the trace; this run has to start on the one
        // prepared above.
        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = data, ScriptPath = Write("frames 5\nrestart\n"), TracePath = trace }));
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(1, lines[0].GetProperty("flash").GetInt32());
        Assert.EndsWith("死んでしまった", lines[0].GetProperty("panel").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, lines[1].GetProperty("flash").GetInt32());
        Assert.Equal("再開する\r\n", lines[1].GetProperty("panel").GetString());
        Assert.Equal(50, lines[1].GetProperty("hp").GetInt32());
        // Each line counts from the start of its own process, the first with five frames more:
        // where it says N + 5, the restart's says N.
        Assert.Equal(lines[0].GetProperty("frame").GetInt32() - 5, lines[1].GetProperty("frame").GetInt32());
    }

    [Fact]
    public void The_trace_reports_taps_sounds_log_and_flashes()
    {
        var lines = RunScript("seed 3\nright\ngo\nwait\nleft\nwait\n");
        var go = lines[2];
        Assert.Equal("go", go.GetProperty("cmd").GetString());
        Assert.Equal([1, 100], go.GetProperty("branchType").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(["100"], go.GetProperty("log").EnumerateArray().Select(e => e.GetString()));
        Assert.StartsWith("右には", go.GetProperty("panel").GetString(), StringComparison.Ordinal);
        Assert.Equal(36, go.GetProperty("items").GetArrayLength());
        // This comes from the stored preferences, not from the live hero, so it shows that the
        // entrance was saved.
        Assert.Equal(1, go.GetProperty("stored").GetProperty("key_progress").GetInt32());
        var wait = lines[3];
        Assert.True(wait.GetProperty("leftShown").GetBoolean());
        Assert.Equal("left", wait.GetProperty("leftButtonSide").GetString());
    }

    [Fact]
    public void Forced_draws_walk_into_a_chosen_event()
    {
        // 'draws' fixes the results of the dice that follow: four numbers settle the branches
        // shown after 'go', a single 4 the chest after 'left'. They are used in the order the game
        // draws, so one more draw in the game would shift what each number decides.
        var lines = RunScript("right\ndraws 1 2 2 4\ngo\ndraws 4\nleft\n");
        Assert.Equal("右には人影がみえる\r\n左には光が見える", lines[2].GetProperty("panel").GetString());
        Assert.Equal("左に進んだ\r\n宝箱があった", lines[4].GetProperty("panel").GetString());
        Assert.Equal("Sprites/Event/chest", lines[4].GetProperty("picture").GetString());
    }

    [Fact]
    public void A_forced_draw_that_does_not_fit_stops_the_runner()
    {
        // The number 9 is refused only when 'go' asks the dice for Range(1, 7); the message names
        // the range asked for.
        string script = Write("right\ndraws 9\ngo\n");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Runner.Run(Options(script, Path.Combine(dir, "bad.jsonl"))));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("Range(1, 7)", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_screenshot_tour_still_reaches_every_stop()
    {
        string tour = Path.Combine(RepoRoot(), "tools", "tour", "tour.txt");
        string trace = Path.Combine(dir, "tour.jsonl");
        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, "tour"), ScriptPath = tour, TracePath = trace }));
        // Keyed by the screenshot's name: 'screenshot death-ad' becomes 'death-ad'. ToDictionary
        // throws if the tour uses a name twice, and the look-ups below throw if a stop is missing.
        var shots = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("cmd").GetString()!.StartsWith("screenshot", StringComparison.Ordinal))
            .ToDictionary(e => e.GetProperty("cmd").GetString()!["screenshot ".Length..], e => e);
        Assert.Equal("お前は何故魔物を倒すのだ？\r\n", shots["boss-question"].GetProperty("panel").GetString());
        Assert.EndsWith("・・・ED③-2", shots["ending"].GetProperty("panel").GetString(), StringComparison.Ordinal);
        Assert.True(shots["rewarded-ad"].GetProperty("ads").GetProperty("videoShowing").GetBoolean());
        Assert.True(shots["death-ad"].GetProperty("ads").GetProperty("interstitialShowing").GetBoolean());
        Assert.EndsWith("死んでしまった", shots["death"].GetProperty("panel").GetString(), StringComparison.Ordinal);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the one holding the solution file. Above the
        // topmost folder Parent is null, and the search ends in the exception, as it does when the
        // output lies outside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wakaremichi.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("Wakaremichi.sln");
    }

    /// <summary>
    /// A player taps at odd moments on the real game with house ads; the recording, played by the
    /// runner, must arrive at exactly the same state.
    /// </summary>
    [Fact]
    public void A_recording_replays_to_the_same_final_state()
    {
        const ulong seed = 2024;
        var game = new HeadlessGame(new SplitMix64Random(seed), ads: new HouseAdsClient());
        game.OpenGameScreen();
        string path = Path.Combine(dir, "rec.txt");
        // The block closes the writer, and so flushes it, before the runner opens the recording.
        using (var file = new StreamWriter(path))
        {
            var recorder = new ScriptRecorder(file, seed, "house");
            recorder.Begin(game.World.Frame);
            // The player has dice of his own: drawing from the game's would shift its results in a
            // way the replay couldn't repeat. About one frame in 25 brings a try, some 800 in all.
            var player = new Random(11);
            string[] buttons = ["goButton", "leftButton", "rightButton", "adCloseButton"];
            for (int frame = 0; frame < 20000; frame++)
            {
                if (player.Next(25) == 0)
                {
                    string name = buttons[player.Next(buttons.Length)];
                    // Only a tap that an active button accepted is written down, and before Step,
                    // so that it carries the frame on which it happened.
                    if (game.World.Find(name) is { Active: true } && game.World.Tap(name))
                    {
                        recorder.Tap(name, game.World.Frame);
                    }
                }
                game.Step();
            }
            // The closing frame lets the replay run on through the idle frames after the last tap;
            // 'frame' is among the fields compared.
            recorder.End(game.World.Frame);
        }
        // The command here is made up, which does no harm: 'cmd' is not compared below, only the
        // state of the game.
        var expected = JsonDocument.Parse(Trace.Line(new ScriptCommand(0, "end", "", 0, "end"), game.World, [], [], 0, game.Ads)).RootElement;
        // Without this, two games that never left the entrance would agree and prove nothing.
        Assert.True(expected.GetProperty("records").GetProperty("totalProgress").GetInt32() > 20, "the walk went somewhere");

        string trace = Path.Combine(dir, "replay.jsonl");
        // No seed is passed, so the dice must come from the recording.
        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, "replay"), ScriptPath = path, TracePath = trace }));
        var actual = JsonDocument.Parse(File.ReadAllLines(trace)[^1]).RootElement;
        foreach (var field in new[] { "frame", "branchType", "panel", "hp", "time", "hero", "equipment", "items", "records", "karma", "enemy", "enemyHp", "picture", "ads", "battleTurn" })
        {
            Assert.Equal(expected.GetProperty(field).GetRawText(), actual.GetProperty(field).GetRawText());
        }
    }

    /// <summary>
    /// The parsed documents are not disposed because the returned elements still read from them.
    /// </summary>
    private List<JsonElement> RunScript(string text)
    {
        string trace = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".jsonl");
        Assert.Equal(0, Runner.Run(Options(Write(text), trace)));
        return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    /// <summary>
    /// The data folder takes its name from the trace, 't.jsonl' giving 'data-t', so runs with
    /// different traces don't share a stored hero.
    /// </summary>
    private RunnerOptions Options(string script, string trace) =>
        new() { DataDir = Path.Combine(dir, "data-" + Path.GetFileNameWithoutExtension(trace)), ScriptPath = script, TracePath = trace, Seed = 1 };

    /// <summary>
    /// A random name lets one test write several scripts without overwriting the first.
    /// </summary>
    private string Write(string text)
    {
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }
}
