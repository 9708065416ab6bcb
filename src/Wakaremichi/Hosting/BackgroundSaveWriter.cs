using Wakaremichi.Engine;

namespace Wakaremichi.Hosting;

/// <summary>
/// The store for a host that must not wait for the disk (the window): Flush takes a copy of the
/// whole state and hands it to one writer thread, then returns. The writer writes one whole save at
/// a time, in the order they were made, through the file store (temporary file, fsync, renames), so
/// a kill still leaves the new or the previous save and a start finds the newest one written. A save
/// made while another is being written waits; a newer one made before it starts takes its place (the
/// newest whole state, never a part of one). How the writes went reaches <see cref="Status"/> and the
/// log in <see cref="Pump"/>, on the thread that plays (the world calls it after every step).
/// Dispose waits for the last save; <see cref="Close"/> waits for it a bounded time.
/// </summary>
public sealed class BackgroundSaveWriter : IPreferenceStore, IDisposable
{
    private readonly FilePreferenceStore disk;
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Queue<SaveOutcome> outcomes = new();
    private readonly Thread thread;
    private KeyValuePair<string, int>[]? waiting;
    private bool writing;
    private bool closed;
    private bool ended;

    public BackgroundSaveWriter(FilePreferenceStore disk, IDebugLog? log = null)
    {
        this.disk = disk;
        Log = log;
        foreach (var key in disk.Keys)
        {
            values[key] = disk.GetInt(key, 0);
        }
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "save writer" };
        thread.Start();
    }

    /// <summary>The file store underneath: what loading found, the paths. Only the writer writes through it.</summary>
    public FilePreferenceStore Disk => disk;

    public SaveStatus Status { get; } = new();

    /// <summary>Where failed saves and the recovery are told; the world's log when none was given.</summary>
    public IDebugLog? Log { get; set; }

    /// <summary>Saves handed over by Flush.</summary>
    public int Handed { get; private set; }

    /// <summary>Saves that a newer one replaced before they were begun.</summary>
    public int Coalesced { get; private set; }

    /// <summary>Whether a save is being written or waits to be.</summary>
    public bool Busy
    {
        get
        {
            lock (gate)
            {
                return writing || waiting is not null;
            }
        }
    }

    public IEnumerable<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!FilePreferenceStore.IsKey(key))
        {
            throw new ArgumentException($"a stored key must be a single word: '{key}'", nameof(key));
        }
        values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void Flush()
    {
        var copy = values.ToArray();
        Handed++;
        lock (gate)
        {
            if (!ended)
            {
                if (waiting is not null)
                {
                    Coalesced++;
                }
                waiting = copy;
                Monitor.PulseAll(gate);
                return;
            }
        }
        // The writer has ended (a save in the last moment of shutdown): written here and now.
        var outcome = WriteOne(copy);
        lock (gate)
        {
            outcomes.Enqueue(outcome);
        }
        Pump();
    }

    /// <summary>Brings what the writer did since the last call to Status and the log. Call it on the thread that plays.</summary>
    public void Pump()
    {
        while (true)
        {
            SaveOutcome o;
            lock (gate)
            {
                if (!outcomes.TryDequeue(out o))
                {
                    return;
                }
            }
            if (o.Written)
            {
                bool wasFailing = Status.State == SaveState.Failing;
                Status.Saved();
                if (wasFailing)
                {
                    Log?.Log("store: saving works again");
                }
            }
            else
            {
                Status.Failed(o.Problem!, o.Detail!, o.Where!);
                Log?.Log($"store: the save was not written ({o.Detail}); playing on from memory");
            }
        }
    }

    /// <summary>Waits until every save handed over is written (or failed), then pumps; false when the time ran out first.</summary>
    public bool WaitUntilWritten(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (writing || waiting is not null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return false;
                }
            }
        }
        Pump();
        return true;
    }

    /// <summary>Writes what is still waiting, ends the writer and pumps its last outcomes.</summary>
    public void Dispose() => Close(Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Ends the writer once what is still waiting is written, waiting at most <paramref name="limit"/>
    /// for it, and pumps; false when the time ran out first (the save being written goes on while the
    /// process lives, and a later save waits behind it).
    /// </summary>
    public bool Close(TimeSpan limit)
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
        bool all = thread.Join(limit);
        Pump();
        return all;
    }

    private void WriteLoop()
    {
        while (true)
        {
            KeyValuePair<string, int>[] next;
            lock (gate)
            {
                while (waiting is null && !closed)
                {
                    Monitor.Wait(gate);
                }
                if (waiting is null)
                {
                    ended = true;
                    return;
                }
                next = waiting;
                waiting = null;
                writing = true;
            }
            var outcome = WriteOne(next);
            lock (gate)
            {
                outcomes.Enqueue(outcome);
                writing = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    private SaveOutcome WriteOne(KeyValuePair<string, int>[] entries)
    {
        try
        {
            return disk.Write(entries);
        }
        catch (Exception e)
        {
            // Nothing the writer meets may end the game: it is told like any failed save.
            return SaveOutcome.Failed("ファイルを書き込めませんでした", $"{e.GetType().Name}: {e.Message}", disk.FilePath);
        }
    }
}
