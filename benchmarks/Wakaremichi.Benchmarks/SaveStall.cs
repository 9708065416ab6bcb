using System.Diagnostics;
using System.Globalization;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Benchmarks;

/// <summary>
/// A walk played at 60 frames a second on a disk whose fsync takes 500 ms, as the window plays it:
/// each frame takes its taps and one logic step, and the time of that work is measured. With the
/// background writer no frame may take over 33 ms; the same walk on the store that writes in the
/// step is measured beside it, to show the stall the writer takes away.
/// </summary>
public static class SaveStall
{
    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        int sleepMs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
        var writer = Walk(background: true, seconds * 60, sleepMs);
        var direct = Walk(background: false, 5 * 60, sleepMs);
        Console.WriteLine(writer);
        Console.WriteLine(direct);
        bool ok = writer.MaxMs <= 33 && writer.Saves > 0;
        Console.WriteLine(ok ? "background writer: no frame over 33 ms" : "background writer: a frame took over 33 ms (or nothing was saved)");
        return ok ? 0 : 1;
    }

    private sealed record Figures(string Store, int Frames, int Saves, int Handed, int Coalesced, double MaxMs, double P99Ms, int Over33)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Store}: {Frames} frames, {Handed} saves made, {Saves} written ({Coalesced} merged into a newer one); frame work max {MaxMs:0.00} ms, p99 {P99Ms:0.00} ms, frames over 33 ms: {Over33}");
    }

    private static Figures Walk(bool background, int frames, int sleepMs)
    {
        string dir = Directory.CreateTempSubdirectory("wk-stall-").FullName;
        try
        {
            var disk = new FilePreferenceStore(dir, new SlowSyncFileSystem(sleepMs));
            var writer = background ? new BackgroundSaveWriter(disk) : null;
            IPreferenceStore store = writer is null ? disk : writer;
            var game = new HeadlessGame(new SplitMix64Random(9), store, debug: true).OpenGameScreen();
            game.Tap("rightButton");
            game.Tap("goButton");
            var times = new double[frames];
            var clock = Stopwatch.StartNew();
            var frame = TimeSpan.FromSeconds(1.0 / 60);
            for (int i = 0; i < frames; i++)
            {
                // As the window: wait for the frame's tick, then the frame's work.
                var due = frame * i;
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
                long start = Stopwatch.GetTimestamp();
                switch (i % 6)
                {
                    case 0: game.Tap("leftButton"); break;
                    case 2: game.Tap("goButton"); break;
                    case 4: game.Tap("debugHealButton"); break;
                }
                game.World.Step();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            int handed = writer?.Handed ?? 0;
            int coalesced = writer?.Coalesced ?? 0;
            writer?.Dispose();
            var sorted = times.Order().ToArray();
            return new Figures(background ? "background writer" : "written in the step", frames, store.Status.Saves, background ? handed : store.Status.Saves, coalesced,
                sorted[^1], sorted[(int)(0.99 * (sorted.Length - 1))], times.Count(t => t > 33));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The real disk, with every fsync of a save taking the given time more.</summary>
    private sealed class SlowSyncFileSystem(int sleepMs) : IStoreFileSystem
    {
        private readonly IStoreFileSystem real = RealStoreFileSystem.Instance;

        public EntryKind Kind(string path) => real.Kind(path);

        public string ResolveLink(string path) => real.ResolveLink(path);

        public byte[] Read(string path, int limit) => real.Read(path, limit);

        public IStoreFile Create(string path) => new File(real.Create(path), sleepMs);

        public void Rename(string source, string destination) => real.Rename(source, destination);

        public void SyncFolder(string path) => real.SyncFolder(path);

        public void Delete(string path) => real.Delete(path);

        private sealed class File(IStoreFile inner, int sleepMs) : IStoreFile
        {
            public void Write(ReadOnlySpan<byte> bytes) => inner.Write(bytes);

            public void Sync()
            {
                Thread.Sleep(sleepMs);
                inner.Sync();
            }

            public void Dispose() => inner.Dispose();
        }
    }
}
