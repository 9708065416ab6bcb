using System.Globalization;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Desktop;

/// <summary>
/// The desktop loop: the player's events, a fixed 60 Hz logic step fed from real time, and a
/// drawing whenever the picture changed. It knows nothing of the game; it steps the world and
/// draws the world's objects. It is also what a replayed script drives. It runs on an
/// <see cref="IHostDevice"/>: SDL's window in the game, a fake one in the tests.
/// </summary>
public sealed class DesktopHost : IScriptTarget, IDisposable
{
    /// <summary>After a stall (a dragged window, a slow disk) at most this many steps catch up; the rest is let go.</summary>
    public const int MaxCatchUpSteps = 4;

    /// <summary>How long a window that only says why the game cannot start stays open by itself.</summary>
    public const double MessageSeconds = 20;

    private readonly HostOptions options;
    private readonly IDebugLog log;
    private readonly IHostDevice screen;
    private readonly FrameDrawer? drawer;
    private readonly IDisposable? owned;
    private readonly InputRouter input;
    private readonly HostOverlay overlay;
    private readonly RedrawGate redraw;
    private readonly PauseControl pause;
    private readonly WindowControl window;
    private readonly SaveNotice saveNotice;
    private readonly List<InputEvent> events = new();
    private readonly double period;
    private World? world;
    private ScriptPlayer? replay;
    private ForcedRandom? dice;
    private double accumulator;
    private bool quit;
    private bool first = true;
    private bool screenshotWanted;
    private bool helpWanted;
    private double nextRaiseLook;

    /// <summary>
    /// A host on a device; <paramref name="drawer"/> draws its frames (null: nothing is drawn,
    /// as in the tests), <paramref name="owned"/> is closed with it (the window).
    /// </summary>
    public DesktopHost(HostOptions options, IHostDevice screen, FrameDrawer? drawer, DesktopDevice device, DesktopAudio audio, IDebugLog log, IDisposable? owned = null)
    {
        this.options = options;
        this.log = log;
        this.screen = screen;
        this.drawer = drawer;
        this.owned = owned;
        Device = device;
        Audio = audio;
        input = new InputRouter(device);
        redraw = new RedrawGate(log, options.Verbose, screen.Now);
        int refresh = screen.RefreshRate;
        period = 1.0 / (refresh > 0 ? refresh : 60);
        overlay = new HostOverlay(log, device, audio);
        pause = new PauseControl(log, options.PauseWhenUnfocused);
        window = new WindowControl(options, screen, log, Notify, Invalidate);
        Settings = new HostSettings(options, audio, window, pause, log, Notify, Invalidate);
        saveNotice = new SaveNotice(overlay, log);
        overlay.Changed += Invalidate;
        input.Changed += Invalidate;
        input.BackOverride = ClosePanel;
        device.Notice += Notify;
        device.HelpRequested += () => helpWanted = true;
        if (options.Fullscreen)
        {
            window.ToggleFullscreen();
        }
    }

    /// <summary>
    /// The picture has changed and must be drawn again: the one way to ask the window for a new
    /// frame. Everything the window puts over the game (notices, the veil, panels, hovers, the
    /// focus ring) calls this when its look changes; the world's own objects need not, their
    /// changes are counted by the world (<see cref="World.LookVersion"/>).
    /// </summary>
    public void Invalidate() => redraw.RequestRedraw();

    /// <summary>Whether something asked for a new picture since the last one was drawn.</summary>
    public bool RedrawRequested => redraw.Requested;

    /// <summary>Frames presented so far.</summary>
    public long Presented => redraw.Presented;

    /// <summary>Shows a short notice over the game; safe from any thread (a save that failed, a link that did not open).</summary>
    public void Notify(string message, float seconds = 0) => overlay.Notify(message, seconds);

    /// <summary>The window's own layer: notices, the veil and the panels.</summary>
    public HostOverlay Overlay => overlay;

    public World World => world ?? throw new InvalidOperationException("no world yet");

    public DesktopDevice Device { get; }

    public DesktopAudio Audio { get; }

    /// <summary>The settings screen's values, applied at once and saved.</summary>
    public HostSettings Settings { get; }

    public WindowControl Window => window;

    public InputRouter Input => input;

    public bool Quitting => quit;

    public IInputSink? Recorder
    {
        get => input.Sink;
        set => input.Sink = value;
    }

    /// <summary>How saving goes; the window shows a notice when it does not.</summary>
    public SaveStatus? SaveStatus
    {
        get => saveNotice.Status;
        set => saveNotice.Status = value;
    }

    /// <summary>Builds the world again on the same store, as a new process would; null where that cannot be done.</summary>
    public Func<World>? Restarter { get; set; }

    /// <summary>Raised after every logic step.</summary>
    public event Action<World>? Stepped;

    /// <summary>Raised once the first frame is on the screen (the sound device starts then).</summary>
    public event Action? FirstFrame;

    /// <summary>Why the replay stopped early, or null.</summary>
    public string? ReplayError { get; private set; }

    public ScriptedAdsClient? ScriptedAds => World.Ads as ScriptedAdsClient;

    /// <summary>Why the world stands still now, or None.</summary>
    public PauseReason PauseNow() => pause.Now(screen.Status, replay is not null, world, overlay.PanelOpen);

    /// <summary>Runs until the window is closed or the game quits.</summary>
    public void Run(World w)
    {
        Begin(w);
        var clock = new FrameClock(period);
        while (!quit)
        {
            Frame();
            if (!quit)
            {
                screen.WaitUntil(clock.Next(redraw.FrameStart));
            }
        }
        StartupTimings.Mark("close: frames ended");
        window.SaveState();
        StartupTimings.Mark("close: window state saved");
    }

    /// <summary>Sets the world the frames run on; its first screen's fade counts from here.</summary>
    public void Begin(World w)
    {
        world = w;
        drawer?.Observe(w);
    }

    /// <summary>One display frame: events, steps, the overlay, and a drawing if the picture changed.</summary>
    public void Frame()
    {
        double now = screen.Now;
        redraw.BeginFrame(now);
        Audio.Update();
        events.Clear();
        screen.Poll(events);
        var status = screen.Status;
        var view = CanvasView.Fit(status.Width, status.Height);
        foreach (var e in events)
        {
            Handle(e, view);
            if (quit)
            {
                return;
            }
        }
        window.Hold(screen.Status, overlay);
        if (options.AnswerRaiseRequests && now >= nextRaiseLook)
        {
            nextRaiseLook = now + 0.5;
            if (RaiseRequest.Take(options.StateDir))
            {
                log.Log("window: another copy was started on this save; brought to the front");
                screen.Raise();
                Invalidate();
            }
        }
        if (replay is null)
        {
            if (helpWanted)
            {
                helpWanted = false;
                OpenHelp();
            }
            if (overlay.PanelOpen)
            {
                input.Release(World);
                input.UpdateLooks(overlay.Layer, view);
            }
            else
            {
                input.UpdateLooks(World, view);
            }
        }
        var reason = PauseNow();
        pause.Note(reason, world?.Frame ?? 0, Invalidate);
        if (reason == PauseReason.None)
        {
            StepFromClock(status);
        }
        else
        {
            // Nothing of the world moves; only an answer to its open dialog is taken, so it can close.
            accumulator = 0;
            if (World.Dialog.IsOpen)
            {
                World.Dialog.Update();
            }
        }
        overlay.Update(now, PauseNow(), Audio.Muted);
        saveNotice.Update(DateTime.UtcNow);
        if (first)
        {
            StartupTimings.Mark("frame: first steps done");
        }
        status = screen.Status;
        if (redraw.ShouldDraw(World, overlay.Layer, drawer?.VeilAlpha(World) ?? 0, status))
        {
            screen.Present(DrawAll);
            if (screenshotWanted)
            {
                screenshotWanted = false;
                string path = NextF12Path();
                Notify(SavePicture(path)
                    ? "画面を保存しました：" + Path.GetFileName(path) + "\r\n" + Path.GetDirectoryName(path)
                    : "画面を保存できませんでした：" + Path.GetDirectoryName(path));
            }
        }
        else
        {
            redraw.Rest(World);
        }
        if (World.QuitRequested || Device.QuitRequested)
        {
            log.Log("window: the game asked to quit");
            quit = true;
        }
        if (options.ExitAfterFrames is long limit && World.Frame >= limit)
        {
            log.Log(string.Create(CultureInfo.InvariantCulture, $"window: {limit} frames done; closing"));
            quit = true;
        }
        if (first)
        {
            first = false;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            log.Log(string.Create(CultureInfo.InvariantCulture, $"window: first frame {since.TotalMilliseconds:0} ms after start"));
            StartupTimings.Mark("window: first frame drawn");
            // The sound device and the pads are not opened for a window that closes at once.
            if (!quit)
            {
                FirstFrame?.Invoke();
            }
            StartupTimings.WriteTo(log);
        }
    }

    /// <summary>One event: the window's own changes and keys first; the rest goes to an open panel, else to the game.</summary>
    private void Handle(InputEvent e, CanvasView view)
    {
        if (e.Kind == InputKind.Window)
        {
            switch (e.Change)
            {
                case WindowChange.CloseRequested:
                    log.Log("window: closed");
                    quit = true;
                    return;
                case WindowChange.DisplayLost:
                    throw new WindowUnavailableException("The game's window was lost (the display went away). The game was saved at its last step; start it again to go on.");
                case WindowChange.PointerLeft:
                    input.PointerLeft();
                    break;
                case WindowChange.TexturesLost:
                    drawer?.Lost();
                    break;
            }
            // Shown, exposed, resized, focus: whatever it was, the picture is drawn again.
            Invalidate();
            return;
        }
        if (e.Kind == InputKind.KeyDown && HostKey(e))
        {
            return;
        }
        if (replay is not null)
        {
            return;
        }
        if (helpWanted)
        {
            helpWanted = false;
            OpenHelp();
        }
        if (overlay.PanelOpen)
        {
            input.Release(World);
            input.Handle(overlay.Layer, view, e);
        }
        else
        {
            input.Handle(World, view, e);
        }
    }

    /// <summary>The keys that belong to the window, never to the game: true when the event was one (it presses no button).</summary>
    private bool HostKey(InputEvent e)
    {
        bool alt = (e.Mods & Modifiers.Alt) != 0;
        if (e.Key == Key.F11 || (alt && e.Key is Key.Enter or Key.KeypadEnter))
        {
            if (!e.Repeat)
            {
                window.ToggleFullscreen();
            }
            return true;
        }
        if (e.Key == Key.M && !alt)
        {
            if (!e.Repeat)
            {
                Settings.SetMuted(!Audio.Muted);
            }
            return true;
        }
        if (e.Key == Key.F12)
        {
            if (!e.Repeat)
            {
                screenshotWanted = true;
                Invalidate();
            }
            return true;
        }
        if (replay is null && e.Key is Key.F1 or Key.F2)
        {
            if (!e.Repeat)
            {
                if (e.Key == Key.F1)
                {
                    if (overlay.Panel is HelpPanel)
                    {
                        ClosePanel();
                    }
                    else
                    {
                        OpenHelp();
                    }
                }
                else if (overlay.Panel is SettingsPanel)
                {
                    ClosePanel();
                }
                else
                {
                    OpenSettings();
                }
            }
            return true;
        }
        return false;
    }

    private void StepFromClock(WindowStatus status)
    {
        // A minimised or hidden window is a phone app in the background: it gets no steps.
        if (status.Minimised || status.Hidden)
        {
            accumulator = 0;
            return;
        }
        accumulator += Math.Min(redraw.FrameSeconds, 0.25);
        if (first)
        {
            // The launch's first frame takes its first step at once, so the first picture on the
            // screen is the first screen one step into its fade rather than the veil alone.
            accumulator = Math.Max(accumulator, World.DeltaTime);
        }
        int steps = 0;
        while (accumulator >= World.DeltaTime && steps < MaxCatchUpSteps && !quit)
        {
            if (!ReplayWantsStep())
            {
                break;
            }
            var w = World;
            Device.BeginStep();
            try
            {
                w.Step();
            }
            catch (ForcedDrawException e) when (replay is not null)
            {
                // A script's 'draws' that the game cannot use is the script's fault, as in the runner.
                ReplayError = e.Message;
                log.Log("replay: " + e.Message);
                replay = null;
                quit = true;
                break;
            }
            Device.EndStep();
            replay?.AfterStep();
            drawer?.Observe(w);
            Stepped?.Invoke(w);
            accumulator -= World.DeltaTime;
            steps++;
            if (w.QuitRequested || Device.QuitRequested)
            {
                break;
            }
        }
        if (steps == MaxCatchUpSteps)
        {
            accumulator = Math.Min(accumulator, World.DeltaTime);
        }
    }

    /// <summary>The game, then the window's layer over it, then the focus ring.</summary>
    private void DrawAll(CanvasView view)
    {
        if (drawer is null)
        {
            return;
        }
        var w = World;
        var top = overlay.PanelOpen ? overlay.Layer : w;
        drawer.Draw(w, overlay.Layer, saveNotice.Shown, input.Focused(top), view);
    }

    private bool SavePicture(string path)
    {
        if (!FrameDrawer.MakeFolderFor(path, log))
        {
            return false;
        }
        bool ok = screen.SavePicture(path, DrawAll);
        log.Log(ok ? $"screenshot: {path}" : $"screenshot: could not write {path}");
        return ok;
    }

    /// <summary>
    /// Where the game keeps its files, as the help lists them. F12's pictures go to the state
    /// folder beside the log on every system (on Windows that is Local AppData, not the save's Roaming).
    /// </summary>
    public HelpFolders Folders => new(
        options.SaveDir,
        options.UserSettingsPath is { } s ? Path.GetDirectoryName(s) ?? s : options.SaveDir,
        options.StateDir,
        ScreenshotFolder);

    /// <summary>The folder of F12's pictures.</summary>
    public string ScreenshotFolder => options.StateDir;

    private string NextF12Path()
    {
        for (int n = 1; ; n++)
        {
            string p = Path.Combine(ScreenshotFolder, string.Create(CultureInfo.InvariantCulture, $"screenshot-{n}.png"));
            if (!File.Exists(p))
            {
                return p;
            }
        }
    }

    public void Screenshot(string name)
    {
        if (options.ScreenshotDir is { } dir)
        {
            SavePicture(Path.Combine(dir, name + ".png"));
        }
        else
        {
            log.Log($"screenshot: '{name}' skipped (no --screenshot-dir)");
        }
    }

    public void OpenHelp()
    {
        if (overlay.Panel is HelpPanel)
        {
            return;
        }
        log.Log("window: help");
        var book = world is { } w ? GameSetup.RunBookOf(w) : null;
        var notebook = book is null ? RunBook.NotebookLines(new RunHistory()) : RunBook.NotebookLines(book.History);
        overlay.Open(new HelpPanel(Folders, notebook, OpenSettings, overlay.Rebuild, () => ClosePanel()));
    }

    public void OpenSettings()
    {
        if (overlay.Panel is SettingsPanel)
        {
            return;
        }
        log.Log("window: settings");
        overlay.Open(new SettingsPanel(Settings, overlay.Rebuild, () => ClosePanel()));
    }

    /// <summary>Closes the open panel; false when none was open.</summary>
    private bool ClosePanel()
    {
        if (!overlay.PanelOpen)
        {
            return false;
        }
        log.Log("window: " + overlay.Panel!.Name + " closed");
        overlay.Close();
        return true;
    }

    /// <summary>Plays a script in the window; the player's own input waits until it is done.</summary>
    public void StartReplay(IReadOnlyList<ScriptCommand> commands) => replay = new ScriptPlayer(commands, this);

    /// <summary>Runs the script's commands that take no time; false when the window should stop for now.</summary>
    private bool ReplayWantsStep()
    {
        if (replay is null)
        {
            return true;
        }
        try
        {
            if (replay.BeforeStep())
            {
                return true;
            }
        }
        catch (Exception e) when (e is ScriptException or ForcedDrawException)
        {
            // A tap the script makes may use up a forced draw that does not fit, as a step may.
            ReplayError = e.Message;
            log.Log("replay: " + e.Message);
            quit = true;
            replay = null;
            return false;
        }
        log.Log(string.Create(CultureInfo.InvariantCulture, $"replay: done at frame {World.Frame}"));
        replay = null;
        if (options.ExitAfterReplay)
        {
            quit = true;
            return false;
        }
        return true;
    }

    /// <summary>Dice made with the world before the window was up (<see cref="FirstScreen"/>): the ones a script's forced draws go to.</summary>
    public void UseDice(ForcedRandom made) => dice = made;

    /// <summary>The seeded dice of a launch, with room in front for draws a script forces.</summary>
    public IRandom NewDice(ulong seed)
    {
        dice = ForcedRandom.Seeded(seed);
        return dice;
    }

    public bool ForceDraws(IReadOnlyList<int> values)
    {
        if (dice is null)
        {
            return false;
        }
        dice.Force(values);
        return true;
    }

    // What a script asks of the window.
    public void PressBack() => Device.PressBack();

    public bool Restart()
    {
        if (Restarter is null)
        {
            return false;
        }
        world = Restarter();
        return true;
    }

    public void Dispose()
    {
        drawer?.Dispose();
        Audio.Dispose();
        owned?.Dispose();
        StartupTimings.Mark("close: window closed");
    }
}
