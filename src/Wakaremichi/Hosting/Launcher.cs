using System.Globalization;
using System.Runtime.InteropServices;
using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Hosting;

public sealed class LaunchOptions
{
    public string? DataDir { get; init; }
    public ulong? Seed { get; init; }
    public bool Debug { get; init; }
    public bool Verbose { get; init; }

    /// <summary>Where assets/ lives; the folder beside the program when null.</summary>
    public string? AssetsDir { get; init; }

    /// <summary>
    /// Saves go to a writer thread and the step never waits for the disk (the window). Without it a
    /// save is written before the step goes on, and the runner's trace shows its outcome at the
    /// command that made it.
    /// </summary>
    public bool BackgroundSaves { get; init; }

    /// <summary>
    /// history.txt and the choices written to settings.json go to a file writer thread too
    /// (<see cref="Launch.Files"/>), which the window also writes its own files through. Without it
    /// (the runner, the tests) they are written before the call returns.
    /// </summary>
    public bool BackgroundFiles { get; init; }

    /// <summary>The store's file operations; the real ones when null (tools put crash points or slow disks here).</summary>
    public IStoreFileSystem? FileSystem { get; init; }

    /// <summary>The difficulty of the next new run instead of the settings' (the runner's --difficulty); not written to settings.json.</summary>
    public int? Difficulty { get; init; }

    /// <summary>The time gauge's pace instead of the settings' (the runner's --gauge); not written to settings.json.</summary>
    public int? GaugePercent { get; init; }

    /// <summary>The same for history.txt, kept apart so a tool can stop one file's writes without counting the other's.</summary>
    public IStoreFileSystem? HistoryFileSystem { get; init; }
}

/// <summary>A launch that cannot go on; the message is for the player, without a stack trace.</summary>
public sealed class LaunchException : Exception
{
    /// <summary>Most launches that cannot go on are this machine's (a folder, the save in use); broken data says so.</summary>
    public LaunchException(string message, int exitCode = ExitCodes.CannotRunHere, Exception? inner = null) : base(message, inner)
    {
        ExitCode = exitCode;
    }

    public LaunchException()
    {
        ExitCode = ExitCodes.CannotRunHere;
    }

    public LaunchException(string message) : this(message, ExitCodes.CannotRunHere)
    {
    }

    public LaunchException(string message, Exception inner) : this(message, ExitCodes.CannotRunHere, inner)
    {
    }

    /// <summary>What the program ends with (<see cref="ExitCodes"/>).</summary>
    public int ExitCode { get; }

    /// <summary>Another copy of the game is running with this save.</summary>
    public bool AlreadyRunning => InnerException is AlreadyRunningException;

    /// <summary>
    /// The same for the player who reads Japanese (the window's message, beside the English line on
    /// stderr): the reason, the folder or file, and what to do; lines end with "\r\n". Null where none was written.
    /// </summary>
    public string? Japanese { get; init; }
}

/// <summary>Everything a host needs before its first frame, prepared in a safe order.</summary>
public sealed class Launch : IDisposable
{
    public required AppPaths Paths { get; init; }
    public required Settings Settings { get; init; }
    public required Catalogue Catalogue { get; init; }

    /// <summary>The catalogue of each difficulty; <see cref="Catalogue"/> is ふつう's.</summary>
    public required Catalogues Catalogues { get; init; }

    /// <summary>
    /// The difficulty of the next new run, the gauge's pace and soft flashes, as settings.json has them;
    /// the title and a settings panel change them through it, and each change is written to the user's settings.json.
    /// </summary>
    public required PlayChoices Choices { get; init; }

    public required FileLog Log { get; init; }
    /// <summary>The store the game plays on: the file store itself, or the background writer over it.</summary>
    public required IPreferenceStore Store { get; init; }

    /// <summary>The save file as it was found at the start (its notes, its paths).</summary>
    public required FilePreferenceStore SaveFile { get; init; }
    /// <summary>The day's own save (day.txt beside prefs.txt) as it was found, and the store its worlds play on.</summary>
    public required FilePreferenceStore DaySaveFile { get; init; }

    public required IPreferenceStore DayStore { get; init; }

    public required SaveFolderLock Lock { get; init; }
    public required ulong Seed { get; init; }
    public required bool Debug { get; init; }

    /// <summary>history.txt: the runs, the endings seen, the notebook of moves.</summary>
    public required FileRunHistoryStore History { get; init; }

    /// <summary>The history the game plays on: the file store itself, or the file writer's over it.</summary>
    public required IRunHistoryStore HistoryStore { get; init; }

    /// <summary>The writer thread of the launch's other files (<see cref="LaunchOptions.BackgroundFiles"/>), or null.</summary>
    public BackgroundFileWriter? Files { get; init; }

    /// <summary>
    /// A choice written to settings.json through <see cref="Files"/> has been told of: its key, and why it
    /// was not saved or null (on the thread that pumps the writer; with no writer the choices say it at once,
    /// <see cref="PlayChoices.LastProblem"/>).
    /// </summary>
    public event Action<string, string?>? ChoiceWritten;

    internal void TellChoice(string key, string? problem) => ChoiceWritten?.Invoke(key, problem);

    /// <summary>What the start-up screen tells the player once, or null.</summary>
    public string? Notice { get; init; }

    /// <param name="daySlot">The world of the day's own slot: it plays on <see cref="DayStore"/>, and its runs are the day's.</param>
    /// <param name="openDay">For the main slot's title: 今日の迷宮 asks the host for the day's world (null: the day plays in this world).</param>
    public World CreateWorld(IDevice device, IAudio audio, Engine.Ads.IAdsClient? ads, IRandom? random = null, IDialog? dialog = null,
        bool daySlot = false, Action<DateOnly>? openDay = null)
    {
        var services = new Services
        {
            // Counted, so the run begun before any draw can keep the launch's seed as its own.
            Random = random as Expedition.CountingRandom ?? new Expedition.CountingRandom(random ?? new SplitMix64Random(Seed)),
            Prefs = daySlot ? DayStore : Store,
            Log = Log,
            Device = device,
            Audio = audio,
            Ads = ads,
            Dialog = dialog,
        };
        return GameSetup.CreateWorld(services, new GameOptions
        {
            Catalogue = Catalogue,
            Catalogues = Catalogues,
            Choices = Choices,
            Settings = Settings,
            Debug = Debug,
            StartupNotice = Notice,
            History = HistoryStore,
            DaySlot = daySlot,
            OpenDay = openDay,
            LaunchSeed = Seed,
        });
    }

    /// <summary>
    /// Ends the writers once what they hold is written, waiting at most <paramref name="limit"/> for
    /// them together; true when everything was written in time and the last save was written (not
    /// failed). A log line names what was left when the time ran out. Whatever is handed over after
    /// it is written on the caller's thread (or behind what is still being written). Dispose drains
    /// too, unless this was done already (a lost display: the program ends at once).
    /// </summary>
    public bool Drain(TimeSpan limit)
    {
        drained = true;
        var until = DateTime.UtcNow + limit;
        bool saves = Store is not BackgroundSaveWriter writer || writer.Close(limit);
        var dayLeft = until - DateTime.UtcNow;
        bool daySaves = DayStore is not BackgroundSaveWriter dayWriter || dayWriter.Close(dayLeft > TimeSpan.Zero ? dayLeft : TimeSpan.Zero);
        saves &= daySaves;
        var left = until - DateTime.UtcNow;
        bool files = Files is null || Files.Close(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        if (!saves || !files)
        {
            var unwritten = (saves ? [] : new[] { "the last save" }).Concat(Files?.Left ?? []);
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"close: waited {limit.TotalSeconds:0.#} s for the disk and went on without {string.Join(", ", unwritten)} (not written yet)"));
        }
        return saves && files && Store.Status.State != SaveState.Failing && DayStore.Status.State != SaveState.Failing;
    }

    /// <summary>Waits (a bounded time) for what is still being written, notes the launch's saves in the log, and lets the folder go.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // A drain already made (a lost display) had its time: the program ends now.
        if (!drained)
        {
            Drain(BackgroundFileWriter.CloseLimit);
        }
        var status = Store.Status;
        Log.Note(status.FailedSaves == 0
            ? $"store: {status.Saves} save(s) written to {SaveFile.FilePath} in this launch"
            : $"store: {status.Saves} save(s) written to {SaveFile.FilePath} in this launch, {status.FailedSaves} could not be written (the last: {status.Detail})");
        var day = DayStore.Status;
        if (day.Saves > 0 || day.FailedSaves > 0)
        {
            Log.Note(day.FailedSaves == 0
                ? $"store: {day.Saves} save(s) written to {DaySaveFile.FilePath} in this launch"
                : $"store: {day.Saves} save(s) written to {DaySaveFile.FilePath} in this launch, {day.FailedSaves} could not be written (the last: {day.Detail})");
        }
        Log.Dispose();
        Lock.Dispose();
    }

    private bool disposed;
    private bool drained;
}

public static class Launcher
{
    /// <summary>
    /// Checks the catalogues and the settings first, so a broken data or settings file stops the
    /// game before anything is written (no folder, no log turned over, no save); then the log and the store.
    /// </summary>
    public static Launch Prepare(LaunchOptions o)
    {
        var paths = AppPaths.Resolve(o.DataDir);
        if (o.AssetsDir is not null)
        {
            paths = new AppPaths { DataDir = paths.DataDir, ConfigDir = paths.ConfigDir, StateDir = paths.StateDir, AssetsDir = o.AssetsDir };
        }
        Catalogues catalogues;
        StartupTimings.Mark("launch: begun");
        try
        {
            catalogues = CatalogueFiles.LoadAll(paths.AssetsDir);
            StartupTimings.Mark("launch: catalogues read");
        }
        catch (CatalogueException e)
        {
            throw new LaunchException($"The game data is broken and the game cannot start.\n{e.Message}", ExitCodes.BadData, e)
            {
                Japanese = StartFailures.BrokenData(StartFailures.CatalogueFile(paths.AssetsDir, e.Message)),
            };
        }
        Settings settings;
        try
        {
            settings = Settings.Load(paths.DefaultSettingsPath, paths.UserSettingsPath);
        }
        catch (SettingsFileException e)
        {
            string fix = e.Path == paths.DefaultSettingsPath ? "" : "\nMend the file, or move it away to play with the default settings.";
            throw new LaunchException($"A settings file cannot be used, so the game does not start.\n{e.Message}{fix}", ExitCodes.BadData, e)
            {
                Japanese = e.Path == paths.DefaultSettingsPath ? StartFailures.BrokenData(e.Path) : StartFailures.BrokenSettings(e.Path),
            };
        }
        // The lock comes before the log, so a second copy leaves the first one's log alone.
        SaveFolderLock folderLock;
        try
        {
            folderLock = SaveFolderLock.Acquire(paths.DataDir);
        }
        catch (AlreadyRunningException e)
        {
            throw new LaunchException(e.Message, ExitCodes.CannotRunHere, e) { Japanese = AlreadyRunningException.WindowMessageFor(paths.DataDir) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"The save folder {paths.DataDir} cannot be used: {e.Message}", ExitCodes.CannotRunHere, e)
            {
                Japanese = StartFailures.UnusableFolder(paths.DataDir, e is UnauthorizedAccessException),
            };
        }
        // A log that cannot be written (a full disk, a folder in its place) does not stop the game.
        var log = new FileLog(paths.StateDir, o.Verbose);
        if (log.Problem is { } logProblem)
        {
            Console.Error.WriteLine(logProblem);
        }
        Crash.Log = log;
        log.Log(BuildInfo.Describe("wakaremichi"));
        log.Note($"system: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}, {Environment.ProcessorCount} cores");
        FilePreferenceStore store;
        try
        {
            store = new FilePreferenceStore(paths.DataDir, o.FileSystem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Dispose();
            folderLock.Dispose();
            throw new LaunchException($"Cannot open the saved game in {paths.DataDir}: {e.Message}", ExitCodes.CannotRunHere, e)
            {
                Japanese = StartFailures.UnopenableSave(paths.DataDir),
            };
        }
        FilePreferenceStore dayStore;
        try
        {
            dayStore = new FilePreferenceStore(paths.DataDir, o.FileSystem, FilePreferenceStore.DayFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Dispose();
            folderLock.Dispose();
            throw new LaunchException($"Cannot open the saved game in {paths.DataDir}: {e.Message}", ExitCodes.CannotRunHere, e);
        }
        StartupTimings.Mark("launch: settings, log and store open");
        // Nine digits at most, so the seed a summary shows can be typed again on the title's seed panel.
        ulong seed = o.Seed ?? ((ulong)DateTime.UtcNow.Ticks % 1_000_000_000UL);
        log.Log($"launch: seed {seed}, data {paths.DataDir}");
        if (folderLock.Unlocked is { } unlocked)
        {
            log.Log("lock: " + unlocked);
        }
        foreach (var note in store.Notes)
        {
            log.Log("store: " + note);
        }
        foreach (var note in dayStore.Notes)
        {
            log.Log("day store: " + note);
        }
        int stored = store.Keys.Count();
        log.Note(stored > 0 ? $"store: {stored} values read from {(store.FellBackToPrevious ? "the previous save" : store.TargetPath)}" : $"store: no save in {paths.DataDir} yet; a new hero");
        var notices = new List<string>();
        foreach (var p in settings.Problems)
        {
            log.Log("setting: " + p);
            Console.Error.WriteLine(p);
        }
        if (settings.Problems.Count > 0)
        {
            notices.Add("設定に誤りがあったため、一部の設定は初期値を使います。");
        }
        if (StoreNotice(store) is { } storeNotice)
        {
            notices.Add(storeNotice);
        }
        if (StoreNotice(dayStore) is { } dayNotice)
        {
            // The same words, named as the day's.
            notices.Add(dayNotice.Replace("セーブデータ", "今日の迷宮のセーブデータ", StringComparison.Ordinal));
        }
        var choices = new PlayChoices();
        choices.Start(o.Difficulty ?? settings.Difficulty, o.GaugePercent ?? settings.GaugePercent, settings.SoftFlashes);
        string userSettings = paths.UserSettingsPath;
        var history = new FileRunHistoryStore(paths.DataDir, log, o.HistoryFileSystem);
        if (history.Notice is { } historyNotice)
        {
            notices.Add(historyNotice);
        }
        var files = o.BackgroundFiles ? new BackgroundFileWriter() : null;
        Launch? made = null;
        choices.Persist = files is null
            ? (key, value) => SaveSetting(userSettings, key, value, log)
            : (key, value) =>
            {
                // The outcome is known once the writer has been to the file: the launch tells it then.
                files.Enqueue("settings.json", () => SaveSetting(userSettings, key, value, log), problem => made?.TellChoice(key, problem));
                return null;
            };
        made = new Launch
        {
            Paths = paths,
            Settings = settings,
            Catalogue = catalogues.Normal,
            Catalogues = catalogues,
            Choices = choices,
            Log = log,
            Store = o.BackgroundSaves ? new BackgroundSaveWriter(store, log) : store,
            SaveFile = store,
            DayStore = o.BackgroundSaves ? new BackgroundSaveWriter(dayStore, log) : dayStore,
            DaySaveFile = dayStore,
            Lock = folderLock,
            Seed = seed,
            Debug = o.Debug,
            History = history,
            HistoryStore = files is null ? history : new BackgroundRunHistoryStore(history, files),
            Files = files,
            Notice = notices.Count > 0 ? string.Join("\r\n", notices) : null,
        };
        return made;
    }

    /// <summary>One choice into the user's settings.json, as the settings screen writes its keys; null when saved.</summary>
    public static string? SaveSetting(string path, string key, object value, IDebugLog log)
    {
        System.Text.Json.Nodes.JsonNode node = value switch
        {
            bool b => System.Text.Json.Nodes.JsonValue.Create(b),
            int i => System.Text.Json.Nodes.JsonValue.Create(i),
            _ => System.Text.Json.Nodes.JsonValue.Create(value.ToString()!),
        };
        string? problem = SettingsWriter.Save(path, [new(key, node)]);
        log.Log(problem is null ? $"settings: {key} saved to {path}" : "settings: " + problem);
        return problem;
    }

    /// <summary>What the player is told at start-up about the save as it was found.</summary>
    public static string? StoreNotice(FilePreferenceStore store)
    {
        var lines = new List<string>();
        bool damaged = store.MovedAsideTo is not null || store.LinkLeadsNowhere;
        if (store.FellBackToPrevious)
        {
            lines.Add(damaged
                ? "セーブデータが壊れていたため、ひとつ前のセーブデータから再開します。"
                : "セーブデータがないため、ひとつ前のセーブデータから再開します。");
        }
        else if (damaged)
        {
            lines.Add("セーブデータが壊れていたため、新しく始めます。");
        }
        if (store.MovedAsideTo is { } moved)
        {
            lines.Add($"元のファイル: {Path.GetFileName(moved)}");
        }
        else if (store.LinkLeadsNowhere && store.Blocked is null)
        {
            lines.Add($"元のファイル: {Path.GetFileName(store.FilePath)}（リンク先がありません）");
        }
        if (store.Blocked is { } blocked && store.MovedAsideTo is null)
        {
            lines.Add($"{Path.GetFileName(blocked)} がセーブデータではないため、そのままにしています。このままでは保存できません。");
        }
        return lines.Count > 0 ? string.Join("\r\n", lines) : null;
    }
}

