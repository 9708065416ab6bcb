using Wakaremichi.Desktop.Platform;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// A machine for the desktop loop without a window: a clock that moves only when the loop waits,
/// events that arrive at the times a test gives them, and a window whose state a test sets.
/// </summary>
internal sealed class FakeScreen : IHostDevice
{
    private readonly List<InputEvent> pending = new();

    public double Now { get; private set; } = 1;

    public WindowStatus Status { get; set; } = new(540, 960, true, false, false, false, true);

    public int DisplayHeight { get; set; } = 1080;

    public int RefreshRate => 60;

    public int Presents { get; private set; }

    /// <summary>The clock's reading at each present.</summary>
    public List<double> PresentTimes { get; } = new();

    public List<bool> FullscreenCalls { get; } = new();

    public List<(int W, int H)> SizeCalls { get; } = new();

    public int Raised { get; private set; }

    public List<string> Pictures { get; } = new();

    /// <summary>An event that arrives at <paramref name="e"/>'s own time.</summary>
    public void Queue(InputEvent e)
    {
        pending.Add(e);
        pending.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public void Poll(List<InputEvent> into)
    {
        into.AddRange(pending.Where(e => e.Time <= Now));
        pending.RemoveAll(e => e.Time <= Now);
    }

    public void WaitUntil(double time)
    {
        // An event that arrives first ends the wait, as SDL_WaitEventTimeout does.
        double next = pending.Count > 0 ? pending[0].Time : double.MaxValue;
        Now = Math.Max(Now, Math.Min(time, next));
    }

    /// <summary>Raised as each frame begins to be drawn.</summary>
    public event Action? Presenting;

    public void Present(Action<CanvasView> draw)
    {
        Presenting?.Invoke();
        draw(CanvasView.Fit(Status.Width, Status.Height));
        Presents++;
        PresentTimes.Add(Now);
    }

    public IPicture? PresentAndKeep(Action<CanvasView> draw)
    {
        Present(draw);
        return new Picture(this);
    }

    /// <summary>A picture taken (nothing is drawn for it) is counted where it is saved.</summary>
    public IPicture? TakePicture(Action<CanvasView> draw) => new Picture(this);

    /// <summary>Threads that saved a picture (the window's file writer, or the main thread without one).</summary>
    public List<int> PictureThreads { get; } = new();

    private sealed class Picture(FakeScreen screen) : IPicture
    {
        public bool Save(string path)
        {
            lock (screen.Pictures)
            {
                screen.Pictures.Add(path);
                screen.PictureThreads.Add(Environment.CurrentManagedThreadId);
            }
            return true;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>In full screen the window has the display's size; back in a window, the size it had.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        FullscreenCalls.Add(fullscreen);
        if (fullscreen && !Status.Fullscreen)
        {
            windowed = (Status.Width, Status.Height);
            Status = Status with { Fullscreen = true, Width = DisplayWidth, Height = DisplayHeight };
        }
        else if (!fullscreen && Status.Fullscreen)
        {
            Status = Status with { Fullscreen = false, Width = windowed.W, Height = windowed.H };
        }
    }

    private (int W, int H) windowed = (540, 960);

    public int DisplayWidth { get; set; } = 1920;

    public void SetSize(int width, int height)
    {
        SizeCalls.Add((width, height));
        Status = Status with { Width = width, Height = height };
    }

    public void Raise() => Raised++;
}

/// <summary>A sound device with no sound: nothing opens.</summary>
internal sealed class NoSound : ISoundDevice
{
    public string Driver => "none";

    public bool Open(out string? why)
    {
        why = "a test has no sound card";
        return false;
    }

    public SoundClip? Load(string file, out string? why)
    {
        why = "no sound";
        return null;
    }

    public IVoice NewVoice() => throw new InvalidOperationException("no sound device");

    public float MasterGain
    {
        set { }
    }

    public void Dispose()
    {
    }
}
