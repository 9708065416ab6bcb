namespace Wakaremichi.Hosting;

/// <summary>
/// The window's other files beside the save (history.txt, settings.json, window.json, screenshots),
/// written on one thread of their own so the main thread never waits for the disk: one whole file
/// at a time, in the order they were handed over. A job handed over with the key of one that still
/// waits takes its place (the newest whole file, never a part of one); a job that has begun is
/// always finished. How each went is told on the thread that calls <see cref="Pump"/> (the window's,
/// once a frame), in order. <see cref="Close"/> waits for the rest, for a bounded time.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    /// <summary>How long closing waits for the files still being written, unless told otherwise.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private readonly List<Job> waiting = new();
    private readonly Queue<(Job Job, string? Problem)> done = new();
    private readonly Thread thread;
    private Job? current;
    private bool closed;
    private bool ended;

    public BackgroundFileWriter()
    {
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "file writer" };
        thread.Start();
    }

    /// <summary>Jobs written, failed (their write returned a problem or threw), and replaced by a newer one before they began.</summary>
    public int Written { get; private set; }

    public int Failed { get; private set; }

    public int Replaced { get; private set; }

    /// <summary>Jobs waiting or being written.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return waiting.Count + (current is null ? 0 : 1);
            }
        }
    }

    /// <summary>
    /// Hands a write over and returns at once. <paramref name="write"/> runs on the writer thread and
    /// returns null when the file was written, else why not (an exception it throws counts as the
    /// latter); <paramref name="reported"/> is called with that on the thread that pumps. After
    /// <see cref="Close"/> a job is written here and now, and reported by the next pump.
    /// </summary>
    /// <param name="what">The file, for the log.</param>
    /// <param name="key">Jobs with one key write one file whole: a waiting one is replaced by a newer one.</param>
    public void Enqueue(string what, Func<string?> write, Action<string?>? reported = null, string? key = null)
    {
        var job = new Job(what, write, reported, key);
        lock (gate)
        {
            if (!ended)
            {
                int same = key is null ? -1 : waiting.FindIndex(j => j.Key == key);
                if (same >= 0)
                {
                    waiting[same] = job;
                    Replaced++;
                }
                else
                {
                    waiting.Add(job);
                }
                Monitor.PulseAll(gate);
                return;
            }
        }
        // The writer has ended (a write in the last moment of shutdown): written on this thread.
        string? problem = Run(job);
        lock (gate)
        {
            done.Enqueue((job, problem));
        }
    }

    /// <summary>Tells what the writer did since the last call, in order. Call it on the thread that plays.</summary>
    public void Pump()
    {
        while (true)
        {
            (Job Job, string? Problem) d;
            lock (gate)
            {
                if (!done.TryDequeue(out d))
                {
                    return;
                }
            }
            if (d.Problem is null)
            {
                Written++;
            }
            else
            {
                Failed++;
            }
            d.Job.Reported?.Invoke(d.Problem);
        }
    }

    /// <summary>Waits until every job handed over is done, then pumps; false when the time ran out first.</summary>
    public bool WaitUntilDone(TimeSpan limit)
    {
        bool all = WaitIdle(limit);
        Pump();
        return all;
    }

    /// <summary>
    /// Takes no more jobs onto the thread, waits at most <paramref name="limit"/> for those still
    /// waiting and pumps; false when the time ran out (<see cref="Left"/> names what was not written
    /// yet; it goes on being written while the process lives).
    /// </summary>
    public bool Close(TimeSpan limit)
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
        bool all = WaitIdle(limit);
        if (all)
        {
            thread.Join(limit);
        }
        Pump();
        return all;
    }

    /// <summary>The files being written or waiting to be, in order.</summary>
    public IReadOnlyList<string> Left
    {
        get
        {
            lock (gate)
            {
                return (current is null ? waiting : waiting.Prepend(current)).Select(j => j.What).ToList();
            }
        }
    }

    public void Dispose() => Close(CloseLimit);

    private bool WaitIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (current is not null || waiting.Count > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return current is null && waiting.Count == 0;
                }
            }
        }
        return true;
    }

    private void WriteLoop()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (waiting.Count == 0 && !closed)
                {
                    Monitor.Wait(gate);
                }
                if (waiting.Count == 0)
                {
                    ended = true;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = waiting[0];
                waiting.RemoveAt(0);
                current = job;
            }
            string? problem = Run(job);
            lock (gate)
            {
                done.Enqueue((job, problem));
                current = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    private static string? Run(Job job)
    {
        try
        {
            return job.Write();
        }
        catch (Exception e)
        {
            // Nothing the writer meets may end the game: it is told like any file that could not be written.
            return $"{job.What}: {e.GetType().Name}: {e.Message}";
        }
    }

    private sealed record Job(string What, Func<string?> Write, Action<string?>? Reported, string? Key);
}
