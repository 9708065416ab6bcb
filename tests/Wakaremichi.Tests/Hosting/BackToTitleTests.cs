/*
 * Compares going back to the title and starting again with a relaunch, by running the same walk on
 * the same seed through Runner both ways. RunScript gives each run an empty data directory and
 * returns its trace, which the tests read from the end. The remaining tests do without the runner:
 * one calls BackToTitle on a HeadlessGame, the other records a dialog tap and parses the resulting
 * script.
 */
using System.Text.Json;
using Wakaremichi.Engine;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

/// <summary>
/// The runner's 'title' (the window's タイトルへ): a new world on the same store, opened on the
/// title; はじめる then resumes the run where a relaunch ('restart') resumes it.
/// </summary>
public sealed class BackToTitleTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-title-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Walks of a few crossroads; the last ones stop with the quit dialog open, in a battle, or mid-event.
    private const string Walk = "right\ngo\nwait\nleft\nwait\ngo\nwait\nright\nwait\ngo\nwait\nleft\nwait\ngo\nwait\nright\nwait\ngo\nwait\n";

    [Theory]
    [InlineData(Walk, 3)]
    [InlineData(Walk + "dialog back\n", 3)]
    [InlineData(Walk + "right\nframes 20\n", 3)]
    [InlineData(Walk + "left\nframes 5\ndebug go 4\n", 11)]
    [InlineData("right\ngo\nwait\n", 5)]
    public void Title_then_start_resumes_the_same_stored_run_as_a_relaunch(string walk, ulong seed)
    {
        var relaunched = RunScript(walk + "restart\n", seed)[^1];
        // Each command leaves one trace line, so the last three belong to title, tap and frames,
        // and lines[^3] shows the state right after title.
        var lines = RunScript(walk + "title\ntap startButton\nframes 1\n", seed);

        var title = lines[^3];
        Assert.Equal("Title", title.GetProperty("screen").GetString());
        // Matters for the walk that ends with the quit dialog open: the dialog must not survive
        // into the new world.
        Assert.False(title.GetProperty("dialogOpen").GetBoolean());
        var resumed = lines[^1];
        Assert.Equal("Game", resumed.GetProperty("screen").GetString());
        foreach (var field in new[] { "panel", "branchType", "hp", "hero", "equipment", "items", "records", "stored", "karma", "kingTalk" })
        {
            // Raw JSON is compared, so nested values such as hero and items are covered whole.
            Assert.Equal(relaunched.GetProperty(field).GetRawText(), resumed.GetProperty(field).GetRawText());
        }
    }

    [Fact]
    public void Title_from_the_title_and_from_the_records_still_resumes_as_a_relaunch()
    {
        var relaunched = RunScript(Walk + "restart\n", 3)[^1];
        var lines = RunScript(Walk + "title\ntitle\ntap recordButton\nframes 2\ntitle\ntap startButton\nframes 1\n", 3);
        // Seven commands give seven lines. A tap changes the screen only on the next frame, so the
        // line for the tap on recordButton still says Title and the one for frames 2 says Record.
        Assert.Equal(["Title", "Title", "Title", "Record", "Title", "Title", "Game"], lines[^7..].Select(l => l.GetProperty("screen").GetString()));
        var resumed = lines[^1];
        Assert.Equal("再開する\r\n", resumed.GetProperty("panel").GetString());
        foreach (var field in new[] { "hero", "records", "stored" })
        {
            Assert.Equal(relaunched.GetProperty(field).GetRawText(), resumed.GetProperty(field).GetRawText());
        }
    }

    [Fact]
    public void The_headless_game_goes_back_to_the_title_on_its_store()
    {
        var game = new HeadlessGame(new SplitMix64Random(3)).OpenGameScreen();
        game.Tap("rightButton");
        game.Tap("goButton");
        Assert.True(game.WaitForButtons());
        // Read before going back, to be matched with the progress of the resumed run.
        int stored = game.Store.GetInt("key_progress", -1);
        var old = game.World;

        game.BackToTitle();
        Assert.NotSame(old, game.World);
        Assert.Equal("Title", game.World.CurrentScreen);
        game.Tap("startButton");
        // The start tap takes effect on this frame; before it the game is still on the title.
        game.Step();
        Assert.Equal(stored, game.Record!.progress);
        Assert.Equal("再開する\r\n", game.Text("dialogText"));
    }

    [Fact]
    public void A_recorded_tap_on_the_third_choice_is_written_as_title()
    {
        var text = new StringWriter();
        var recorder = new ScriptRecorder(text, 5, "off");
        // The recorder turns frame numbers into waits: 0 to 10 gives the first frames command and
        // 10 to 40 the second. Ending at 40 adds none, as no frame has passed since the tap.
        recorder.Begin(0);
        recorder.Back(10);
        recorder.Tap(OverlayDialog.ExtraButton, 40);
        recorder.End(40);
        var commands = Script.Parse(text.ToString());
        Assert.Equal(["seed", "ads", "frames", "dialog", "frames", "title"], commands.Select(c => c.Verb));
    }

    private List<JsonElement> RunScript(string text, ulong seed)
    {
        // A unique name keeps the script, trace and data of several runs in one test apart, so no
        // run resumes another's save.
        string name = Guid.NewGuid().ToString("N");
        string script = Path.Combine(dir, name + ".txt");
        File.WriteAllText(script, text);
        string trace = Path.Combine(dir, name + ".jsonl");
        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, "data-" + name), ScriptPath = script, TracePath = trace, Seed = seed }));
        return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }
}
