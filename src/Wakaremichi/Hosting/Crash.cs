namespace Wakaremichi.Hosting;

/// <summary>
/// The last stop of an exception nobody expected: its whole trace goes to the log (or, before
/// there is one, to crash.txt in the launch's state folder, the one its log goes to) and the
/// player reads one short line.
/// </summary>
public static class Crash
{
    /// <summary>The log of the current launch; set as soon as it is open.</summary>
    public static FileLog? Log { get; set; }

    /// <summary>
    /// The state folder this launch uses (its --data-dir, or the usual one), set once the command
    /// line has been checked. Until then no crash file is written anywhere: a folder that was
    /// never asked for is not the place for one.
    /// </summary>
    public static string? StateDir { get; set; }

    /// <summary>Logs <paramref name="e"/>, prints one line, and gives the exit code to end with.</summary>
    public static int Report(Exception e, TextWriter? console = null, FileLog? log = null)
    {
        console ??= Console.Error;
        string where = WriteTrace(e, log ?? Log);
        console.WriteLine($"The game stopped because of an unexpected error ({e.GetType().Name}: {FirstLine(e.Message)}). Details are in {where}");
        console.Flush();
        return ExitCodes.Unexpected;
    }

    /// <summary>Reports exceptions that escape any thread, then ends the process with <see cref="ExitCodes.Unexpected"/>.</summary>
    public static void HandleUnobserved()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            if (args.ExceptionObject is Exception e)
            {
                Environment.Exit(Report(e));
            }
        };
    }

    private static string WriteTrace(Exception e, FileLog? current)
    {
        if (current is { } log)
        {
            try
            {
                log.Log("unexpected error: " + e);
                return log.FilePath;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // The log is closed or its disk is gone: try the crash file.
            }
        }
        if (StateDir is not { } dir)
        {
            return "(nowhere: the game had not yet chosen its folders)";
        }
        try
        {
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "crash.txt");
            File.WriteAllText(path, DateTime.UtcNow.ToString("u") + "\n" + e + "\n");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "(nowhere: the state folder cannot be written)";
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
