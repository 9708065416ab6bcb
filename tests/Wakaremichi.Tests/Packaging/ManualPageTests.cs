/*
 * Compares the manual page's source with the text the built desktop program prints for --help. The
 * program is run as a child process, so it must have been built beforehand in the same
 * configuration as these tests. Regular expressions draw the long options and exit codes from both
 * texts, the page being cut into its .SH sections first so that each list comes from its own
 * section. A last check looks at the page's title line and the file places it names.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using FontSubset;

namespace Wakaremichi.Tests.Packaging;

/// <summary>The manual page wakaremichi(6) says what the window program's --help says: the same options, the same exit codes.</summary>
public partial class ManualPageTests
{
    private static string Root { get; } = GameText.FindRoot(AppContext.BaseDirectory);

    /// <summary>
    /// The build configuration of this test assembly picks the bin folder of the program under
    /// test, so a Release test run looks for a Release build.
    /// </summary>
    private static string Configuration { get; } =
        typeof(ManualPageTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    /// <summary>
    /// Read once for the class. Root has to be declared above it, since static initializers run in
    /// the order they are written.
    /// </summary>
    private static string Page { get; } = File.ReadAllText(Path.Combine(Root, "packaging", "man", "wakaremichi.6"));

    /// <summary>
    /// Runs the built program with --help and returns its standard output, failing the test when
    /// the program is not built or exits with anything but 0.
    /// </summary>
    private static string Help()
    {
        string dll = Path.Combine(Root, "src", "Wakaremichi.Desktop", "bin", Configuration, "net10.0", "Wakaremichi.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is not built");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--help");
        // With both display variables gone the child is told of no display server, so the help has
        // to be printed without opening a window.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        // Reading to the end comes before the wait: a child that fills the output pipe would
        // otherwise stop writing while this side waits for its exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output;
    }

    // "  --data-dir <data-dir>   Keep ..." and "  -?, -h, --help   Show ...": every long option of the list.
    [GeneratedRegex(@"^\s+(?:-\S+,\s+)*(--[a-z][a-z-]*)", RegexOptions.Multiline)]
    private static partial Regex HelpOption();

    // ".B \-\-debug" or ".BI \-\-seed " N"" on the line after a ".TP" of the OPTIONS section.
    [GeneratedRegex(@"^\.TP\n\.B[IR]?\s+(?:\\-\S*\s*,?\s*""?,?\s*""?\s*)*?\\-\\-([a-z\\-]+)", RegexOptions.Multiline)]
    private static partial Regex PageOption();

    /// <summary>
    /// One digit followed by at least two blanks, so a line "  0   text" gives 0 and a two-digit
    /// number is not taken.
    /// </summary>
    [GeneratedRegex(@"^\s+(\d)\s{2,}", RegexOptions.Multiline)]
    private static partial Regex HelpExitCode();

    /// <summary>
    /// Here the digit must stand alone on its .B line, directly below a .TP.
    /// </summary>
    [GeneratedRegex(@"^\.TP\n\.B (\d)$", RegexOptions.Multiline)]
    private static partial Regex PageExitCode();

    /// <summary>
    /// Returns the text from the heading of a section up to the next .SH line, or to the end of the
    /// page for the last section. The line break in the search text makes the name match in full.
    /// </summary>
    private static string Section(string name)
    {
        int start = Page.IndexOf($".SH {name}\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"the page has no {name} section");
        // The search starts past the heading's first character, and adding 1 to the end keeps the
        // line break that closes the section's last line.
        int end = Page.IndexOf("\n.SH ", start + 1, StringComparison.Ordinal);
        return Page[start..(end < 0 ? Page.Length : end + 1)];
    }

    [Fact]
    public void The_page_lists_exactly_the_options_and_exit_codes_of_help()
    {
        string help = Help();
        var helpOptions = HelpOption().Matches(help).Select(m => m.Groups[1].Value).ToHashSet();
        // The page writes each hyphen as \-, so "exit\-after\-frames" becomes exit-after-frames;
        // the group leaves out the two leading hyphens, which are put back for the comparison.
        var pageOptions = PageOption().Matches(Section("OPTIONS")).Select(m => m.Groups[1].Value.Replace("\\-", "-", StringComparison.Ordinal)).Select(o => "--" + o).ToHashSet();
        Assert.Contains("--exit-after-frames", helpOptions); // the help was read at all
        Assert.Equal(helpOptions.Order(StringComparer.Ordinal), pageOptions.Order(StringComparer.Ordinal));

        // Cutting at the heading keeps an indented digit earlier in the help from counting as an
        // exit code. If the heading is gone the index is -1 and the slice throws.
        string helpCodes = help[help.IndexOf("Exit codes:", StringComparison.Ordinal)..];
        // Exit codes are compared in their order and with repeats, unlike the options, which are
        // sets and may be listed in another order.
        Assert.Equal(HelpExitCode().Matches(helpCodes).Select(m => m.Groups[1].Value), PageExitCode().Matches(Section("EXIT STATUS")).Select(m => m.Groups[1].Value));
    }

    [Fact]
    public void The_page_is_a_section_6_page_that_names_the_files_of_every_system()
    {
        Assert.Matches(@"(?m)^\.TH WAKAREMICHI 6 \d{4}-\d\d-\d\d ""Wakaremichi @VERSION@""", Page);
        string files = Section("FILES");
        foreach (string place in new[] { "prefs.txt", "settings.json", "log.txt", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "%APPDATA%", "Library/Logs" })
        {
            Assert.Contains(place, files, StringComparison.Ordinal);
        }
    }
}
