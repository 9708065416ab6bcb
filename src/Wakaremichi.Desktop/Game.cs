using Wakaremichi.Desktop.Platform;
using Wakaremichi.Desktop.Platform.Sdl;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;

namespace Wakaremichi.Desktop;

/// <summary>The window's command line, checked (Program.cs): every path is absolute.</summary>
public sealed class GameArguments : PlayArguments
{
    /// <summary>The one folder of the save, the settings and the log; null for the usual places.</summary>
    public string? DataDir { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool ReplayFromLaunch { get; init; }
    public bool ExitAfterReplay { get; init; }
    public string? ScreenshotDir { get; init; }
    public long? ExitAfterFrames { get; init; }
}

/// <summary>
/// One run of the desktop game, from the command line to the closed window; it ends with one of
/// <see cref="ExitCodes"/>, the same as the script runner's.
/// </summary>
internal static class Game
{
    public static int Run(GameArguments a)
    {
        StartupTimings.Mark("main: begun");
        ConsoleText.UseUtf8();
        List<ScriptCommand>? script = null;
        if (a.Replay is { } replayPath)
        {
            script = Script.Load(replayPath, out string? problem);
            if (script is null)
            {
                Console.Error.WriteLine(problem);
                return ExitCodes.Usage;
            }
        }
        var launchOptions = new LaunchOptions
        {
            DataDir = a.DataDir,
            // A replay brings its own dice.
            Seed = (script is null ? null : ScriptPlayer.SeedOf(script)) ?? a.Seed,
            Debug = a.Debug,
            Verbose = a.Verbose,
            AssetsDir = a.AssetsDir,
            // A frame never waits for the disk: saves, history.txt and settings.json are written beside the main thread.
            BackgroundSaves = true,
            BackgroundFiles = true,
        };

        // The launch reads its files, then finds the font and reads it for rasterising, while
        // SDL's video starts here: the latter takes the longer, and the window's own start finds
        // all of it done. Whether the display answers is SDL's to find out first; a display that
        // is not there is reported later, when the window is wanted, as without this.
        var relay = new RelayLog();
        bool named = X11Display.Unnamed() is null;
        if (named)
        {
            X11Display.UseLocaleCharacters();
            // Xlib's handlers stand before SDL's connection is made, so they cover all of it.
            X11Display.Guard(relay);
            SdlSystem.Start();
        }
        var beside = Beside.Start(launchOptions, script);
        var earlyVideo = named ? SdlVideo.StartEarly() : null;
        Launch launch;
        try
        {
            launch = beside.Launch.GetAwaiter().GetResult();
        }
        catch (LaunchException e)
        {
            earlyVideo?.Dispose();
            X11Display.Release();
            // The player's words first, then the English line as a bug report quotes it.
            string japanese = e.Japanese ?? StartFailures.Unknown;
            foreach (string line in StartFailures.ForTerminal(japanese))
            {
                Console.Error.WriteLine(line);
            }
            Console.Error.WriteLine(e.Message);
            if (e.AlreadyRunning)
            {
                // Once the player has read why, the copy that has the save comes to the front, where
                // the player can go on; asked before, it would stand in front of this message.
                string stateDir = AppPaths.Resolve(a.DataDir).StateDir;
                MessageWindow(a, japanese, "already-running.png", ExitCodes.CannotRunHere, () => RaiseRequest.Send(stateDir));
                return ExitCodes.CannotRunHere;
            }
            // Started from a menu there is no terminal to read: the window says it too.
            MessageWindow(a, japanese, "cannot-start.png", e.ExitCode);
            return e.ExitCode;
        }
        var session = new Session(launch, launchOptions, a, script, relay, earlyVideo, beside.Opening, beside.Font, beside.First);
        // A display lost from here on drains the writers of whichever launch plays then.
        DisplayLost.Use(() => session.Launch.Drain(DisplayLost.DrainLimit));
        try
        {
            return session.Run();
        }
        catch (LaunchException e)
        {
            // A replay's 'restart' launches again.
            foreach (string line in StartFailures.ForTerminal(e.Japanese ?? StartFailures.Unknown))
            {
                Console.Error.WriteLine(line);
            }
            Console.Error.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (WindowUnavailableException e)
        {
            // A display that went away under the game: what the writers hold is written first (a bounded time), and the message says whether it was.
            string message = e.Lost ? DisplayLost.Told(DisplayLost.Drain()) : e.Message;
            session.Launch.Log.Log("window: " + message);
            string japanese = e.Lost ? X11Display.Lost : WindowNotOpened;
            Console.Error.WriteLine(japanese);
            Console.Error.WriteLine(message);
            SystemBox(a, japanese, message, ExitCodes.CannotRunHere);
            return ExitCodes.CannotRunHere;
        }
        catch (Exception e)
        {
            // Reported before the log is closed, so the trace lands in it.
            return Crash.Report(e);
        }
        finally
        {
            DisplayLost.Use(null);
            session.EndEarlyVideo();
            beside.Join();
            session.Launch.Dispose();
        }
    }

    /// <summary>The system turned the game's window away (no graphics, the display went away while it opened).</summary>
    internal const string WindowNotOpened = "ゲームの画面を開けませんでした。デスクトップの中から、もう一度起動してください。";

    /// <summary>
    /// A message in the system's own box, for a start that ends before the game's window and
    /// font are there: the Japanese line, then the reason as stderr has it. Not for a run a tool
    /// started (a frame limit or a screenshot folder): nobody would close the box.
    /// </summary>
    internal static void SystemBox(GameArguments a, string japanese, string reason, int exitCode)
    {
        if (a.ExitAfterFrames is not null || a.ScreenshotDir is not null || X11Display.Problem() is not null)
        {
            return;
        }
        new SdlMessageBox().Show(AppIdentity.Name, japanese + "\n\n" + reason, DesktopHost.MessageSeconds, exitCode);
    }

    /// <summary>
    /// Says why this copy does not start (the save in use, broken data, an unusable folder): in
    /// the system's message box where it draws Japanese, else in a window of its own drawn with
    /// the game's font; nothing of the save folder is written, so another copy is not touched.
    /// <paramref name="closed"/> runs once the message is gone: closed, timed out, or not shown at all.
    /// </summary>
    private static void MessageWindow(GameArguments a, string message, string screenshotName, int exitCode, Action? closed = null)
    {
        int done = 0;
        Action once = () =>
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                closed?.Invoke();
            }
        };
        try
        {
            ShowMessage(a, message, screenshotName, exitCode, once);
        }
        finally
        {
            once();
        }
    }

    private static void ShowMessage(GameArguments a, string message, string screenshotName, int exitCode, Action closed)
    {
        if (X11Display.Problem() is not null)
        {
            return;
        }
        var box = new SdlMessageBox();
        if (box.DrawsJapanese && a.ExitAfterFrames is null && a.ScreenshotDir is null)
        {
            // The box ends the process when nobody closes it: what is to follow it runs first.
            box.Show(AppIdentity.Name, message, DesktopHost.MessageSeconds, exitCode, closed);
            return;
        }
        message = StartFailures.ForWindow(message);
        var quiet = new MemoryLog();
        try
        {
            var paths = AppPaths.Resolve(a.DataDir);
            string assets = a.AssetsDir ?? paths.AssetsDir;
            string defaults = Path.Combine(assets, "settings.json");
            Settings settings;
            try
            {
                settings = Settings.Load(defaults, paths.UserSettingsPath);
            }
            catch (SettingsFileException)
            {
                // The user's file may be the very thing that is broken: the message is drawn with the defaults.
                settings = Settings.Load(defaults, null);
            }
            var font = FontLocator.Find(settings.Font, assets, paths.UserSettingsPath, quiet);
            var options = new HostOptions
            {
                Title = AppIdentity.Name,
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                // Nothing of the first copy's state folder is written: no window state, no captures.
                StateDir = Path.GetTempPath(),
                AssetsDir = assets,
                ScreenshotDir = a.ScreenshotDir,
                ExitAfterFrames = a.ExitAfterFrames,
                Verbose = a.Verbose,
            };
            DesktopWindow.ShowMessage(options, font, message, screenshotName, quiet);
        }
        catch (Exception e) when (e is FontNotFoundException or SettingsFileException or InvalidOperationException or IOException or WindowUnavailableException)
        {
            // The message is on stderr already.
        }
    }

    /// <summary>The launch, and the world built on it; a replay's 'restart' builds both again.</summary>
    private sealed class Session
    {
        private readonly LaunchOptions launchOptions;
        private readonly GameArguments args;
        private readonly List<ScriptCommand>? script;
        private readonly RelayLog log;
        private readonly WindowState opening;
        private readonly Task<GlyphFont> font;
        private readonly Task<FirstScreen> first;
        private IDisposable? earlyVideo;
        private string adsMode = "off";

        public Session(Launch launch, LaunchOptions launchOptions, GameArguments args, List<ScriptCommand>? script, RelayLog log, IDisposable? earlyVideo, WindowState opening, Task<GlyphFont> font, Task<FirstScreen> first)
        {
            this.opening = opening;
            this.font = font;
            this.first = first;
            Launch = launch;
            this.launchOptions = launchOptions;
            this.args = args;
            this.script = script;
            this.log = log;
            this.earlyVideo = earlyVideo;
            log.Target = launch.Log;
        }

        public Launch Launch { get; private set; }

        public int Run()
        {
            var settings = Launch.Settings;
            // SDL's video running early has its connection to the display: it answers.
            if (earlyVideo is null && X11Display.Problem() is { } noScreen)
            {
                log.Log("window: " + noScreen);
                Console.Error.WriteLine(noScreen);
                return ExitCodes.CannotRunHere;
            }
            X11Display.Guard(log);
            adsMode = AdsModeFor(script, settings);

            string stateDir = Launch.Paths.StateDir;
            StartupTimings.Mark("window: display checked, size read");
            var options = new HostOptions
            {
                Title = AppIdentity.Name,
                Width = opening.Width,
                Height = opening.Height,
                Fullscreen = opening.Fullscreen,
                StateDir = stateDir,
                AssetsDir = Launch.Paths.AssetsDir,
                // Relative to the folder the game was started in, where it was given.
                ScreenshotDir = args.ScreenshotDir is { } shots ? Path.GetFullPath(shots) : null,
                ExitAfterFrames = args.ExitAfterFrames,
                ExitAfterReplay = args.ExitAfterReplay,
                Verbose = args.Verbose,
                UserSettingsPath = Launch.Paths.UserSettingsPath,
                SaveDir = Launch.Paths.DataDir,
                PauseWhenUnfocused = settings.PauseWhenUnfocused,
                AdsMode = settings.AdsMode,
                AnswerRaiseRequests = true,
            };
            // A request left before this start is old news.
            RaiseRequest.Take(stateDir);

            RecordingSink? recording = null;
            if (args.Record is { } recordPath)
            {
                try
                {
                    recording = new RecordingSink(new StreamWriter(recordPath), Launch.Seed, adsMode);
                    log.Log($"record: writing {recordPath}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"--record {recordPath}: cannot be written: {e.Message}");
                    return ExitCodes.Usage;
                }
            }

            // The working folder stays the one the game was started in: a relative path given there
            // (--record, --replay, --screenshot-dir, the font setting) means the same on every thread.
            Directory.CreateDirectory(stateDir);

            DesktopHost opened;
            try
            {
                opened = DesktopWindow.Open(options, font, first, log);
            }
            catch (FontNotFoundException e)
            {
                log.Log("font: " + e.Message);
                // The file the game brings is the one to mend, by installing the game again.
                string bundled = Path.Combine(Launch.Paths.AssetsDir, FontLocator.BundledFont);
                Console.Error.WriteLine(FontLocator.MissingJapanese);
                Console.Error.WriteLine(bundled);
                Console.Error.WriteLine(e.Message);
                recording?.Dispose();
                SystemBox(args, FontLocator.MissingJapanese + "\n" + bundled, e.Message, ExitCodes.CannotRunHere);
                return ExitCodes.CannotRunHere;
            }
            catch
            {
                recording?.Dispose();
                throw;
            }
            finally
            {
                X11Display.Release();
                EndEarlyVideo();
            }
            using (recording)
            using (var host = opened)
            {
                StartupTimings.Mark("window: host ready");
                UseLaunch(host);
                // Made while the window opened (DesktopWindow.Open gave the host its device, sound and dice).
                var world = first.GetAwaiter().GetResult().World;
                host.SaveStatus = Launch.Store.Status;
                if (recording is not null)
                {
                    host.Recorder = recording;
                    host.Stepped += recording.Stepped;
                }
                if (script is not null)
                {
                    if (!args.ReplayFromLaunch)
                    {
                        GameSetup.OpenGameScreen(world);
                    }
                    host.Replay.Restarter = () => Restart(host);
                    host.Replay.Start(script);
                }
                host.TitleBuilder = () => BackToTitle(host);
                host.Replay.Titler = host.TitleBuilder;
                host.DayBuilder = day => DayWorld(host, day);
                DayRelay.Host = host;
                // Closing keeps only what the game flushed itself: a run resumes from its last stored step.
                host.Run(world);
                if (host.Replay.Error is { } error)
                {
                    Console.Error.WriteLine($"{args.Replay}: {error}");
                    return ExitCodes.Usage;
                }
            }
            log.Log("window: bye");
            // The marks since the first frame: how the window closed.
            StartupTimings.WriteTo(log);
            return ExitCodes.Done;
        }

        /// <summary>The window holds SDL's video now, or none will: the start's own hold on it ends.</summary>
        public void EndEarlyVideo()
        {
            earlyVideo?.Dispose();
            earlyVideo = null;
        }

        /// <summary>As the headless runner does: the process ends (nothing unflushed survives) and starts again on the same store.</summary>
        private World Restart(DesktopHost host)
        {
            Launch.Dispose();
            Launch = Launcher.Prepare(launchOptions);
            log.Target = Launch.Log;
            var world = Launch.CreateWorld(host.Device, host.Audio, NewAds(), host.Replay.NewDice(Launch.Seed), openDay: host.WantDay);
            host.SaveStatus = Launch.Store.Status;
            UseLaunch(host);
            GameSetup.OpenGameScreen(world);
            return world;
        }

        /// <summary>
        /// タイトルへ: a new world on the same launch and store (every save is flushed at each event's
        /// close, so the store holds what a relaunch would read), opened on the title; the player has
        /// agreed once in this process. The dice go on from the world before.
        /// </summary>
        private World BackToTitle(DesktopHost host)
        {
            var world = Launch.CreateWorld(host.Device, host.Audio, NewAds(), host.World.Random, openDay: host.WantDay);
            // The notice of a save that fails follows the slot played.
            host.SaveStatus = Launch.Store.Status;
            GameSetup.OpenTitle(world);
            return world;
        }

        /// <summary>今日の迷宮: the day's own slot (day.txt) in a world of its own, in that day's run; タイトルへ leads back to the main slot.</summary>
        private World DayWorld(DesktopHost host, DateOnly day)
        {
            var world = Launch.CreateWorld(host.Device, host.Audio, NewAds(), host.World.Random, daySlot: true);
            host.SaveStatus = Launch.DayStore.Status;
            Slots.EnterDay(world, day);
            return world;
        }

        /// <summary>The host writes its files through the launch's writer, and hears how the choices' writes went.</summary>
        private void UseLaunch(DesktopHost host)
        {
            host.Settings.Choices = Launch.Choices;
            host.Files.Writer = Launch.Files;
            Launch.ChoiceWritten += host.Settings.ChoiceWritten;
        }

        private IAdsClient NewAds() => AdsModes.Create(adsMode);

        /// <summary>The ads of a run: the settings' mode, or a replay's own (scripted unless it names one).</summary>
        public static string AdsModeFor(List<ScriptCommand>? script, Settings settings) =>
            script is null ? settings.AdsMode : ScriptPlayer.AdsModeOf(script) ?? AdsModes.Scripted;
    }

    /// <summary>
    /// The launch, then the font (found, cut out of its collection, read for rasterising), on a
    /// thread of their own beside the main thread's start of SDL's video. Not on the thread pool:
    /// starting the pool would cost the main thread a millisecond before SDL could begin.
    /// </summary>
    private sealed class Beside
    {
        private readonly TaskCompletionSource<Launch> launch = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<GlyphFont> font = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<FirstScreen> first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<Launch> Launch => launch.Task;

        /// <summary>The face to draw with; without Japanese glyphs it fails with <see cref="FontNotFoundException"/>, and the window closes again at once.</summary>
        public Task<GlyphFont> Font => font.Task;

        /// <summary>The world, its first screen's glyphs rasterised (<see cref="FirstScreen"/>).</summary>
        public Task<FirstScreen> First => first.Task;

        /// <summary>
        /// The window's size and mode as it opens: as it was closed, else as the settings say. Read
        /// before <see cref="Launch"/> completes, with the launch's log.
        /// </summary>
        public WindowState Opening { get; private set; } = new(0, 0, false);

        private Thread? thread;

        public static Beside Start(LaunchOptions options, List<ScriptCommand>? script)
        {
            var beside = new Beside();
            beside.thread = new Thread(() => beside.Run(options, script)) { IsBackground = true, Name = "launch" };
            beside.thread.Start();
            return beside;
        }

        /// <summary>
        /// Waits until the thread is done with the launch: a session that ends before its window
        /// took the world (no display, a bad --record path) must not close the store under it.
        /// </summary>
        public void Join() => thread?.Join();

        private void Run(LaunchOptions options, List<ScriptCommand>? script)
        {
            Launch started;
            try
            {
                started = Launcher.Prepare(options);
                var s = started.Settings;
                Opening = WindowState.Load(started.Paths.StateDir, started.Log) ?? new WindowState(s.WindowWidth, s.WindowHeight, s.Fullscreen);
            }
            catch (Exception e)
            {
                font.SetCanceled();
                first.SetCanceled();
                launch.SetException(e);
                return;
            }
            launch.SetResult(started);
            GlyphFont glyphFont;
            try
            {
                var face = FontLocator.Find(started.Settings.Font, started.Paths.AssetsDir, started.Paths.UserSettingsPath, started.Log);
                StartupTimings.Mark("font: found and cut out (beside)");
                glyphFont = GlyphFont.Prepare(face);
                font.SetResult(glyphFont);
            }
            catch (Exception e)
            {
                font.SetException(e);
                first.SetCanceled();
                return;
            }
            try
            {
                // A full-screen window's size is the display's, which only the window will know.
                var (width, height) = Opening.Fullscreen ? (0, 0) : DesktopWindow.OpeningSize(Opening.Width, Opening.Height);
                first.SetResult(FirstScreen.Make(started, glyphFont, Session.AdsModeFor(script, started.Settings), width, height, DayRelay.Open));
            }
            catch (Exception e)
            {
                first.SetException(e);
            }
        }
    }

    /// <summary>The title's 今日の迷宮 of a world made before the window's host is there: it reaches the host once it is.</summary>
    private static class DayRelay
    {
        public static DesktopHost? Host { get; set; }

        public static void Open(DateOnly day) => Host?.WantDay(day);
    }

    /// <summary>The log of whichever launch is current, for the parts of the window that outlive one.</summary>
    private sealed class RelayLog : IDebugLog
    {
        public IDebugLog? Target { get; set; }

        public void Log(string line) => Target?.Log(line);
    }
}
