namespace Wakaremichi.Replays;

/// <summary>One committed replay: its scripts, played one after another on one fresh data folder, and the runner's arguments.</summary>
public sealed record Replay(string Name, IReadOnlyList<string> Scripts, IReadOnlyList<string> Arguments, int ManifestLine)
{
    /// <summary>The digest beside the manifest: NAME.digest.</summary>
    public string DigestFile(string folder) => Path.Combine(folder, Name + ".digest");

    public override string ToString() => Name;
}

/// <summary>A manifest line that cannot be used.</summary>
public sealed class ManifestException(string message) : Exception(message);

/// <summary>
/// tests/replays/replays.txt: one replay a line, <c>NAME SCRIPT[+SCRIPT…] [ARGUMENT…]</c>; '#' starts a comment.
/// The scripts are relative to the manifest's folder; the arguments are the runner's own, as typed on its
/// command line, of those that choose how the game plays. The data folder, the script and the trace are the
/// player's to give, so they have no place here.
/// </summary>
public static class Manifest
{
    public const string FileName = "replays.txt";

    private static readonly string[] Switches = ["--debug"];
    private static readonly string[] WithValue = ["--seed", "--difficulty", "--gauge", "--day", "--ads"];

    public static IReadOnlyList<Replay> Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ManifestException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(lines, folder, path);
    }

    public static IReadOnlyList<Replay> Parse(IReadOnlyList<string> lines, string folder, string shownAs)
    {
        var replays = new List<Replay>();
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines[i];
            int hash = text.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                text = text[..hash];
            }
            string[] words = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            int n = i + 1;
            string Bad(string what) => $"{shownAs}: line {n}: {what}";
            string name = words[0];
            if (!name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
            {
                throw new ManifestException(Bad($"a replay's name is made of a-z, 0-9 and '-', not '{name}'"));
            }
            if (replays.Any(r => r.Name == name))
            {
                throw new ManifestException(Bad($"'{name}' is named twice"));
            }
            if (words.Length < 2)
            {
                throw new ManifestException(Bad($"'{name}' names no script"));
            }
            var scripts = words[1].Split('+');
            foreach (string script in scripts)
            {
                if (script.Length == 0 || !File.Exists(Path.Combine(folder, script)))
                {
                    throw new ManifestException(Bad($"no script '{script}' in {folder}"));
                }
            }
            var arguments = words[2..];
            for (int a = 0; a < arguments.Length; a++)
            {
                string word = arguments[a];
                if (arguments.AsSpan(0, a).Contains(word))
                {
                    throw new ManifestException(Bad($"{word} is given twice"));
                }
                if (Switches.Contains(word))
                {
                    continue;
                }
                if (!WithValue.Contains(word))
                {
                    throw new ManifestException(Bad($"'{word}' is not one of the runner's arguments a replay takes: {string.Join(", ", WithValue.Concat(Switches))}"));
                }
                if (++a == arguments.Length || arguments[a].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ManifestException(Bad($"{word} needs its value"));
                }
            }
            replays.Add(new Replay(name, scripts, arguments, n));
        }
        if (replays.Count == 0)
        {
            throw new ManifestException($"{shownAs}: names no replay");
        }
        return replays;
    }
}
