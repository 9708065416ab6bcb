/*
 * Drives BackgroundFileWriter directly, then through BackgroundRunHistoryStore, and last through a
 * launch made by Launcher.Prepare. A job is a function that returns null when its file was written
 * or the text of its problem. It runs on the writer's thread, and the result comes back to the
 * test's thread through Pump or WaitUntilDone. The tests therefore hold a gate, queue work, check
 * what has not happened yet, then open the gate and check the outcome. The launch tests go through
 * Drain, which answers whether everything was written.
 */
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Tests.Hosting;

/// <summary>
/// The window's other files beside the save (history.txt, settings.json, window.json, pictures): one
/// writer thread, one whole file at a time, in order, told on the thread that pumps; closing waits a
/// bounded time. Writes are held shut with gates, so what is checked is what happens while one is
/// stuck, not how fast anything is.
/// </summary>
public sealed class BackgroundFileWriterTests : IDisposable
{
    /// <summary>
    /// Bounds the waits that are expected to succeed, so a slow machine passes and a hang still
    /// ends in a failure.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance for each test, so each has a folder of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-files-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Jobs_run_one_at_a_time_in_order_a_newer_whole_file_takes_a_waiting_ones_place_and_each_is_told_at_the_pump()
    {
        using var writer = new BackgroundFileWriter();
        using var gate = new ManualResetEventSlim(false);
        var ran = new List<string>();
        var told = new List<(string, string?)>();
        // Jobs running now, and the highest number seen at once; two overlapping jobs would raise
        // the second to 2.
        int inside = 0, most = 0;
        Func<string?> Job(string name, bool held = false) => () =>
        {
            most = Math.Max(most, Interlocked.Increment(ref inside));
            if (held)
            {
                gate.Wait();
            }
            lock (ran)
            {
                ran.Add(name);
            }
            Interlocked.Decrement(ref inside);
            return name.StartsWith("bad", StringComparison.Ordinal) ? "no room" : null;
        };
        // The callback adds to the list without a lock because it runs on the thread that pumps,
        // which is the test's own.
        void Hand(string name, string? key, bool held = false) => writer.Enqueue(name, Job(name, held), p => told.Add((name, p)), key);

        Hand("history 1", "history", held: true);
        // Pending counts the running job too. The wait matters: had "history 1" still been queued,
        // "history 2" would have replaced it.
        Assert.True(SpinWait.SpinUntil(() => writer.Pending == 1 && Volatile.Read(ref inside) == 1, Long), "the first job never began");
        // The one being written is finished whole; of those waiting, a newer history replaces the older.
        Hand("settings a", null);
        // Shares its key with "history 3", which takes this job's place in the queue and not the
        // end. That is why "history 3" runs before "bad settings b" though it was handed over
        // later.
        Hand("history 2", "history");
        Hand("bad settings b", null);
        Hand("history 3", "history");
        Hand("window", "window");
        writer.Pump();
        Assert.Empty(told);
        // Six were handed over and one was replaced: "history 1" running and four waiting.
        Assert.Equal(5, writer.Pending);

        gate.Set();
        // Delivers the results as well, since no Pump comes between this and the checks on what
        // was told. A failed job still counts as done.
        Assert.True(writer.WaitUntilDone(Long));
        Assert.Equal(["history 1", "settings a", "history 3", "bad settings b", "window"], ran);
        // The replaced "history 2" neither ran nor was told.
        Assert.Equal(ran, told.Select(t => t.Item1));
        Assert.Equal("no room", told.Single(t => t.Item1 == "bad settings b").Item2);
        Assert.Equal(1, most);
        Assert.Equal((4, 1, 1), (writer.Written, writer.Failed, writer.Replaced));
    }

    [Fact]
    public void A_write_that_throws_is_told_as_a_failure_and_the_writer_goes_on()
    {
        using var writer = new BackgroundFileWriter();
        var told = new List<string?>();
        // The exception becomes a problem text made of the job's name, the exception's type and
        // its message; the job after it still runs and is told null.
        writer.Enqueue("window.json", () => throw new IOException("the disk went away"), told.Add);
        writer.Enqueue("settings.json", () => null, told.Add);
        Assert.True(writer.WaitUntilDone(Long));
        Assert.Equal(["window.json: IOException: the disk went away", null], told);
    }

    [Fact]
    public void Closing_waits_a_bounded_time_names_what_it_left_and_a_job_after_the_close_is_written_on_the_caller()
    {
        var writer = new BackgroundFileWriter();
        using var gate = new ManualResetEventSlim(false);
        bool written = false;
        writer.Enqueue("history.txt", () =>
        {
            gate.Wait();
            written = true;
            return null;
        });
        writer.Enqueue("window.json", () => null);

        var begun = DateTime.UtcNow;
        Assert.False(writer.Close(TimeSpan.FromMilliseconds(200)));
        // The lower bound sits a little under the 200 ms asked for, to allow for clock and timer
        // precision; the upper one only shows that the close did not wait for the gate.
        Assert.InRange(DateTime.UtcNow - begun, TimeSpan.FromMilliseconds(150), TimeSpan.FromSeconds(5));
        // The job being written is named along with the one waiting, in queue order.
        Assert.Equal(["history.txt", "window.json"], writer.Left);
        Assert.False(written);

        // What was left is still written while the process lives.
        gate.Set();
        // Close can be called again, and answers true once the queue has emptied.
        Assert.True(writer.Close(Long));
        Assert.True(written);
        Assert.Equal(2, writer.Written);

        // Neither starting value can come from the job: no managed thread has the id -1, and the
        // job reports "read-only".
        int thread = -1;
        string? problem = "not told";
        writer.Enqueue("settings.json", () =>
        {
            thread = Environment.CurrentManagedThreadId;
            return "read-only";
        }, p => problem = p);
        // Checked straight after Enqueue with no wait, so the job must have run inside that call.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        writer.Pump();
        Assert.Equal("read-only", problem);
    }

    [Fact]
    public void The_history_is_written_beside_the_game_from_a_copy_made_when_it_was_handed_over_and_its_problem_is_told_at_the_pump()
    {
        using var fs = new BackgroundSaveWriterTests.GatedFileSystem();
        var file = new FileRunHistoryStore(dir, new MemoryLog(), fs);
        using var writer = new BackgroundFileWriter();
        var store = new BackgroundRunHistoryStore(file, writer);
        var history = store.Load();
        history.NoteMove("スライムは様子をうかがっている", MoveAnswer.Defend);
        store.Save(history);
        // InSync is released just before the gate is waited on, so from here the save is held
        // until Open.
        Assert.True(fs.InSync.Wait(Long), "the writer never reached fsync");
        // The game goes on changing its history while the copy handed over is stuck at fsync.
        history.NoteMove("ゴブリンは構えている", MoveAnswer.Attack);
        fs.Open();
        Assert.True(writer.WaitUntilDone(Long));
        var written = RunHistory.Parse(File.ReadAllText(file.FilePath));
        Assert.Equal(["スライムは様子をうかがっている"], written.Moves.Select(m => m.Announcement));
        // Load hands back the live history and does not read the file again, which at this point
        // holds one move of the two.
        Assert.Same(history, store.Load());

        // Makes the next Create throw error 28, no space left on the device, and counts itself
        // back to 0, so the save after that succeeds.
        fs.FailCreates = 1;
        store.Save(history);
        // WaitUntilDone would deliver the result itself, so Pending is watched instead and Problem
        // can be seen still unset before the Pump.
        SpinWait.SpinUntil(() => writer.Pending == 0, Long);
        Assert.Null(store.Problem);
        writer.Pump();
        Assert.NotNull(store.Problem);
        Assert.Equal(file.Problem, store.Problem);

        store.Save(history);
        Assert.True(writer.WaitUntilDone(Long));
        // A successful save clears the problem of the one before.
        Assert.Null(store.Problem);
        Assert.Equal(2, RunHistory.Parse(File.ReadAllText(file.FilePath)).Moves.Count());
    }

    [Fact]
    public void A_launch_drains_its_writers_within_the_limit_and_says_whether_everything_was_written()
    {
        // Two gates, so the save writer and the history writer are stuck independently and the
        // drain has both to report.
        using var saves = new BackgroundSaveWriterTests.GatedFileSystem();
        using var history = new BackgroundSaveWriterTests.GatedFileSystem();
        var launch = Launcher.Prepare(new LaunchOptions
        {
            DataDir = dir,
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            BackgroundSaves = true,
            BackgroundFiles = true,
            FileSystem = saves,
            HistoryFileSystem = history,
        });
        try
        {
            var store = Assert.IsType<BackgroundRunHistoryStore>(launch.HistoryStore);
            Assert.NotNull(launch.Files);
            launch.Store.SetInt("key_gold", 5);
            launch.Store.Flush();
            store.Save(store.Load());
            Assert.True(saves.InSync.Wait(Long) && history.InSync.Wait(Long), "the writers never reached fsync");

            // The disk never answers: the drain gives up at its limit and says so.
            var begun = DateTime.UtcNow;
            Assert.False(launch.Drain(TimeSpan.FromMilliseconds(300)));
            Assert.InRange(DateTime.UtcNow - begun, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(5));
            string log = File.ReadAllText(launch.Log.FilePath);
            // The one line covers both writers: "the last save" is the preference store's, and
            // history.txt is named by the file writer.
            Assert.Contains("close: waited 0.3 s for the disk and went on without the last save, history.txt (not written yet)", log, StringComparison.Ordinal);

            saves.Open();
            history.Open();
            Assert.True(launch.Drain(Long));
            Assert.Equal(5, new FilePreferenceStore(dir).GetInt("key_gold", 0));
            Assert.True(File.Exists(Path.Combine(dir, FileRunHistoryStore.FileName)));
        }
        finally
        {
            // Opening twice is harmless. When an assertion above has failed, this lets the writers
            // go before Dispose.
            saves.Open();
            history.Open();
            launch.Dispose();
        }
    }

    [Fact]
    public void A_launch_whose_last_save_failed_is_drained_but_not_called_written()
    {
        // Enough failures to outlast the test. Create throws before fsync is reached, and the gate
        // is open, so nothing here is merely slow.
        using var saves = new BackgroundSaveWriterTests.GatedFileSystem { FailCreates = 100 };
        saves.Open();
        var launch = Launcher.Prepare(new LaunchOptions
        {
            DataDir = dir,
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            BackgroundSaves = true,
            BackgroundFiles = true,
            FileSystem = saves,
        });
        using (launch)
        {
            launch.Store.SetInt("key_gold", 5);
            launch.Store.Flush();
            // False despite the generous limit: the answer means written, not just finished.
            Assert.False(launch.Drain(Long));
            Assert.Equal(SaveState.Failing, launch.Store.Status.State);
        }
    }
}
