/*
 * Gives manifest lines to Manifest.Parse along with a folder of two small scripts, and checks the
 * replays it returns or the message of its ManifestException. The folder must be real, because
 * Parse refuses a script it does not find there. The lines come from an array, so replays.txt
 * serves as the name in messages.
 */
using Wakaremichi.Replays;

namespace Wakaremichi.Tests.Replays;

/// <summary>replays.txt: a line gives a replay's scripts and the runner's arguments; a bad line is refused by its number.</summary>
public sealed class ManifestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder until Dispose
    /// removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wk-manifest-").FullName;

    public ManifestTests()
    {
        // The case that names c.txt relies on its not being written here.
        File.WriteAllText(Path.Combine(dir, "a.txt"), "seed 1\ngo\n");
        File.WriteAllText(Path.Combine(dir, "b.txt"), "go\n");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_line_gives_the_scripts_in_order_and_the_arguments_as_written()
    {
        var replays = Manifest.Parse(["# comment", "", "first  a.txt+b.txt  --difficulty hard --debug   # a note", "second b.txt --day 2026-04-01 --gauge 150"], dir, "replays.txt");
        Assert.Equal(["first", "second"], replays.Select(r => r.Name));
        Assert.Equal(["a.txt", "b.txt"], replays[0].Scripts);
        Assert.Equal(["--difficulty", "hard", "--debug"], replays[0].Arguments);
        Assert.Equal(["--day", "2026-04-01", "--gauge", "150"], replays[1].Arguments);
        Assert.Equal(4, replays[1].ManifestLine);
    }

    /// <summary>
    /// In "--seed --debug" the second flag must not be swallowed as the seed's value.
    /// </summary>
    [Theory]
    [InlineData("Tour a.txt", "a replay's name is made of a-z, 0-9 and '-', not 'Tour'")]
    [InlineData("tour", "'tour' names no script")]
    [InlineData("tour a.txt+c.txt", "no script 'c.txt' in")]
    [InlineData("tour a.txt --data-dir /tmp/x", "'--data-dir' is not one of the runner's arguments a replay takes")]
    [InlineData("tour a.txt --seed", "--seed needs its value")]
    [InlineData("tour a.txt --seed --debug", "--seed needs its value")]
    [InlineData("tour a.txt --debug --debug", "--debug is given twice")]
    public void A_bad_line_is_refused_by_its_number(string line, string message)
    {
        // A valid line goes first, so the number reported has to be 2.
        var e = Assert.Throws<ManifestException>(() => Manifest.Parse(["ok b.txt", line], dir, "replays.txt"));
        Assert.StartsWith("replays.txt: line 2: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_given_twice_or_no_replay_at_all_is_refused()
    {
        Assert.Contains("line 2: 'ok' is named twice", Assert.Throws<ManifestException>(() => Manifest.Parse(["ok a.txt", "ok b.txt"], dir, "replays.txt")).Message, StringComparison.Ordinal);
        Assert.Contains("names no replay", Assert.Throws<ManifestException>(() => Manifest.Parse(["# nothing"], dir, "replays.txt")).Message, StringComparison.Ordinal);
    }
}
