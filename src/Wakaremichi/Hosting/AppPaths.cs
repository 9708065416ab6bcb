/*
 * Resolve picks four folders and returns them in an object whose values are fixed once it is
 * built; the two settings paths are derived from them. The first case that applies wins: an
 * override folder, then Windows, then macOS, and otherwise the XDG variables with fallbacks under
 * the home folder. No folder is created or checked here, so that is left to the code that writes.
 */
namespace Wakaremichi.Hosting;

/// <summary>Where the game keeps its files on this machine.</summary>
public sealed class AppPaths
{
    public const string AppName = "wakaremichi";

    public required string DataDir { get; init; }
    public required string ConfigDir { get; init; }
    public required string StateDir { get; init; }
    public required string AssetsDir { get; init; }

    public string UserSettingsPath => Path.Combine(ConfigDir, "settings.json");
    public string DefaultSettingsPath => Path.Combine(AssetsDir, "settings.json");

    /// <summary>XDG folders on Linux, the usual places on Windows and macOS; --data-dir puts everything under one folder.</summary>
    public static AppPaths Resolve(string? dataDirOverride, Func<string, string?>? env = null)
    {
        // Only HOME and the XDG variables are read through env; the system check and the Windows
        // folders ignore it.
        env ??= Environment.GetEnvironmentVariable;
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        if (dataDirOverride is not null)
        {
            // Made absolute at once, so a later change of working directory cannot move the saves.
            // The assets stay beside the program even with an override.
            string root = Path.GetFullPath(dataDirOverride);
            return new AppPaths { DataDir = root, ConfigDir = root, StateDir = root, AssetsDir = assets };
        }
        string home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            // Local application data does not roam with the user's profile, so the state stays on
            // this machine.
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new AppPaths
            {
                DataDir = Path.Combine(appData, "Wakaremichi"),
                ConfigDir = Path.Combine(appData, "Wakaremichi"),
                StateDir = Path.Combine(local, "Wakaremichi"),
                AssetsDir = assets,
            };
        }
        if (OperatingSystem.IsMacOS())
        {
            string support = Path.Combine(home, "Library", "Application Support", "Wakaremichi");
            return new AppPaths
            {
                DataDir = support,
                ConfigDir = support,
                StateDir = Path.Combine(home, "Library", "Logs", "Wakaremichi"),
                AssetsDir = assets,
            };
        }
        return new AppPaths
        {
            DataDir = Path.Combine(Xdg(env, "XDG_DATA_HOME", home, ".local/share"), AppName),
            ConfigDir = Path.Combine(Xdg(env, "XDG_CONFIG_HOME", home, ".config"), AppName),
            StateDir = Path.Combine(Xdg(env, "XDG_STATE_HOME", home, ".local/state"), AppName),
            AssetsDir = assets,
        };
    }

    // XDG says a relative value is to be ignored.
    private static string Xdg(Func<string, string?> env, string name, string home, string fallback)
    {
        string? v = env(name);
        // With XDG_DATA_HOME=/srv/data the data folder is /srv/data/wakaremichi; unset, empty or
        // "data", with home /home/p, it is /home/p/.local/share/wakaremichi.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
    }
}
