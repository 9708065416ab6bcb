using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

/// <summary>
/// The window's store: a save is handed to a writer thread, so a step never waits for the disk. The
/// disk is held shut with a gate at fsync, so what is checked is what happens while a save is stuck
/// there, not how fast anything is.
/// </summary>
public sealed class BackgroundSaveWriterTests : IDisposable
{
    /// <summary>
    /// Upper limit for waits on another thread, so that a stuck writer fails the test instead of
    /// hanging it. Passing runs do not wait this long.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-writer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task Steps_that_save_go_on_while_the_writer_is_stuck_at_fsync_and_the_newest_whole_state_lands()
    {
        using var fs = new GatedFileSystem();
        var writer = new BackgroundSaveWriter(new FilePreferenceStore(dir, fs));
        var game = new HeadlessGame(new SplitMix64Random(3), writer, debug: true).OpenGameScreen();
        game.Tap("rightButton");
        game.Tap("goButton");
        // On a thread of its own, so a step that waited for the disk fails the test instead of hanging it.
        await Task.Run(() =>
        {
            bool stuck = false;
            for (int steps = 0; writer.Handed < 6; steps += 2)
            {
                // Ends the walk if saves stop coming, since the loop otherwise runs until six have
                // been handed over.
                Assert.True(steps < 20000, $"the walk made only {writer.Handed} saves");
                game.Tap("leftButton");
                game.Step();
                game.Tap("goButton");
                game.Step();
                // Heals on each round so that the walk is not cut short by running out of hit
                // points.
                game.Tap("debugHealButton");
                // Holds the walk once, until the first save is at fsync. Otherwise later saves
                // could replace it before the writer took it, and the counts below would vary.
                if (writer.Handed >= 1 && !stuck)
                {
                    Assert.True(fs.InSync.Wait(Long), "the writer never reached fsync");
                    stuck = true;
                }
            }
        }).WaitAsync(Long);

        // Six saves made and every step returned, while the first save still waits at fsync.
        Assert.Equal(0, fs.SyncsDone);
        Assert.True(writer.Busy);
        // One save is stuck at fsync and the newest is waiting, so all the others were replaced:
        // of 6 handed over, 4 are coalesced.
        Assert.Equal(writer.Handed - 2, writer.Coalesced);
        Assert.Equal(0, writer.Status.Saves);

        fs.Open();
        Assert.True(writer.WaitUntilWritten(Long));
        // The first save and the newest one were written, nothing in between and nothing partial.
        Assert.Equal(2, fs.Written.Count);
        // Compares the last bytes written with the values in memory; the next line does the same
        // with a store freshly read from the folder.
        Assert.Equal(Snapshot(writer), FilePreferenceStore.Parse(fs.Written[^1], out _)!.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        Assert.Equal(Snapshot(writer), Snapshot(new FilePreferenceStore(dir)));
        // No game step ran since the gate opened, so the wait itself has brought the status up to
        // date.
        Assert.Equal((SaveState.Ok, 2), (writer.Status.State, writer.Status.Saves));
        writer.Dispose();
    }

    [Fact]
    public void Saves_are_written_in_the_order_they_were_made_and_the_last_one_always_lands()
    {
        using var fs = new GatedFileSystem();
        fs.Open();
        // Small random delays at fsync vary how many saves pile up, so the checks below may not
        // rely on a fixed number of writes.
        fs.Jitter = true;
        using var writer = new BackgroundSaveWriter(new FilePreferenceStore(dir, fs));
        for (int i = 1; i <= 200; i++)
        {
            writer.SetInt("key_n", i);
            // Always twice key_n, so a file that mixed values from two saves would break the
            // ratio.
            writer.SetInt("key_twice", 2 * i);
            writer.Flush();
        }
        Assert.True(writer.WaitUntilWritten(Long));
        var written = fs.Written.Select(b => FilePreferenceStore.Parse(b, out _)!).ToList();
        Assert.All(written, w => Assert.Equal(2 * w["key_n"], w["key_twice"]));
        var order = written.Select(w => w["key_n"]).ToList();
        // Sorted order equals written order, so no older save landed after a newer one; the
        // Distinct check adds that none was written twice.
        Assert.Equal(order.Order(), order);
        Assert.Equal(order.Distinct(), order);
        Assert.Equal(200, order[^1]);
        Assert.Equal(200, writer.Handed);
        // Each save handed over was either written or replaced by a newer one. With 30 written,
        // for example, 170 must be coalesced.
        Assert.Equal(order.Count + writer.Coalesced, writer.Handed);
        Assert.Equal(200, new FilePreferenceStore(dir).GetInt("key_n", 0));
    }

    [Fact]
    public void A_failed_save_reaches_the_notice_and_the_log_on_the_next_step_and_so_does_the_recovery()
    {
        // Only the first create fails, so the first save is lost and the next one can show the
        // recovery.
        using var fs = new GatedFileSystem { FailCreates = 1 };
        fs.Open();
        var writer = new BackgroundSaveWriter(new FilePreferenceStore(dir, fs));
        var game = new HeadlessGame(new SplitMix64Random(3), writer, debug: true).OpenGameScreen();
        game.Tap("rightButton");
        game.Tap("goButton");
        while (writer.Handed == 0)
        {
            game.Tap("leftButton");
            game.Step();
            game.Tap("goButton");
            game.Step();
        }
        // Waits on Busy and not with WaitUntilWritten, because that call also updates the status
        // and would hide the state checked next.
        SpinWait.SpinUntil(() => !writer.Busy, Long);
        // Written (and failed) on the writer's thread; the status changes only on the thread that plays.
        Assert.Equal(SaveState.Ok, writer.Status.State);
        game.Step();
        Assert.Equal(SaveState.Failing, writer.Status.State);
        Assert.Equal("ディスクの空きがありません", writer.Status.Problem);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("store: the save was not written (", StringComparison.Ordinal));
        Assert.NotNull(writer.Status.NoticeText);

        // Remembers the count so that the walk goes on until one more save is made, this time with
        // creates working.
        int handed = writer.Handed;
        while (writer.Handed == handed)
        {
            game.Tap("leftButton");
            game.Step();
            game.Tap("goButton");
            game.Step();
        }
        Assert.True(writer.WaitUntilWritten(Long));
        Assert.Equal(SaveState.Recovered, writer.Status.State);
        Assert.Contains("store: saving works again", game.Log.Lines);
        writer.Dispose();
    }

    [Fact]
    public async Task Shutdown_waits_for_the_save_being_written()
    {
        using var fs = new GatedFileSystem();
        var writer = new BackgroundSaveWriter(new FilePreferenceStore(dir, fs));
        writer.SetInt("key_gold", 1);
        writer.Flush();
        // The writer must have taken the first save before the second is made; otherwise the two
        // could merge and the final count of 2 would fail.
        Assert.True(fs.InSync.Wait(Long));
        writer.SetInt("key_gold", 2);
        writer.Flush();
        var shutdown = Task.Run(writer.Dispose);
        // The delay has to win this race: a Dispose that returned within 300 ms would have left
        // the stuck save behind.
        Assert.NotSame(shutdown, await Task.WhenAny(shutdown, Task.Delay(300)));
        Assert.False(shutdown.IsCompleted, "shutdown did not wait for the save stuck at fsync");
        fs.Open();
        await shutdown.WaitAsync(Long);
        Assert.Equal(2, new FilePreferenceStore(dir).GetInt("key_gold", 0));
        // Shutdown finished the stuck save and also wrote the one waiting behind it.
        Assert.Equal(2, writer.Status.Saves);
    }

    /// <summary>
    /// Sorted by key with ordinal comparison, so two stores compare equal whatever order they list
    /// their keys in.
    /// </summary>
    private static List<KeyValuePair<string, int>> Snapshot(IPreferenceStore s) =>
        s.Keys.Order(StringComparer.Ordinal).Select(k => new KeyValuePair<string, int>(k, s.GetInt(k, 0))).ToList();

    /// <summary>The real file system, with fsync held shut until Open, the bytes of every save kept, and failures on demand.</summary>
    /// <summary>The real file operations, each fsync held until <see cref="Open"/>; the file writer's tests use it too.</summary>
    internal sealed class GatedFileSystem : IStoreFileSystem, IDisposable
    {
        private readonly IStoreFileSystem real = RealStoreFileSystem.Instance;
        /// <summary>
        /// Stays open once set, so after Open every later fsync passes without waiting.
        /// </summary>
        private readonly ManualResetEventSlim gate = new(false);
        /// <summary>
        /// The fixed seed repeats the same sequence of delay choices in each run.
        /// </summary>
        private readonly Random random = new(5);
        private int syncsDone;

        /// <summary>
        /// Gains one permit whenever a save arrives at fsync, which lets a test wait for that
        /// moment instead of sleeping.
        /// </summary>
        public SemaphoreSlim InSync { get; } = new(0);

        public List<byte[]> Written { get; } = new();

        /// <summary>
        /// Raised on the writer's thread and read on the test's, hence the volatile read here and
        /// the interlocked increment in Sync.
        /// </summary>
        public int SyncsDone => Volatile.Read(ref syncsDone);

        public int FailCreates { get; set; }

        public bool Jitter { get; set; }

        public void Open() => gate.Set();

        public void Dispose()
        {
            // A writer still held in fsync is let go, not left waiting on a disposed gate.
            gate.Set();
            InSync.Dispose();
        }

        public EntryKind Kind(string path) => real.Kind(path);

        public string ResolveLink(string path) => real.ResolveLink(path);

        public byte[] Read(string path, int limit) => real.Read(path, limit);

        public IStoreFile Create(string path)
        {
            // Throws before the real file is made, so a failed save leaves no bytes in Written.
            // Error 28 is the system's "no space left" code, which the failure test expects as the
            // disk-full text.
            if (FailCreates > 0)
            {
                FailCreates--;
                throw StoreFileKinds.ErrnoException(28, path);
            }
            return new File(real.Create(path), this);
        }

        public void Rename(string source, string destination) => real.Rename(source, destination);

        public void SyncFolder(string path) => real.SyncFolder(path);

        public void Delete(string path) => real.Delete(path);

        private sealed class File(IStoreFile inner, GatedFileSystem owner) : IStoreFile
        {
            public void Write(ReadOnlySpan<byte> bytes)
            {
                lock (owner.Written)
                {
                    // The span is valid only during the call, so its bytes are copied to be kept.
                    owner.Written.Add(bytes.ToArray());
                }
                inner.Write(bytes);
            }

            public void Sync()
            {
                // Signals before waiting at the gate. In the other order a test waiting for InSync
                // with the gate shut would never be woken.
                owner.InSync.Release();
                owner.gate.Wait();
                if (owner.Jitter && owner.random.Next(3) == 0)
                {
                    Thread.Sleep(1);
                }
                inner.Sync();
                // Counted after the real sync, so a save held at the gate does not show up in
                // SyncsDone.
                Interlocked.Increment(ref owner.syncsDone);
            }

            public void Dispose() => inner.Dispose();
        }
    }
}
