/*
 * Writes a digest from a three-line JSON trace, parses it back and compares it with the same trace
 * and with altered, shorter and longer ones. A digest line holds only what changed since the line
 * before, so a difference may lie in a value that was written earlier and carried over. Damaged
 * digest texts must fail in Parse, before any comparison. The messages are checked word for word,
 * since they lead a maintainer to the faulty step.
 */
using Wakaremichi.Replays;

namespace Wakaremichi.Tests.Replays;

/// <summary>The digest names the first line and field where a trace departs from it, and reads only a whole digest.</summary>
public sealed class DigestTests
{
    /// <summary>
    /// Items[2..] drops the leading "0,", so the third trace line can put a 1 there and keep the
    /// array's length.
    /// </summary>
    private const string Items = "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";

    private static readonly string[] Trace =
    [
        $$"""{"cmd":"seed 7","line":1,"frame":3,"panel":"王様の話を聞くか？\r\n聞かないと、入り口へまっすぐに向かう","enemy":null,"hero":{"level":1,"hpMax":50},"items":[{{Items}}],"log":[]}""",
        $$"""{"cmd":"go","line":2,"frame":3,"panel":"スライムが現れた！\r\nスライムは力をためている・・・\r\nどうする？","enemy":"スライム","hero":{"level":1,"hpMax":50},"items":[{{Items}}],"log":["0"]}""",
        $$"""{"cmd":"frames 30","line":3,"frame":33,"panel":"スライムが現れた！\r\nスライムは力をためている・・・\r\nどうする？","enemy":"スライム","hero":{"level":2,"hpMax":55},"items":[1,{{Items[2..]}}],"log":[]}""",
    ];

    private static readonly Replay Walk = new("walk", ["walk.txt"], [], 1);

    private static List<TracedLine> Lines(IEnumerable<string> texts) => texts.Select(t => new TracedLine("walk.txt", t)).ToList();

    private static Digest Committed() => Digest.Parse(Digest.Write(Walk, Lines(Trace)), "walk.digest");

    [Fact]
    public void The_trace_it_was_made_of_matches_and_its_values_are_kept_short()
    {
        string text = Digest.Write(Walk, Lines(Trace));
        Assert.Null(Digest.Parse(text, "walk.digest").Compare(Lines(Trace)));
        string[] lines = text.Split('\n');
        Assert.Equal("lines 3", lines[2]);
        // The second line holds only what changed; a long text is kept as its hash.
        Assert.Matches("^cmd=\"go\"\tline=2\tpanel=#[0-9a-f]{16}\tenemy=\"スライム\"\tlog=\\[\"0\"\\]$", lines[5]);
    }

    /// <summary>
    /// Each case gives the trace line counted from 1, the text to replace, its replacement and part
    /// of the message. For the panel just a hash can be named, as the digest does not keep the
    /// text. The last case swaps two members: the fields still agree, so the bytes have to be
    /// compared as well.
    /// </summary>
    public static TheoryData<int, string, string, string> Changes => new()
    {
        // A member of an object, on the line where it last changed.
        { 3, "\"hpMax\":55", "\"hpMax\":60", "replay 'walk': trace line 3 (walk.txt line 3: \"frames 30\"): field hero.hpMax: expected 55, actual 60" },
        // A value carried over from the line before.
        { 3, "\"enemy\":\"スライム\"", "\"enemy\":\"ゴブリン\"", "trace line 3 (walk.txt line 3: \"frames 30\"): field enemy: expected \"スライム\", actual \"ゴブリン\"" },
        { 3, "\"items\":[1,", "\"items\":[2,", "field items[0]: expected 1, actual 2" },
        { 2, "力をためている", "身構えている", "trace line 2 (walk.txt line 2: \"go\"): field panel: expected the value hashed #" },
        { 2, ",\"enemy\":\"スライム\"", "", "field enemy: expected \"スライム\", missing from the trace" },
        { 1, ",\"log\":[]", ",\"log\":[],\"runSummary\":{\"outcome\":\"death\"}", "trace line 1 (walk.txt line 1: \"seed 7\"): field runSummary.outcome: not in the digest, actual \"death\"" },
        { 2, "{\"cmd\":\"go\",\"line\":2", "{\"line\":2,\"cmd\":\"go\"", "replay 'walk': every field of every line is as the digest has it, yet the trace's bytes are not" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_trace_is_named_by_its_first_differing_line_and_field(int line, string from, string to, string message)
    {
        var changed = Trace.ToArray();
        // Without this check, a search text that no longer occurs would leave the trace unchanged
        // and the failure would seem to be Compare's.
        Assert.Contains(from, changed[line - 1], StringComparison.Ordinal);
        changed[line - 1] = changed[line - 1].Replace(from, to, StringComparison.Ordinal);
        var difference = Committed().Compare(Lines(changed));
        Assert.NotNull(difference);
        Assert.Contains(message, difference.Describe("walk"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_shorter_or_longer_trace_is_named_where_it_parts()
    {
        Assert.Equal("replay 'walk': trace line 3 (script line 3: \"frames 30\"): the trace ends after 2 lines; the digest has 3",
            Committed().Compare(Lines(Trace[..2]))!.Describe("walk"));
        Assert.Equal("replay 'walk': trace line 4 (walk.txt line 3: \"frames 30\"): the trace goes on past the digest's 3 lines",
            Committed().Compare(Lines([.. Trace, Trace[2]]))!.Describe("walk"));
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "wakaremichi replay digest 1\n", "wakaremichi replay digest 9\n" },
        { "lines 3\n", "lines three\n" },
        { "\tline=2\t", "\tline:2\t" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    [InlineData("truncated", "")]
    public void A_damaged_digest_is_refused_with_the_line_at_fault(string from, string to)
    {
        string text = Digest.Write(Walk, Lines(Trace));
        // Removes the last trace line whole, while the header goes on promising 3.
        text = from == "truncated" ? text[..text.TrimEnd('\n').LastIndexOf('\n')] : text.Replace(from, to, StringComparison.Ordinal);
        var e = Assert.Throws<FormatException>(() => Digest.Parse(text, "walk.digest"));
        Assert.StartsWith("walk.digest: ", e.Message, StringComparison.Ordinal);
        Assert.Matches(from switch
        {
            "truncated" => "has 2 of its 3 lines",
            "lines 3\n" => "line 3: 'lines N' expected",
            "\tline=2\t" => "line 6: 'NAME=VALUE' or '-NAME' expected, not 'line:2'",
            _ => "line 1 is not",
        }, e.Message);
    }
}
