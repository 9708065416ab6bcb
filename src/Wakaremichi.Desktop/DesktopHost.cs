using System.Globalization;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop;

/// <summary>
/// The desktop loop: the player's events, a fixed 60 Hz logic step fed from real time, and a
/// drawing whenever the picture changed. It knows nothing of the game; it steps the world and
/// draws the world's objects. Its parts: the window's own keys here, the panels (<see cref="Panels"/>),
/// the pictures and folders (<see cref="Screenshots"/>), a replayed script and its dice
/// (<see cref="ReplayHost"/>), the window's size (<see cref="WindowControl"/>), its settings
/// (<see cref="HostSettings"/>) and the files they write (<see cref="WindowFiles"/>). It runs on an
/// <see cref="IHostDevice"/>: SDL's window in the game, a fake one in the tests.
/// </summary>
public sealed class DesktopHost : IDisposable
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
    private double accumulator;
    private bool quit;
    private bool first = true;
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
        window = new WindowControl(options, screen, log, Notify, Invalidate, Files);
        Settings = new HostSettings(options, audio, window, pause, log, Notify, Invalidate, Files);
        saveNotice = new SaveNotice(overlay, log);
        Pictures = new Screenshots(options, screen, Files, log, Notify, Invalidate);
        Panels = new Panels(overlay, Settings, Pictures, () => world, log);
        Replay = new ReplayHost(options, log, () => World, Begin, device.PressBack, name => Pictures.Take(name, DrawAll), () => quit = true);
        overlay.Changed += Invalidate;
        input.Changed += Invalidate;
        input.BackOverride = Panels.Close;
        device.Notice += Notify;
        device.HelpRequested += Panels.HelpRequested;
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

    /// <summary>The help and the settings panels.</summary>
    public Panels Panels { get; }

    /// <summary>The folders the help lists, F12's pictures and a script's.</summary>
    public Screenshots Pictures { get; }

    /// <summary>A script played in the window, and the dice of the launch.</summary>
    public ReplayHost Replay { get; }

    /// <summary>Where the window's own files are written: the launch's file writer once it is given (<see cref="WindowFiles.Writer"/>).</summary>
    public WindowFiles Files { get; } = new();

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

    /// <summary>Raised after every logic step.</summary>
    public event Action<World>? Stepped;

    /// <summary>Raised once the first frame is on the screen (the sound device starts then).</summary>
    public event Action? FirstFrame;

    /// <summary>Why the world stands still now, or None.</summary>
    public PauseReason PauseNow() => pause.Now(screen.Status, Replay.Playing, world, overlay.PanelOpen);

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
        StartupTimings.Mark("close: window state handed to the writer");
    }

    /// <summary>Sets the world the frames run on; its first screen's fade counts from here.</summary>
    public void Begin(World w)
    {
        world = w;
        drawer?.Observe(w);
        if (w.Dialog is OverlayDialog dialog)
        {
            dialog.Extra = new DialogChoice
            {
                Caption = TitleCaption,
                Chosen = () => titleWanted = true,
                // Not on the title itself, and not while a script plays (it has its own 'title').
                Offered = () => TitleBuilder is not null && !Replay.Playing && w.CurrentScreen != Screens.ScreenNames.Title,
            };
        }
    }

    /// <summary>The quit dialog's third button: back to the title, the game going on.</summary>
    public const string TitleCaption = "タイトルへ";

    /// <summary>
    /// Builds a new world on the launch's store, opened on the title, as a relaunch would find the
    /// game (the session's); the quit dialog offers タイトルへ only when there is one.
    /// </summary>
    public Func<World>? TitleBuilder { get; set; }

    private bool titleWanted;

    /// <summary>Builds the world of the day's own slot, in the dungeon of that day (the session's).</summary>
    public Func<DateOnly, World>? DayBuilder { get; set; }

    private DateOnly? dayWanted;

    /// <summary>The main slot's 今日の迷宮: the day's world takes this one's place after the frame's steps.</summary>
    public void WantDay(DateOnly day) => dayWanted = day;

    private void ReplaceWithDay(DateOnly day)
    {
        dayWanted = null;
        if (DayBuilder is not { } build)
        {
            return;
        }
        Replace(string.Create(CultureInfo.InvariantCulture, $"window: the dungeon of {day:yyyy-MM-dd} in its own slot"), () => build(day));
    }

    /// <summary>Another world takes this one's place: what the pointer held on the old one is let go, and the picture is drawn anew.</summary>
    private void Replace(string line, Func<World> next)
    {
        log.Log(line);
        input.Release(World);
        Begin(next());
        Invalidate();
    }

    /// <summary>
    /// A run of the day's slot has ended and its summary was put away by the next Go: the player goes
    /// back to the main slot's title rather than into an ordinary run in the day's slot.
    /// </summary>
    private bool DayRunLeft() =>
        TitleBuilder is not null && !Replay.Playing && world is { } w
        && w.FindGameControl() is { daySlot: true, runsEnded: > 0, runSummaryPanel.Active: false };

    /// <summary>Back to the title: the world is replaced between frames' steps, never inside one.</summary>
    private void ReplaceWithTitle()
    {
        titleWanted = false;
        if (TitleBuilder is not { } build)
        {
            return;
        }
        Replace("window: back to the title", build);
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
            // Looked for (and removed) by the file writer too: the main thread never touches the disk.
            bool taken = false;
            Files.Write(RaiseRequest.FileName, () =>
            {
                taken = RaiseRequest.Take(options.StateDir);
                return null;
            }, _ =>
            {
                if (taken)
                {
                    log.Log("window: another copy was started on this save; brought to the front");
                    screen.Raise();
                    Invalidate();
                }
            }, key: RaiseRequest.FileName);
        }
        if (!Replay.Playing)
        {
            Panels.TakeHelpRequest();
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
        if (titleWanted || DayRunLeft())
        {
            ReplaceWithTitle();
        }
        if (dayWanted is { } day)
        {
            ReplaceWithDay(day);
        }
        // How the window's files went (a settings write that failed is told on the screen).
        Files.Pump();
        saveNotice.Update(DateTime.UtcNow);
        // The notices after the save notice, which they keep clear of, as of every control of the screen.
        overlay.Update(now, PauseNow(), Audio.Muted, world);
        if (first)
        {
            StartupTimings.Mark("frame: first steps done");
        }
        status = screen.Status;
        if (redraw.ShouldDraw(World, overlay.Layer, drawer?.VeilAlpha(World) ?? 0, status))
        {
            if (Pictures.Wanted)
            {
                Pictures.Shown(screen.PresentAndKeep(DrawAll));
            }
            else
            {
                screen.Present(DrawAll);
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
                    throw new WindowUnavailableException(DisplayLost.Message, lost: true);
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
        if (Replay.Playing)
        {
            return;
        }
        Panels.TakeHelpRequest();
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
                Pictures.Want();
            }
            return true;
        }
        if (!Replay.Playing && e.Key is Key.F1 or Key.F2)
        {
            if (!e.Repeat)
            {
                Panels.Toggle(e.Key);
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
            if (!Replay.WantsStep())
            {
                break;
            }
            var w = World;
            Device.BeginStep();
            try
            {
                w.Step();
            }
            catch (ForcedDrawException e) when (Replay.Playing)
            {
                Replay.Fail(e.Message);
                break;
            }
            Device.EndStep();
            Replay.AfterStep();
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
        var notice = saveNotice.Shown is { } s ? (s.Label, s.Height, s.Failing, overlay.SaveNoticeY) : ((Label, float, bool, float)?)null;
        drawer.Draw(w, overlay.Layer, notice, input.Focused(top), view);
    }

    public void Dispose()
    {
        drawer?.Dispose();
        Audio.Dispose();
        owned?.Dispose();
        StartupTimings.Mark("close: window closed");
    }
}
