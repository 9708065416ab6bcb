using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.Headless;

/// <summary>What the runner plays, and where: its command line (Program.cs checks it), or a tool's call.</summary>
public sealed class RunnerOptions : PlayArguments
{
    public required string DataDir { get; init; }
    public required string ScriptPath { get; init; }
    public string? TracePath { get; init; }
    public string? AdsMode { get; init; }

    /// <summary>For tools (the crash harness): the store's file operations, and saves through the window's background writer.</summary>
    public IStoreFileSystem? FileSystem { get; init; }

    /// <summary>For tools (the crash harness): history.txt's file operations.</summary>
    public IStoreFileSystem? HistoryFileSystem { get; init; }

    public bool BackgroundSaves { get; init; }
    /// <summary>The dungeon of this day instead of はじめる, on the first launch only (a restart resumes what is stored).</summary>
    public DateOnly? Day { get; init; }

    /// <summary>The difficulty of a new run instead of the settings' (--difficulty); not written to settings.json.</summary>
    public int? Difficulty { get; init; }

    /// <summary>The time gauge's pace instead of the settings' (--gauge).</summary>
    public int? GaugePercent { get; init; }
}

/// <summary>Plays a script on the headless game and writes the trace.</summary>
public sealed class Runner : IScriptTarget, IDisposable
{
    private readonly RunnerOptions options;
    private readonly ulong seed;
    private readonly string adsMode;
    private readonly MemoryLog traceLog = new();
    private Launch launch = null!;
    private HeadlessDevice device = null!;
    private RecordingAudio audio = null!;
    private IAdsClient adsClient = null!;

    private Runner(RunnerOptions options, ulong seed, string adsMode)
    {
        this.options = options;
        this.seed = seed;
        this.adsMode = adsMode;
    }

    public World World { get; private set; } = null!;

    public ScriptedAdsClient? ScriptedAds => adsClient as ScriptedAdsClient;

    /// <summary>
    /// After the English line, which tools read first, the same in the player's words: what is wrong,
    /// the file or folder, what to do. The save in use has its Japanese line before the English one already.
    /// </summary>
    private static void TellInJapanese(LaunchException e)
    {
        if (e.AlreadyRunning || e.Japanese is not { } japanese)
        {
            return;
        }
        foreach (string line in StartFailures.ForTerminal(japanese))
        {
            Console.Error.WriteLine(line);
        }
    }

    public static int Run(RunnerOptions o)
    {
        if (Script.Load(o.ScriptPath, out string? problem) is not { } commands)
        {
            Console.Error.WriteLine(problem);
            return ExitCodes.Usage;
        }
        ulong seed = ScriptPlayer.SeedOf(commands) ?? o.Seed ?? 0;
        string mode = o.AdsMode ?? ScriptPlayer.AdsModeOf(commands) ?? AdsModes.Scripted;
        if (AdsModes.Problem("--ads", mode) is { } bad)
        {
            Console.Error.WriteLine(bad);
            return ExitCodes.Usage;
        }

        using var runner = new Runner(o, seed, mode);
        try
        {
            runner.Launch(o.Day);
        }
        catch (LaunchException e)
        {
            if (e.AlreadyRunning)
            {
                Console.Error.WriteLine(AlreadyRunningException.PlayerMessage);
            }
            Console.Error.WriteLine(e.Message);
            TellInJapanese(e);
            return e.ExitCode;
        }

        int lastLine = 0;
        TextWriter output;
        try
        {
            output = o.TracePath is { } path ? new StreamWriter(path) : Console.Out;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--trace {o.TracePath}: cannot be written: {e.Message}");
            return ExitCodes.Usage;
        }
        try
        {
            var player = new ScriptPlayer(commands, runner);
            player.CommandDone += c =>
            {
                lastLine = c.Line;
                output.WriteLine(Trace.Line(c, runner.World, runner.audio.TakeNew(), runner.traceLog.TakeNew(), runner.flashRequestsTraced, runner.adsClient,
                    runner.runsEndedTraced));
                runner.flashRequestsTraced = runner.FlashRequests();
                runner.runsEndedTraced = runner.World.FindGameControl()?.runsEnded ?? 0;
                runner.ReportSaving(c.Line);
            };
            while (!player.Finished)
            {
                if (player.BeforeStep())
                {
                    runner.World.Step();
                    player.AfterStep();
                }
                if (runner.device.QuitRequested)
                {
                    break;
                }
            }
        }
        catch (ScriptException e)
        {
            output.Flush();
            Console.Error.WriteLine($"{o.ScriptPath}: {e.Message}");
            return ExitCodes.Usage;
        }
        catch (ForcedDrawException e)
        {
            output.Flush();
            Console.Error.WriteLine($"{o.ScriptPath}: after line {lastLine}: {e.Message}");
            return ExitCodes.Usage;
        }
        catch (LaunchException e)
        {
            // A 'restart' launches again, and may find its files changed.
            output.Flush();
            Console.Error.WriteLine(e.Message);
            TellInJapanese(e);
            return e.ExitCode;
        }
        catch (Exception e)
        {
            // Reported while the launch's log is still open, so the trace lands in it.
            output.Flush();
            return Crash.Report(e);
        }
        finally
        {
            output.Flush();
            if (output != Console.Out)
            {
                output.Dispose();
            }
        }
        runner.ReportSaving(lastLine);
        if (runner.failedSaves > 0)
        {
            string since = runner.World.Prefs.Status.State == SaveState.Failing ? "" : "; saving worked again after it";
            Console.Error.WriteLine($"{o.ScriptPath}: played to the end, but {runner.failedSaves} save(s) could not be written; the last problem: {runner.lastSaveProblem}{since}");
            return ExitCodes.SaveFailed;
        }
        return ExitCodes.Done;
    }

    private int failedSaves;
    private int seenFailedSaves;
    private int seenChanges;
    private string? lastSaveProblem;

    /// <summary>A world of the other slot saves to another store: its counts are taken as they stand.</summary>
    private void SeeSaving()
    {
        seenFailedSaves = World.Prefs.Status.FailedSaves;
        seenChanges = World.Prefs.Status.Changes;
    }

    /// <summary>Tells stderr when saving starts failing and when it works again; counts failures over restarts.</summary>
    private void ReportSaving(int line)
    {
        var status = World.Prefs.Status;
        failedSaves += status.FailedSaves - seenFailedSaves;
        seenFailedSaves = status.FailedSaves;
        if (status.Changes == seenChanges)
        {
            return;
        }
        seenChanges = status.Changes;
        if (status.State == SaveState.Failing)
        {
            lastSaveProblem = $"{status.Detail} ({status.Where})";
            Console.Error.WriteLine($"{options.ScriptPath}: line {line}: the game could not be saved: {lastSaveProblem}; playing on from memory");
        }
        else if (status.State == SaveState.Recovered)
        {
            Console.Error.WriteLine($"{options.ScriptPath}: line {line}: saving works again");
        }
    }

    /// <summary>The process ends and starts again on the same store: nothing unflushed survives. In the day's slot it opens that slot again.</summary>
    public bool Restart()
    {
        ReportSaving(0);
        launch.Dispose();
        Launch(resumeDay: inDaySlot);
        seenFailedSaves = 0;
        seenChanges = 0;
        return true;
    }

    /// <summary>Back to the title in the same process: a new world on the same launch and store, the dice going on.</summary>
    public bool BackToTitle()
    {
        ReplaceWorld(daySlot: false);
        GameSetup.OpenTitle(World);
        return true;
    }

    /// <summary>
    /// A new world in this process, on the main slot or the day's: the trace counts afresh, and what
    /// the world showed of the ads goes with it, as at a relaunch.
    /// </summary>
    private void ReplaceWorld(bool daySlot)
    {
        flashRequestsTraced = 0;
        runsEndedTraced = 0;
        adsClient = AdsModes.Create(adsMode);
        ReportSaving(0);
        NewWorld(daySlot);
        SeeSaving();
    }

    public void PressBack()
    {
        device.BackKeyDown = true;
        pressedBack = true;
    }

    private bool pressedBack;

    public void Screenshot(string name)
    {
        // The window saves a frame here; without one there is nothing to save.
    }

    public void Dispose() => launch?.Dispose();

    public bool ForceDraws(IReadOnlyList<int> values)
    {
        random.Force(values);
        return true;
    }

    private ForcedRandom random = null!;

    // The launch's dice as every world of the launch draws from them, counted.
    private Wakaremichi.Expedition.CountingRandom dice = null!;

    // The flash requests already reported, counted in the current process: a restart starts again
    // from none, so a flash in the new process's launch frames is reported like any other.
    private int flashRequestsTraced;

    private int FlashRequests() => World.FindFlash()?.requestCount ?? 0;

    // Runs ended and already reported, counted like the flash requests.
    private int runsEndedTraced;

    // Whether the world played now is the day's slot's (--day, or the title's 今日の迷宮).
    private bool inDaySlot;

    private void NewWorld(bool daySlot)
    {
        inDaySlot = daySlot;
        World = launch.CreateWorld(device, audio, adsClient, dice, daySlot: daySlot, openDay: daySlot ? null : OpenDay);
        // The back key is down for exactly one step.
        World.AfterStep += () =>
        {
            if (pressedBack)
            {
                pressedBack = false;
                device.BackKeyDown = false;
            }
        };
    }

    /// <summary>The main slot's 今日の迷宮: the day's own slot, in a world of its own, into that day's run.</summary>
    private void OpenDay(DateOnly day)
    {
        ReplaceWorld(daySlot: true);
        Slots.EnterDay(World, day);
    }

    private void Launch(DateOnly? day = null, bool resumeDay = false)
    {
        launch = Launcher.Prepare(new LaunchOptions
        {
            DataDir = options.DataDir,
            Seed = seed,
            Debug = options.Debug,
            Verbose = options.Verbose,
            AssetsDir = options.AssetsDir,
            FileSystem = options.FileSystem,
            HistoryFileSystem = options.HistoryFileSystem,
            BackgroundSaves = options.BackgroundSaves,
            Difficulty = options.Difficulty,
            GaugePercent = options.GaugePercent,
        });
        launch.Log.Also = traceLog;
        flashRequestsTraced = 0;
        runsEndedTraced = 0;
        device = new HeadlessDevice(launch.Log);
        audio = new RecordingAudio();
        adsClient = AdsModes.Create(adsMode);
        random = ForcedRandom.Seeded(seed);
        dice = new Wakaremichi.Expedition.CountingRandom(random);
        // --day plays in the day's own slot (day.txt), whatever the main slot holds; prefs.txt is not touched.
        NewWorld(daySlot: day is not null || resumeDay);
        if (day is { } d)
        {
            Slots.EnterDay(World, d);
            return;
        }
        GameSetup.OpenGameScreen(World);
    }
}

