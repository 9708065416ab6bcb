namespace Wakaremichi.Desktop;

/// <summary>
/// The display went away under a running game, however it was found out (SDL's event, or Xlib's
/// handler for a broken connection, which must end the process itself): before the program ends the
/// writers (the save, history.txt, settings.json, window.json, pictures) are given a bounded time to
/// write what they hold, and the player is told whether the game was saved at its last step.
/// </summary>
internal static class DisplayLost
{
    /// <summary>How long the writers may take once the display is gone.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(2);

    /// <summary>What the host says when SDL finds the display gone, before the writers are drained.</summary>
    public const string Message = "The game's window was lost (the display went away); start it again to go on.";

    private static Func<bool>? drain;

    /// <summary>The writers of the launch that plays now: true when everything they held was written, within <see cref="DrainLimit"/>.</summary>
    public static void Use(Func<bool>? writers) => Volatile.Write(ref drain, writers);

    /// <summary>
    /// Drains the writers, once: true when all was written, false when not; null when no launch had
    /// writers yet (the display went away before the game began, and nothing had been saved).
    /// </summary>
    public static bool? Drain()
    {
        var writers = Interlocked.Exchange(ref drain, null);
        try
        {
            return writers?.Invoke();
        }
        catch (Exception)
        {
            // Called from Xlib's handler too: nothing may escape into native code.
            return false;
        }
    }

    /// <summary>The sentence about the save that ends the message, as the drain went.</summary>
    public static string Saved(bool? written) => written == false
        ? "Not everything could be written before the game ended (the disk did not finish in time, or the last save failed; the log says which); start it again to go on from its last save that was written."
        : "The game was saved at its last step; start it again to go on.";

    /// <summary>The whole message when SDL found the display gone, after the drain.</summary>
    public static string Told(bool? written) => "The game's window was lost (the display went away). " + Saved(written);
}
