namespace Wakaremichi.Desktop;

/// <summary>
/// How a second copy that is turned away asks the running one to come to the front: it leaves a
/// small file in the state folder, which the running copy looks for twice a second and removes.
/// A file works the same on every system and needs no port, pipe or message of a window system;
/// nothing of the save is touched.
/// </summary>
public static class RaiseRequest
{
    public const string FileName = "raise-window.request";

    public static string PathIn(string stateDir) => Path.Combine(stateDir, FileName);

    /// <summary>Asks the copy that owns this state folder to show itself; false when the file cannot be left.</summary>
    public static bool Send(string stateDir)
    {
        try
        {
            File.WriteAllText(PathIn(stateDir), "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True once for each request left since the last look; the request is removed.</summary>
    public static bool Take(string stateDir)
    {
        string path = PathIn(stateDir);
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Seen all the same; it is tried again next time.
        }
        return true;
    }
}
