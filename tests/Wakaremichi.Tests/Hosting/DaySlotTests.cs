using System.Text.Json;
using Wakaremichi.Expedition;
using Wakaremichi.Headless;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Hosting;

/// <summary>
/// The dungeon of the day in its own slot (day.txt): played through the runner's --day and through
/// the main title's 今日の迷宮, it never touches prefs.txt, is always ふつう, and keeps its run in
/// progress on the history's own line.
/// </summary>
public sealed class DaySlotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wk-dayslot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const string Walk = "right\ngo\nwait\nleft\nwait\ngo\nwait\nright\nwait\ngo\nwait\nleft\nwait\ngo\nwait\n";

    private static readonly DateOnly Day = new(2026, 4, 1);

    private string Data => Path.Combine(dir, "data");

    private string Prefs => Path.Combine(Data, FilePreferenceStore.FileName);

    private string DaySave => Path.Combine(Data, FilePreferenceStore.DayFileName);

    [Theory]
    // How the day's slot is reached: the runner's --day, or the main title's button after 'title'.
    [InlineData(true, null)]
    [InlineData(false, null)]
    [InlineData(true, "hard")]
    [InlineData(false, "easy")]
    public void A_day_played_beside_a_main_run_leaves_prefs_txt_byte_for_byte_and_plays_on_normal(bool byOption, string? difficulty)
    {
        var main = Run(Walk, difficulty: difficulty);
        Assert.True(main[^1].GetProperty("stored").GetProperty("key_progress").GetInt32() >= 2);
        byte[] prefs = File.ReadAllBytes(Prefs);
        byte[] previous = File.ReadAllBytes(Path.Combine(Data, FilePreferenceStore.PreviousFileName));

        var day = byOption
            ? Run(Walk + "debug go 3\n" + Walk, day: Day, difficulty: difficulty)
            : Run("title\ntap dayButton\n" + Walk + "debug go 3\n" + Walk + "title\n", difficulty: difficulty);

        Assert.Equal(prefs, File.ReadAllBytes(Prefs));
        Assert.Equal(previous, File.ReadAllBytes(Path.Combine(Data, FilePreferenceStore.PreviousFileName)));
        Assert.True(File.Exists(DaySave));
        // ふつう: the trace names a difficulty only when it is not.
        Assert.All(day.Where(l => l.GetProperty("screen").GetString() == "Game"), l => Assert.False(l.TryGetProperty("difficulty", out _)));
        var history = RunHistory.Parse(File.ReadAllText(Path.Combine(Data, FileRunHistoryStore.FileName)));
        Assert.NotNull(history.DayCurrent?.Day);
        Assert.Null(history.Current?.Day);

        // The main run goes on where it was, with the same hero.
        var resumed = Run("frames 1\n", difficulty: difficulty)[^1];
        Assert.Equal(main[^1].GetProperty("stored").GetRawText(), resumed.GetProperty("stored").GetRawText());
        Assert.Equal("再開する\r\n", resumed.GetProperty("panel").GetString());
    }

    [Fact]
    public void The_same_day_resumes_and_another_day_gives_the_slot_up_and_starts_at_the_king()
    {
        var first = Run(Walk, day: Day);
        int depth = first[^1].GetProperty("stored").GetProperty("key_progress").GetInt32();
        Assert.True(depth >= 1);

        var again = Run("frames 1\n", day: Day)[^1];
        Assert.Equal(depth, again.GetProperty("hero").GetProperty("progress").GetInt32());
        Assert.Equal("再開する\r\n", again.GetProperty("panel").GetString());

        var other = Run("frames 1\n", day: Day.AddDays(1))[^1];
        Assert.Equal(0, other.GetProperty("hero").GetProperty("progress").GetInt32());
        Assert.Equal("王様の話を聞くか？", other.GetProperty("panel").GetString());
        var history = RunHistory.Parse(File.ReadAllText(Path.Combine(Data, FileRunHistoryStore.FileName)));
        Assert.Equal(Day.AddDays(1), history.DayCurrent!.Day);
        Assert.Equal(DayRandom.SeedOf(Day.AddDays(1)), history.DayCurrent.Seed);
        Assert.False(File.Exists(Prefs));
    }

    [Theory]
    // The chooser: each earlier tap goes a day back, at most seven; later comes forward to today.
    [InlineData("", 0)]
    [InlineData("tap dayEarlierButton\n", 1)]
    [InlineData("tap dayEarlierButton\ntap dayEarlierButton\ntap dayEarlierButton\n", 3)]
    [InlineData("tap dayEarlierButton\ntap dayEarlierButton\ntap dayLaterButton\n", 1)]
    public void The_title_chooser_opens_today_or_one_of_the_seven_days_before(string choose, int back)
    {
        var today = DateOnly.FromDateTime(DateTime.Now);
        Run("title\n" + choose + "tap dayButton\nframes 1\n");
        var history = RunHistory.Parse(File.ReadAllText(Path.Combine(Data, FileRunHistoryStore.FileName)));
        // A run begun just before midnight may see the next day: the day chosen is counted back from the title's today.
        Assert.Contains(history.DayCurrent!.Day!.Value, new[] { today.AddDays(-back), today.AddDays(1 - back) });
        Assert.Equal(back > 0, history.DayCurrent.Practice);
    }

    [Fact]
    public void The_first_finished_attempt_of_today_is_its_result_and_later_ones_are_practice()
    {
        var today = DateOnly.FromDateTime(DateTime.Now);
        string dive = "debug go 600\n" + string.Concat(Enumerable.Repeat(Walk, 6));
        Assert.Contains(Run(dive, day: today), l => l.TryGetProperty("runSummary", out _));
        Assert.Contains(Run(dive, day: today), l => l.TryGetProperty("runSummary", out _));
        var history = RunHistory.Parse(File.ReadAllText(Path.Combine(Data, FileRunHistoryStore.FileName)));
        var days = history.Runs.Where(r => r.Day is not null).ToList();
        // Run just before midnight, the second launch may find another today: then both are firsts of their day.
        if (days.Select(r => r.Day).Distinct().Count() == 1)
        {
            Assert.Equal([false, true], days.Select(r => r.Practice));
            Assert.Equal(days[0], history.DayResult(today));
            Assert.All(days, r => Assert.Equal(DayRandom.SeedOf(today), r.Seed));
            var line = Wakaremichi.Screens.TitleControl.DayLine(new RunBook(new MemoryRunHistoryStore { Text = history.Format() }), today);
            Assert.EndsWith($"：結果 {days[0].Depth}0m", line, StringComparison.Ordinal);
        }
        // The main slot was never played.
        Assert.False(File.Exists(Prefs));
    }

    [Fact]
    public void A_day_slot_holding_another_days_run_is_given_up_only_after_a_second_tap()
    {
        Run(Walk, day: new DateOnly(2020, 1, 1));
        var lines = Run("title\ntap dayButton\nframes 1\ntap dayButton\nframes 1\n");
        // The first tap stays on the title (with its one line); the second opens the day.
        Assert.Equal("Title", lines[^3].GetProperty("screen").GetString());
        Assert.Equal("Game", lines[^1].GetProperty("screen").GetString());
        Assert.Equal(0, lines[^1].GetProperty("hero").GetProperty("progress").GetInt32());
    }

    [Theory]
    [InlineData("not a save at all\n", true)]
    [InlineData("", true)]
    public void A_damaged_day_save_is_moved_aside_with_a_notice_and_the_main_save_is_read_as_it_is(string damaged, bool movedAside)
    {
        Run(Walk);
        byte[] prefs = File.ReadAllBytes(Prefs);
        File.WriteAllText(DaySave, damaged);
        using (var launch = Launcher.Prepare(new LaunchOptions { DataDir = Data, Seed = 1 }))
        {
            Assert.Contains("今日の迷宮のセーブデータが壊れていたため、新しく始めます。", launch.Notice, StringComparison.Ordinal);
            Assert.DoesNotContain("\r\nセーブデータ", "\r\n" + launch.Notice, StringComparison.Ordinal);
            Assert.Equal(movedAside, Directory.GetFiles(Data, "day.unreadable-*.txt").Length == 1);
            Assert.Equal(prefs.Length > 0, launch.Store.Keys.Any());
        }
        Assert.Equal(prefs, File.ReadAllBytes(Prefs));
        // The day's slot then begins anew, and writes a whole save of its own.
        Run(Walk, day: Day);
        Assert.NotNull(FilePreferenceStore.Parse(File.ReadAllText(DaySave), out string? problem));
        Assert.Null(problem);
    }

    [Fact]
    public void The_history_reads_its_day_line_back_and_writes_none_without_one()
    {
        var h = new RunHistory { Current = new CurrentRun { KillsBefore = 1 } };
        Assert.DoesNotContain("daycurrent", h.Format(), StringComparison.Ordinal);
        h.DayCurrent = new CurrentRun { Day = Day, DayDraws = 40, Seed = DayRandom.SeedOf(Day), Practice = true };
        var back = RunHistory.Parse(h.Format());
        Assert.Equal(h.DayCurrent, back.DayCurrent);
        Assert.Equal(h.Current, back.Current);
        Assert.Null(back.DayResult(Day));
        back.Add(new RunRecord { Ended = new DateTime(2026, 4, 1, 9, 0, 0), Day = Day, Depth = 12, Practice = true, Cause = "x" });
        back.Add(new RunRecord { Ended = new DateTime(2026, 4, 1, 9, 0, 0), Day = Day, Depth = 30, Cause = "y" });
        Assert.Equal(30, back.DayResult(Day)!.Depth);
    }

    private List<JsonElement> Run(string text, DateOnly? day = null, string? difficulty = null)
    {
        string name = Guid.NewGuid().ToString("N");
        string script = Path.Combine(dir, name + ".txt");
        File.WriteAllText(script, text);
        string trace = Path.Combine(dir, name + ".jsonl");
        int? chosen = difficulty switch { "easy" => Difficulty.Easy, "hard" => Difficulty.Hard, null => null, _ => Difficulty.Normal };
        Assert.Equal(0, Runner.Run(new RunnerOptions { DataDir = Data, ScriptPath = script, TracePath = trace, Seed = 3, Day = day, Difficulty = chosen }));
        return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }
}
