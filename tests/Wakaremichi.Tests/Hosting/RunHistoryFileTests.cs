/*
 * Drives the run history store on a real temporary folder and checks both the files left on disk
 * and what the store reports. Building a store already examines history.txt: text that doesn't
 * parse is moved aside, while something that isn't a file is left alone and the history stays in
 * memory. Tests that save read back through a second store, so the result has to come from the
 * disk. The last two tests go further: one plays a long script in a separate runner beside a
 * damaged file, the other has a crash harness kill runners during a write.
 */
using System.Diagnostics;
using CrashTest;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Hosting;

/// <summary>history.txt on a real folder: written whole, read back, damaged files moved aside, kills mid-write.</summary>
public sealed class RunHistoryFileTests : IDisposable
{
    /// <summary>
    /// xunit builds the class anew for each test case, theory rows included, so no case sees
    /// another's history.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-history-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The figures follow from i in different ways, so swapped columns would show: run 7 has level
    /// 8, 14 kills, 70 gold, 3 chests and 427 frames. The remainder by 60 keeps the minute valid
    /// beyond run 59.
    /// </summary>
    private static RunRecord Run(int i, int ending = 0, DateOnly? day = null) => new()
    {
        Ended = new DateTime(2026, 12, 25, 21, i % 60, 0),
        Day = day,
        Depth = i,
        Level = 1 + (i % 9),
        Kills = 2 * i,
        Gold = 10 * i,
        Chests = i % 4,
        PlayFrames = 61 * i,
        Ending = ending,
        Cause = ending > 0 ? RunBook.EndingTitles[ending] : "ゴブリン",
    };

    [Fact]
    public void The_history_is_written_whole_and_reads_back_the_same_keeping_the_last_hundred_runs()
    {
        var store = new FileRunHistoryStore(dir, new MemoryLog());
        var h = store.Load();
        // Runs 3 and 7 carry an ending and a day but fall out of the kept hundred: with the two
        // added below there are 132, and 33 to 132 stay.
        for (int i = 1; i <= 130; i++)
        {
            h.Add(Run(i, ending: i == 3 ? 3 : 0, day: i == 7 ? new DateOnly(2026, 12, 24) : null));
        }
        // These two runs take the ends of the seed's range, one seeded and the other practice, so
        // a mix-up of the flags would show.
        h.Add(Run(131) with { Seed = ulong.MaxValue, Seeded = true });
        h.Add(Run(132, day: new DateOnly(2026, 12, 25)) with { Seed = 0, Practice = true });
        h.NoteMove("構えている", MoveAnswer.Defend);
        h.NoteMove("", null);
        h.Current = new CurrentRun { KillsBefore = 5, GoldBefore = 6, ChestsBefore = 7, PlayFrames = 8, Day = new DateOnly(2026, 12, 25), DayDraws = 9, Seed = 12345, Seeded = true, Practice = true };
        store.Save(h);

        Assert.False(File.Exists(store.FilePath + ".tmp"));
        string[] lines = File.ReadAllLines(store.FilePath);
        Assert.Equal(RunHistory.Header, lines[0]);
        Assert.Equal(100, lines.Count(l => l.StartsWith("run\t", StringComparison.Ordinal)));
        var back = new FileRunHistoryStore(dir, new MemoryLog()).Load();
        Assert.Equal(h.Runs, back.Runs);
        Assert.Equal(33, back.Runs[0].Depth); // the oldest thirty-two went
        Assert.True(back.EndingSeen(3)); // its run went, the ending stays seen
        Assert.Equal(h.Moves, back.Moves);
        Assert.Equal(h.Current, back.Current);
        // Comparing the whole text covers whatever the comparisons above leave out.
        Assert.Equal(h.Format(), back.Format());
    }

    [Fact]
    public void A_folder_in_the_place_of_the_history_is_left_as_it_is_and_the_game_keeps_the_history_in_memory()
    {
        string path = Path.Combine(dir, FileRunHistoryStore.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        var log = new MemoryLog();
        var store = new FileRunHistoryStore(dir, log);
        var h = store.Load();
        h.Add(Run(1));
        store.Save(h);

        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        // The folder must still be the one entry: no copy moved aside, no temporary file beside
        // it.
        Assert.Single(Directory.GetFileSystemEntries(dir));
        Assert.Equal("冒険の履歴が読めないため、今回は記録しません。", store.Notice);
        Assert.Single(log.Lines, l => l.Contains("is not a file", StringComparison.Ordinal));
        // The same store hands back the run it was given, though nothing reached the disk.
        Assert.Single(store.Load().Runs);
    }

    [Fact]
    public void A_history_behind_a_link_is_written_where_the_link_points()
    {
        string elsewhere = Directory.CreateDirectory(Path.Combine(dir, "synced")).FullName;
        string target = Path.Combine(elsewhere, "history.txt");
        var first = new FileRunHistoryStore(elsewhere, new MemoryLog());
        // An empty history is saved first so that the link made below points at a file that
        // exists.
        first.Save(first.Load());
        string data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.CreateSymbolicLink(Path.Combine(data, FileRunHistoryStore.FileName), target);

        var store = new FileRunHistoryStore(data, new MemoryLog());
        var h = store.Load();
        h.Add(Run(4));
        store.Save(h);

        // A save that renamed a new file over the link would turn it into a plain file, and
        // LinkTarget would be null.
        Assert.NotNull(new FileInfo(Path.Combine(data, FileRunHistoryStore.FileName)).LinkTarget);
        Assert.Equal(4, new FileRunHistoryStore(elsewhere, new MemoryLog()).Load().Runs.Single().Depth);
    }

    /// <summary>
    /// The rows run from a missing header down to a single value that can't be accepted, such as
    /// seed=-1 or practice=2. One bad line is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a history\n")]
    [InlineData("# wakaremichi history 1\nrun\tended=2026-12-25T21:00\tdepth=3\n")]
    [InlineData("# wakaremichi history 1\nrun\tended=yesterday\tdifficulty=1\tgauge=100\tday=-\tdepth=3\tlevel=1\tkills=0\tgold=0\tchests=0\tframes=0\tending=0\tcause=x\n")]
    [InlineData("# wakaremichi history 1\nending\tnumber=6\n")]
    [InlineData("# wakaremichi history 1\nmove\tsaid=構えている\tworks=run\n")]
    [InlineData("# wakaremichi history 1\nsomething\n")]
    [InlineData("# wakaremichi history 1\nrun\tended=2026-12-25T21:00\tdifficulty=1\tgauge=100\tday=-\tdepth=3\tlevel=1\tkills=0\tgold=0\tchests=0\tframes=0\tending=0\tcause=x\tseed=-1\n")]
    [InlineData("# wakaremichi history 1\nrun\tended=2026-12-25T21:00\tdifficulty=1\tgauge=100\tday=-\tdepth=3\tlevel=1\tkills=0\tgold=0\tchests=0\tframes=0\tending=0\tcause=x\tpractice=2\n")]
    public void A_damaged_history_is_moved_aside_with_a_notice_and_a_new_one_begins(string text)
    {
        string path = Path.Combine(dir, FileRunHistoryStore.FileName);
        File.WriteAllText(path, text);
        var log = new MemoryLog();
        var store = new FileRunHistoryStore(dir, log);
        Assert.Empty(store.Load().Runs);
        Assert.StartsWith("冒険の履歴が壊れていたため、新しく始めます。", store.Notice);
        Assert.Equal(text, File.ReadAllText(store.MovedAsideTo!));
        // The name stays free until the next save: Load alone writes no new file.
        Assert.False(File.Exists(path));
        Assert.Contains(log.Lines, l => l.StartsWith("history: ", StringComparison.Ordinal));
        store.Save(store.Load());
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Histories_damaged_within_one_second_are_each_moved_aside_under_a_name_of_their_own()
    {
        string path = Path.Combine(dir, FileRunHistoryStore.FileName);
        var asides = new List<string>();
        foreach (var text in new[] { "first\n", "second\n", "third\n" })
        {
            File.WriteAllText(path, text);
            // Load isn't called here: the constructor alone has to move the file and fill in the
            // notice. The rounds follow at once, so names built from whole seconds alone could
            // repeat.
            var store = new FileRunHistoryStore(dir, new MemoryLog());
            Assert.StartsWith("冒険の履歴が壊れていたため、新しく始めます。", store.Notice);
            Assert.Equal(text, File.ReadAllText(store.MovedAsideTo!));
            asides.Add(store.MovedAsideTo!);
        }
        Assert.Equal(3, asides.Distinct().Count());
    }

    [Fact]
    public void The_runner_plays_on_beside_a_damaged_history_and_keeps_the_runs_it_plays()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, FileRunHistoryStore.FileName), "# wakaremichi history 1\nrun\tbroken\n");
        string script = Path.Combine(dir, "walk.txt");
        // Each repeated string holds six commands, so the script has 18,002 lines: enough walking
        // to finish at least one run, which the NotEmpty check below relies on.
        File.WriteAllLines(script, ["right", "go", .. Enumerable.Repeat("left\nframes 1\ngo\nframes 1\ngo\nframes 1", 3000)]);
        using var p = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { CrashHarness.RunnerPath, "--seed", "5", "--data-dir", data, "--script", script, "--trace", Path.Combine(dir, "trace.jsonl") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        Assert.Single(Directory.GetFiles(data, FileRunHistoryStore.FileName + ".damaged-*"));
        var history = new FileRunHistoryStore(data, new MemoryLog()).Load();
        Assert.NotEmpty(history.Runs);
        // A finished run puts one runSummary in the trace. The history keeps a hundred runs at
        // most, so the counts can agree only while this script finishes no more than that.
        int summaries = File.ReadLines(Path.Combine(dir, "trace.jsonl")).Count(l => l.Contains("\"runSummary\":", StringComparison.Ordinal));
        Assert.Equal(history.Runs.Count, summaries);
    }

    [Fact]
    public void Runners_killed_while_writing_the_history_leave_the_old_file_or_the_new_one()
    {
        var figures = HistoryCrash.Run(kills: 12, seed: 5);
        Assert.True(figures.Clean, figures + "\n" + string.Join("\n", figures.Failures));
        // Twelve kills must hit each of the five steps at least twice, which takes ten and leaves
        // two to spare.
        Assert.All(Enumerable.Range(1, 5), step => Assert.True(figures.KillsAtStep[step] >= 2, figures.ToString()));
        // Both outcomes must turn up, or one half of the promise would go untested.
        Assert.True(figures.OldKept >= 4 && figures.NewKept >= 2, figures.ToString());
    }
}
