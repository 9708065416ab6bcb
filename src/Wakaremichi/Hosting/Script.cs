/*
 * Turns script text into a checked list of commands, running none of them. Load reads a file
 * through GuardedFile under a size cap and passes the text to Parse, which strips comments, splits
 * each line into words and validates it by its first word. Expect and OneOf hold the shared checks
 * and throw ScriptException, so parsing stops at the first bad line and the caller gets a whole
 * list or an error, never a partial list. Order matters for two commands: 'seed' must come first,
 * and 'ads' must precede any command that counts as a frame.
 */
using System.Globalization;

namespace Wakaremichi.Hosting;

/// <summary>A bad script line: its number and what is wrong.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"line {line}: {message}") => Line = line;

    public ScriptException()
    {
    }

    public ScriptException(string message) : base(message)
    {
    }

    public ScriptException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>
    /// Counts from 1 when set by Parse; stays 0 when the exception was made by a constructor that
    /// takes no line.
    /// </summary>
    public int Line { get; }
}

/// <summary>One command of a script, with the line it came from.</summary>
public sealed record ScriptCommand(int Line, string Verb, string Arg, int Number, string Text)
{
    /// <summary>The numbers of a 'draws' command.</summary>
    public IReadOnlyList<int> Values { get; init; } = [];
}

/// <summary>
/// The script language of recordings, replays and the headless runner: one command a line,
/// '#' starts a comment. The commands are a stable interface (docs/headless.md).
/// </summary>
public static class Script
{
    /// <summary>
    /// These lists are both the check and the text of OneOf's error. The word-count errors for
    /// 'debug' and 'ad' in Parse spell the same words out by hand, so a new word has to be added
    /// there too.
    /// </summary>
    public static readonly string[] DebugOps = ["go", "back", "heal", "shuffle"];
    public static readonly string[] DialogOps = ["back", "yes", "no"];
    public static readonly string[] KeyOps = ["confirm", "left", "right", "cancel"];
    public static readonly string[] AdTargets = ["interstitial", "video"];
    public static readonly string[] InterstitialOps = ["loaded", "failed", "closed"];
    public static readonly string[] VideoOps = ["loaded", "failed", "closed", "watched"];

    /// <summary>The longest a 'wait' steps before it gives up.</summary>
    public const int WaitLimit = 600;

    /// <summary>The largest script read: a recording of many hours of play is a few megabytes.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>
    /// Reads and parses a script file; null and a message naming the file when it cannot be used
    /// (a folder, a pipe, a device, a link that loops or leads nowhere, over the cap, not UTF-8).
    /// </summary>
    public static List<ScriptCommand>? Load(string path, out string? problem)
    {
        try
        {
            var commands = Parse(GuardedFile.ReadText(path, MaxFileBytes));
            problem = null;
            return commands;
        }
        catch (ScriptException e)
        {
            problem = $"{path}: {e.Message}";
        }
        catch (GuardedFileException e)
        {
            problem = $"{path}: {e.Problem}";
        }
        return null;
    }

    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        // Set by the commands that count as a frame and read only by 'ads'.
        bool anyFrame = false;
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines are counted too, so the number matches what an editor shows.
            int n = i + 1;
            string raw = lines[i];
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            // A '#' cuts the line even in the middle of a word: "tap a#b" is read as "tap a". Trim
            // also drops the '\r' that splitting on '\n' leaves in files with Windows line ends.
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            // Runs of spaces and tabs act as one separator, and the line is not blank here, so
            // parts[0] exists.
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string verb = parts[0];
            string arg = parts.Length > 1 ? parts[1] : "";
            int extra = parts.Length - 1;
            // Captures this line's values; Number stays 0 for commands without a count, and Text
            // is the line without its comment.
            ScriptCommand Cmd(int number = 0) => new(n, verb, arg, number, line);
            switch (verb)
            {
                case "go" or "left" or "right" or "wait" or "restart" or "title":
                    Expect(n, verb, extra, 0);
                    list.Add(Cmd());
                    // 'restart' alone in this group is not a frame, so 'ads' may still follow it.
                    anyFrame |= verb != "restart";
                    break;
                case "frames":
                    Expect(n, verb, extra, 1);
                    // NumberStyles.None refuses signs and separators, which rules out negatives; a
                    // number too big for an int fails to parse. "frames 0" passes and still counts
                    // as a frame for 'ads'.
                    if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames > 10_000_000)
                    {
                        throw new ScriptException(n, $"'frames' takes a whole number of frames from 0 to 10000000, not '{arg}'");
                    }
                    list.Add(Cmd(frames));
                    anyFrame = true;
                    break;
                case "seed":
                    Expect(n, verb, extra, 1);
                    // Only commands enter the list, so comments and blank lines may stand above
                    // 'seed', while a second 'seed' is refused.
                    if (list.Count > 0)
                    {
                        throw new ScriptException(n, "'seed' must be the first command");
                    }
                    // Only the range is checked here. A ulong does not fit the int Number, so the
                    // seed travels as text in Arg.
                    if (!ulong.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    {
                        throw new ScriptException(n, $"'seed' takes a whole number from 0 to {ulong.MaxValue}, not '{arg}'");
                    }
                    list.Add(Cmd());
                    break;
                case "ads":
                    Expect(n, verb, extra, 1);
                    OneOf(n, verb, arg, AdsModes.All);
                    if (anyFrame)
                    {
                        throw new ScriptException(n, "'ads' must come before the first frame");
                    }
                    list.Add(Cmd());
                    break;
                case "debug":
                    if (extra is < 1 or > 2)
                    {
                        throw new ScriptException(n, "'debug' takes go, back, heal or shuffle, and optionally how many times");
                    }
                    OneOf(n, verb, arg, DebugOps);
                    int times = 1;
                    // With no second word the parse is skipped and times stays 1: "debug heal"
                    // gives 1, "debug heal 3" gives 3.
                    if (extra == 2 && (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1 || times > 100_000))
                    {
                        throw new ScriptException(n, $"'debug {arg}' takes a count from 1 to 100000, not '{parts[2]}'");
                    }
                    list.Add(Cmd(times));
                    break;
                case "dialog":
                    Expect(n, verb, extra, 1);
                    OneOf(n, verb, arg, DialogOps);
                    list.Add(Cmd());
                    break;
                case "key":
                    Expect(n, verb, extra, 1);
                    OneOf(n, verb, arg, KeyOps);
                    list.Add(Cmd());
                    break;
                case "tap" or "screenshot":
                    Expect(n, verb, extra, 1);
                    // Dots and path separators are refused, so the name is one plain word; 'tap'
                    // accepts any word.
                    if (verb == "screenshot" && arg.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
                    {
                        throw new ScriptException(n, $"a screenshot name may hold letters, digits, '-' and '_' only, not '{arg}'");
                    }
                    list.Add(Cmd());
                    break;
                case "draws":
                    if (extra == 0)
                    {
                        throw new ScriptException(n, "'draws' takes one or more whole numbers");
                    }
                    var values = new List<int>();
                    foreach (var word in parts.Skip(1))
                    {
                        // Unlike the other numbers, these may carry a sign: "-1" is accepted.
                        if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                        {
                            throw new ScriptException(n, $"'draws' takes whole numbers, not '{word}'");
                        }
                        values.Add(v);
                    }
                    // "draws 3 -1 7" gives Values 3, -1, 7, while Arg holds just "3".
                    list.Add(Cmd() with { Values = values });
                    break;
                case "ad":
                    if (extra != 2)
                    {
                        throw new ScriptException(n, "'ad' takes two words: interstitial loaded|failed|closed, or video loaded|failed|closed|watched");
                    }
                    OneOf(n, "ad", arg, AdTargets);
                    // The target was checked on the line before, so anything but "video" is
                    // "interstitial" here; 'watched' is valid for video only.
                    OneOf(n, "ad " + arg, parts[2], arg == "video" ? VideoOps : InterstitialOps);
                    // Not made with Cmd, because Arg must carry both words: "ad video watched"
                    // gives Arg "video watched".
                    list.Add(new ScriptCommand(n, verb, arg + " " + parts[2], 0, line));
                    break;
                default:
                    // Verbs match by exact case, so "Go" ends up here.
                    throw new ScriptException(n, $"unknown command '{verb}'");
            }
        }
        return list;
    }

    /// <summary>
    /// The count excludes the verb and must match exactly, so surplus words are an error rather
    /// than ignored.
    /// </summary>
    private static void Expect(int line, string verb, int got, int want)
    {
        if (got != want)
        {
            throw new ScriptException(line, want == 0 ? $"'{verb}' takes nothing after it" : $"'{verb}' takes {want} word{(want == 1 ? "" : "s")} after it");
        }
    }

    private static void OneOf(int line, string verb, string arg, string[] allowed)
    {
        // The comparison is case-sensitive: "Yes" is refused where "yes" is allowed.
        if (!allowed.Contains(arg))
        {
            throw new ScriptException(line, $"'{verb}' takes one of {string.Join(", ", allowed)}, not '{arg}'");
        }
    }
}
