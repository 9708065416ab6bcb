using System.Reflection;

namespace Wakaremichi.Hosting;

/// <summary>
/// Which build this is: the version set once for the whole solution and the commit it was built
/// from, both baked in at build time ("nogit" for a tree built outside git).
/// </summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+')[0];

    public static string Commit => Informational.Contains('+', StringComparison.Ordinal) ? Informational[(Informational.IndexOf('+', StringComparison.Ordinal) + 1)..] : "nogit";

    /// <summary>The line both programs print for their version and the log starts with.</summary>
    public static string Describe(string program) => $"{program} {Version} (commit {Commit})";
}
