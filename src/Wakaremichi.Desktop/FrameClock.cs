namespace Wakaremichi.Desktop;

/// <summary>
/// When the next frame is due: deadlines a period apart on a fixed grid (next += period), so a
/// wait that wakes a little late does not push every later frame back. A frame woken early by an
/// event keeps the deadline it had; one that begins more than a period late (a stall, a dragged
/// window, a pause of the process) starts the grid again from itself rather than racing through
/// the deadlines it missed.
/// </summary>
public sealed class FrameClock
{
    private readonly double period;
    private double next = double.NaN;

    public FrameClock(double period) => this.period = period;

    /// <summary>The deadline of the frame after one that began at <paramref name="frameStart"/>.</summary>
    public double Next(double frameStart)
    {
        if (double.IsNaN(next) || frameStart - next > period)
        {
            next = frameStart + period;
        }
        else if (frameStart >= next)
        {
            next += period;
        }
        return next;
    }
}
