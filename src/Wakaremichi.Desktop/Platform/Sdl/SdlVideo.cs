using System.Numerics;
using SDL;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using static SDL.SDL3;

namespace Wakaremichi.Desktop.Platform.Sdl;

/// <summary>
/// The window, its renderer, the clock and the event queue on SDL3. Windows: the windows video
/// driver and Direct3D 11; macOS: Cocoa and Metal; Linux: X11 (Wayland where there is no X
/// display) and OpenGL. All calls come from the main thread.
/// </summary>
public sealed unsafe class SdlVideo : IHostDevice, IDisposable
{
    private readonly SDL_Window* window;
    private readonly SdlGraphics graphics;
    private readonly Dictionary<SDL_JoystickID, nint> pads = new();
    private bool pointerIn;
    private bool hidden;
    private bool fullscreen;
    private bool gamepads;

    private SdlVideo(SDL_Window* window, SDL_Renderer* renderer)
    {
        this.window = window;
        graphics = new SdlGraphics(renderer);
        var flags = SDL_GetWindowFlags(window);
        hidden = (flags & SDL_WindowFlags.SDL_WINDOW_HIDDEN) != 0;
    }

    /// <summary>What draws into this window.</summary>
    public IGraphics Graphics => graphics;

    /// <summary>The renderer SDL chose (opengl, direct3d11, metal, software).</summary>
    public string RendererName => graphics.Name;

    /// <summary>
    /// Starts SDL's video (the display's connection and what it offers) before the window is
    /// wanted, so that it goes on beside other work of the start. The window's own start then
    /// finds it running. Dispose once the window is open, or when none will be; null when video
    /// cannot start, which opening the window then reports.
    /// </summary>
    public static IDisposable? StartEarly()
    {
        SdlSystem.Start();
        bool started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        StartupTimings.Mark("window: video started (beside the launch)");
        return started ? new EarlyVideo() : null;
    }

    private sealed class EarlyVideo : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            }
        }
    }

    /// <summary>
    /// Starts SDL's video and opens a resizable window of the given size (in pixels) with its
    /// renderer; <paramref name="hiddenWindow"/> keeps it off screen (tests). Gamepads come
    /// later (<see cref="StartGamepads"/>), so they cost the window's first frame nothing.
    /// </summary>
    public static SdlVideo Open(string title, int width, int height, int minWidth, int minHeight, bool hiddenWindow = false)
    {
        SdlSystem.Start();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new WindowUnavailableException(CannotOpen(SDL_GetError()));
        }
        StartupTimings.Mark("window: video ready");
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (hiddenWindow)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Linux draws with OpenGL: a window made for it from the start is not made a second
            // time when the renderer comes (SDL would replace the X window, and a tool that found
            // the first one would hold a window that is gone).
            flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }
        var w = SDL_CreateWindow(title, width, height, flags);
        if (w == null)
        {
            throw new WindowUnavailableException(CannotOpen(SDL_GetError()));
        }
        StartupTimings.Mark("window: made");
        var r = SDL_CreateRenderer(w, (string?)null);
        StartupTimings.Mark("window: renderer made");
        if (r == null)
        {
            string why = SDL_GetError() ?? "";
            SDL_DestroyWindow(w);
            throw new WindowUnavailableException($"The game's window has no usable graphics: {why}.");
        }
        if (WindowMinimum.HeldBySystem)
        {
            SDL_SetWindowMinimumSize(w, minWidth, minHeight);
        }
        // Paced by the loop, which also waits for events; a display that syncs stays smooth.
        SDL_SetRenderVSync(r, 1);
        return new SdlVideo(w, r);
    }

    /// <summary>
    /// Starts SDL's gamepads; the pads already plugged in then arrive as added events, as later
    /// ones do. A machine where they cannot start plays on with the keyboard and the mouse.
    /// </summary>
    public void StartGamepads(IDebugLog log)
    {
        if (gamepads)
        {
            return;
        }
        gamepads = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        if (!gamepads)
        {
            log.Log($"window: gamepads cannot be used ({SDL_GetError()})");
        }
    }

    /// <summary>Why the window did not open, for the player: on X11 the display is named, as it is the likely cause.</summary>
    private static string CannotOpen(string? why)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        return (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(display)
            ? $"The game's window cannot be opened: the display {display} went away or turned the game away while the window was opening ({why})."
            : $"The game's window cannot be opened ({why}).";
    }

    public double Now => SDL_GetTicksNS() / 1e9;

    public void WaitUntil(double time)
    {
        double left = time - Now;
        if (left <= 0)
        {
            return;
        }
        // Wakes for the first event, which stays in the queue for the next Poll. The whole
        // milliseconds go to the event wait, rounded down so the frame is never late; the rest
        // is a short sleep (not SDL_DelayPrecise, which spins its last millisecond).
        int ms = (int)(left * 1000);
        if (ms > 0 && SDL_WaitEventTimeout(null, ms))
        {
            return;
        }
        double rest = time - Now;
        if (rest > 0)
        {
            SDL_DelayNS((ulong)(rest * 1e9));
        }
    }

    public WindowStatus Status
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            var flags = SDL_GetWindowFlags(window);
            return new WindowStatus(
                w,
                h,
                (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0,
                (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0,
                hidden || (flags & SDL_WindowFlags.SDL_WINDOW_HIDDEN) != 0,
                fullscreen,
                pointerIn);
        }
    }

    public int DisplayHeight
    {
        get
        {
            var mode = SDL_GetDesktopDisplayMode(SDL_GetDisplayForWindow(window));
            return mode == null ? 0 : mode->h;
        }
    }

    public int RefreshRate
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
            return mode == null || mode->refresh_rate <= 0 ? 0 : (int)MathF.Round(mode->refresh_rate);
        }
    }

    public void SetFullscreen(bool fullscreen)
    {
        // No display mode given: the desktop's own, borderless.
        SDL_SetWindowFullscreen(window, fullscreen);
        this.fullscreen = fullscreen;
    }

    public void SetSize(int width, int height) => SDL_SetWindowSize(window, width, height);

    public void Raise()
    {
        SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
    }

    /// <summary>Sets the window's icon from RGBA pixels.</summary>
    public void SetIcon(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var surface = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)p, width * 4);
            if (surface != null)
            {
                SDL_SetWindowIcon(window, surface);
                SDL_DestroySurface(surface);
            }
        }
    }

    public void Present(Action<CanvasView> draw)
    {
        int w, h;
        SDL_GetRenderOutputSize(graphics.Renderer, &w, &h);
        draw(CanvasView.Fit(w, h));
        SDL_RenderPresent(graphics.Renderer);
    }

    public IPicture? PresentAndKeep(Action<CanvasView> draw)
    {
        int w, h;
        SDL_GetRenderOutputSize(graphics.Renderer, &w, &h);
        draw(CanvasView.Fit(w, h));
        // The back buffer is read before it is shown, as SDL asks.
        var picture = graphics.ReadShown();
        SDL_RenderPresent(graphics.Renderer);
        return picture;
    }

    public IPicture? TakePicture(Action<CanvasView> draw)
    {
        var (w, h) = OutputSize();
        return graphics.TakeDrawn(w, h, () => draw(CanvasView.Fit(w, h)));
    }

    /// <summary>Draws off screen at the given size and hands back the pixels, RGBA row by row (tests).</summary>
    public uint[] ReadDrawn(int width, int height, Action draw) => graphics.ReadDrawn(width, height, draw);

    private (int Width, int Height) OutputSize()
    {
        int w, h;
        SDL_GetRenderOutputSize(graphics.Renderer, &w, &h);
        return (w, h);
    }

    public void Poll(List<InputEvent> into)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            if (Translate(ref e) is { } ev)
            {
                into.Add(ev);
            }
        }
    }

    private InputEvent? Translate(ref SDL_Event e)
    {
        var type = (SDL_EventType)e.type;
        double t = e.common.timestamp / 1e9;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                var k = e.key;
                var key = KeyOf(k.key);
                var mods = ModsOf(k.mod);
                return type == SDL_EventType.SDL_EVENT_KEY_DOWN
                    ? InputEvent.KeyPress(key, t, mods, k.repeat)
                    : InputEvent.KeyRelease(key, t, mods);
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                var b = e.button;
                var at = ToPixels(b.x, b.y);
                var held = ModsOf(SDL_GetModState());
                return type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN
                    ? InputEvent.Press(at, t, b.button, held)
                    : InputEvent.Release(at, t, b.button, held);
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                pointerIn = true;
                return InputEvent.Move(ToPixels(e.motion.x, e.motion.y), t);
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (!pads.ContainsKey(e.gdevice.which))
                {
                    pads[e.gdevice.which] = (nint)SDL_OpenGamepad(e.gdevice.which);
                }
                return null;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (pads.Remove(e.gdevice.which, out nint pad) && pad != 0)
                {
                    SDL_CloseGamepad((SDL_Gamepad*)pad);
                }
                return null;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                var button = PadOf((SDL_GamepadButton)e.gbutton.button);
                return new InputEvent(type == SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN ? InputKind.PadDown : InputKind.PadUp, t) { Pad = button };
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return InputEvent.OfWindow(WindowChange.CloseRequested, t);
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                hidden = false;
                return InputEvent.OfWindow(WindowChange.Shown, t);
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                hidden = true;
                return InputEvent.OfWindow(WindowChange.Hidden, t);
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                return InputEvent.OfWindow(WindowChange.Minimised, t);
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                return InputEvent.OfWindow(WindowChange.Restored, t);
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                return InputEvent.OfWindow(WindowChange.FocusGained, t);
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                return InputEvent.OfWindow(WindowChange.FocusLost, t);
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                return InputEvent.OfWindow(WindowChange.Exposed, t);
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                return InputEvent.OfWindow(WindowChange.Resized, t);
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                return InputEvent.OfWindow(WindowChange.Resized, t);
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER:
                pointerIn = true;
                return InputEvent.OfWindow(WindowChange.PointerEntered, t);
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                pointerIn = false;
                return InputEvent.OfWindow(WindowChange.PointerLeft, t);
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                // The texture objects stay the renderer's; their pictures are gone and are made again.
                graphics.RestoreWhite();
                return InputEvent.OfWindow(WindowChange.TexturesLost, t);
            case SDL_EventType.SDL_EVENT_WINDOW_DESTROYED:
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_LOST:
                return InputEvent.OfWindow(WindowChange.DisplayLost, t);
            default:
                return null;
        }
    }

    /// <summary>Mouse places come in window points; the canvas is laid out in pixels (they differ on a high-density screen).</summary>
    private Vector2 ToPixels(float x, float y)
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        return w > 0 && h > 0 ? new Vector2(x * pw / w, y * ph / h) : new Vector2(x, y);
    }

    private static Modifiers ModsOf(SDL_Keymod mod)
    {
        var m = Modifiers.None;
        if (((uint)mod & SDL_KMOD_SHIFT) != 0)
        {
            m |= Modifiers.Shift;
        }
        if (((uint)mod & SDL_KMOD_ALT) != 0)
        {
            m |= Modifiers.Alt;
        }
        if (((uint)mod & SDL_KMOD_CTRL) != 0)
        {
            m |= Modifiers.Ctrl;
        }
        return m;
    }

    private static Key KeyOf(SDL_Keycode code) => (uint)code switch
    {
        SDLK_RETURN => Key.Enter,
        SDLK_KP_ENTER => Key.KeypadEnter,
        SDLK_ESCAPE => Key.Escape,
        SDLK_BACKSPACE => Key.Backspace,
        SDLK_TAB => Key.Tab,
        SDLK_SPACE => Key.Space,
        SDLK_UP => Key.Up,
        SDLK_DOWN => Key.Down,
        SDLK_LEFT => Key.Left,
        SDLK_RIGHT => Key.Right,
        SDLK_A => Key.A,
        SDLK_D => Key.D,
        SDLK_M => Key.M,
        SDLK_N => Key.N,
        SDLK_Y => Key.Y,
        SDLK_F1 => Key.F1,
        SDLK_F2 => Key.F2,
        SDLK_F11 => Key.F11,
        SDLK_F12 => Key.F12,
        SDLK_C => Key.C,
        SDLK_PAGEUP => Key.PageUp,
        SDLK_PAGEDOWN => Key.PageDown,
        >= SDLK_0 and <= SDLK_9 => Key.Digit0 + (int)((uint)code - SDLK_0),
        >= SDLK_KP_1 and <= SDLK_KP_9 => Key.Digit1 + (int)((uint)code - SDLK_KP_1),
        SDLK_KP_0 => Key.Digit0,
        _ => Key.Other,
    };

    private static PadButton PadOf(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.A,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.B,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadButton.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadButton.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadButton.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadButton.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => PadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => PadButton.RightShoulder,
        _ => PadButton.Other,
    };

    public void Dispose()
    {
        foreach (nint pad in pads.Values)
        {
            if (pad != 0)
            {
                SDL_CloseGamepad((SDL_Gamepad*)pad);
            }
        }
        pads.Clear();
        graphics.Dispose();
        SDL_DestroyWindow(window);
        if (gamepads)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        }
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}
