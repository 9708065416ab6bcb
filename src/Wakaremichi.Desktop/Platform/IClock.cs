namespace Wakaremichi.Desktop.Platform;

/// <summary>
/// Real time for the desktop loop. Every system: a monotonic clock in seconds. The wait ends
/// early when an input or window event arrives, so a still screen sleeps and yet answers a
/// click in the next frame (SDL_WaitEventTimeout on every system).
/// </summary>
public interface IClock
{
    /// <summary>Seconds since some fixed moment; never goes back.</summary>
    double Now { get; }

    /// <summary>Sleeps until <paramref name="time"/> (<see cref="Now"/>'s scale) or until an event arrives, whichever is first.</summary>
    void WaitUntil(double time);
}
