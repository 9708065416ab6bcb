/*
 * Sets games with ads off beside games that pass through consent, on equal seeds, so that a
 * difference can only come from the way in. Two tests drive HeadlessGame directly and compare
 * screens, frames and texts. The other two send a script through Runner and compare the traces it
 * writes. Each mode gets its own data directory, because a shared one would let the second run
 * pick up what the first had stored.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakaremichi.Engine;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.Tests.Hosting;

/// <summary>With no ads there is nothing to consent to: the launch opens on the title, in the same number of frames.</summary>
public sealed class AdsOffLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own directory, and
    /// Dispose removes it with the saves and traces inside.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-adsoff-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(AdsModes.House, ScreenNames.StartUp)]
    [InlineData(AdsModes.Scripted, ScreenNames.StartUp)]
    [InlineData(AdsModes.Off, ScreenNames.Title)]
    public void The_launch_opens_on_the_consent_screen_only_with_ads_and_reaches_the_game_at_the_same_frame(string mode, string first)
    {
        var game = new HeadlessGame(new SplitMix64Random(9), ads: AdsModes.Create(mode));
        Assert.Equal(first, game.World.CurrentScreen);
        // A frame without a tap must not leave the first screen.
        game.Step();
        Assert.Equal(first, game.World.CurrentScreen);
        Assert.Equal(mode != AdsModes.Off, game.World.Find("agreeButton") is not null);
        // The record is there from the first screen on, whichever it is.
        Assert.NotNull(game.Record);

        // A fresh pair, since the game above has already been stepped. The consenting side uses
        // the scripted client in each row, which makes it the fixed yardstick for the mode under
        // test.
        var consenting = new HeadlessGame(new SplitMix64Random(9), ads: new Wakaremichi.Engine.Ads.ScriptedAdsClient()).OpenGameScreen();
        var other = new HeadlessGame(new SplitMix64Random(9), ads: AdsModes.Create(mode)).OpenGameScreen();
        Assert.Equal(ScreenNames.Game, other.World.CurrentScreen);
        // Both games have to reach the first crossroads on the same frame, with the same text and
        // branch type.
        Assert.Equal(consenting.World.Frame, other.World.Frame);
        Assert.Equal(consenting.Text("dialogText"), other.Text("dialogText"));
        Assert.Equal(consenting.Control!.branchType, other.Control!.branchType);
    }

    [Fact]
    public void With_ads_off_the_start_up_notice_is_told_once_on_the_title_and_with_ads_on_on_the_consent_screen()
    {
        const string notice = "設定に誤りがあったため、一部の設定は初期値を使います。";
        var off = new HeadlessGame(new SplitMix64Random(1), ads: AdsModes.Create(AdsModes.Off), notice: notice);
        off.Step();
        Assert.Equal(notice, off.Text("noticeText"));
        // The logo is absent from the title while the notice stands there and returns once the
        // notice has been told.
        Assert.Null(off.World.Find("logo"));
        off.Tap("recordButton");
        off.Step();
        Assert.Equal(ScreenNames.Record, off.World.CurrentScreen);
        // Back on the title (however it is reached), the notice has been told.
        off.World.LoadScreen(ScreenNames.Title);
        off.Step();
        Assert.Equal(ScreenNames.Title, off.World.CurrentScreen);
        Assert.Null(off.World.Find("noticeText"));
        Assert.NotNull(off.World.Find("logo"));

        var on = new HeadlessGame(new SplitMix64Random(1), ads: AdsModes.Create(AdsModes.House), notice: notice);
        on.Step();
        Assert.Equal(notice, on.Text("noticeText"));
        // Consent leads to the title, which must show its logo and not repeat the notice.
        on.Tap("agreeButton");
        on.Step();
        Assert.Equal(ScreenNames.Title, on.World.CurrentScreen);
        Assert.Null(on.World.Find("noticeText"));
        Assert.NotNull(on.World.Find("logo"));
    }

    [Theory]
    [InlineData("seed 3\nright\ngo\nwait\nleft\nwait\nframes 30\nrestart\ngo\nwait\n")]
    [InlineData("seed 8\nframes 4\ngo\nwait\nright\nwait\nrestart\nframes 2\n")]
    public void The_runner_with_ads_off_plays_a_script_and_its_restarts_frame_for_frame_as_with_consent(string script)
    {
        string path = Path.Combine(dir, "s.txt");
        File.WriteAllText(path, script);
        var traces = new Dictionary<string, List<JsonObject>>();
        foreach (string mode in new[] { AdsModes.Off, AdsModes.Scripted })
        {
            string trace = Path.Combine(dir, mode + ".jsonl");
            // Exit code 0 means the script ran through. Only the ads mode and the output paths
            // differ between the two runs.
            Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, mode), ScriptPath = path, TracePath = trace, AdsMode = mode }));
            traces[mode] = File.ReadAllLines(trace).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        }
        // Checked before the loop, which is bounded by one list and indexes both; unequal lengths
        // would otherwise overrun or leave lines uncompared.
        Assert.Equal(traces[AdsModes.Scripted].Count, traces[AdsModes.Off].Count);
        // The launch screens leave no lines in the trace, not even after a restart, so the traces
        // can be matched line by line.
        Assert.All(traces[AdsModes.Off], line => Assert.Equal(ScreenNames.Game, line["screen"]!.GetValue<string>()));
        // Only what the ads client shows may differ.
        for (int i = 0; i < traces[AdsModes.Off].Count; i++)
        {
            var (a, b) = (traces[AdsModes.Off][i], traces[AdsModes.Scripted][i]);
            // The ads entry is removed from both sides. The rest is compared as text, so the order
            // of the properties counts as well.
            a.Remove("ads");
            b.Remove("ads");
            Assert.Equal(b.ToJsonString(), a.ToJsonString());
        }
    }

    [Fact]
    public void The_runners_day_opens_from_the_title_with_ads_off_as_it_does_after_consent()
    {
        string path = Path.Combine(dir, "day.txt");
        File.WriteAllText(path, "go\nwait\n");
        var frames = new List<string>();
        foreach (string mode in new[] { AdsModes.Off, AdsModes.Scripted })
        {
            string trace = Path.Combine(dir, "day-" + mode + ".jsonl");
            Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Path.Combine(dir, "day-" + mode), ScriptPath = path, TracePath = trace, AdsMode = mode, Day = new DateOnly(2026, 12, 25) }));
            // Only the first trace line matters here: its frame number and panel show when and how
            // the day opened.
            var first = JsonDocument.Parse(File.ReadLines(trace).First()).RootElement;
            frames.Add(first.GetProperty("frame").GetRawText() + " " + first.GetProperty("panel").GetString());
        }
        // Index 0 is the run with ads off and index 1 the scripted one, following the order of the
        // loop.
        Assert.Equal(frames[1], frames[0]);
    }
}
