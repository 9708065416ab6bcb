/*
 * Walks a headless game through the records pages, their opened runs and the run summaries, all
 * filled from one history of very long entries. RecordStates and SummaryStates yield a name and a
 * World for each state, and both tests go through the two in turn. One test compares rectangles as
 * CanvasView places them at several window sizes; the other measures label text with glyphs of the
 * SDL fixture's font. The states are lazy views of a running game, so each has to be examined
 * before the next is asked for.
 */
using Wakaremichi.Desktop;
using Wakaremichi.Desktop.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The records screen in each of its states, and the run summary with its コピー button, filled with
/// the longest texts they can hold: no two of their rectangles meet at any window size, and every
/// line fits its box in the system font, at the smallest window as at the canvas's own size.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class RecordScreenLayoutTests(SdlFixture sdl)
{
    /// <summary>Runs whose lines are as long as a run can make them: the deepest depth, numbers past any run's, long causes, every mark.</summary>
    private static RunHistory LongestHistory()
    {
        var h = new RunHistory();
        var ended = new DateTime(2027, 12, 31, 23, 59, 0);
        // The base run that the entries below vary. A larger i means an earlier end, which keeps
        // the times distinct. PlayFrames is 2,159,999, one frame short of ten hours at sixty a
        // second.
        RunRecord Big(int i) => new()
        {
            Ended = ended.AddMinutes(-i),
            Depth = 1001,
            Level = 99,
            Kills = 9999,
            Gold = 999999,
            Chests = 999,
            PlayFrames = (60L * 3600 * 10) - 1,
            Difficulty = Difficulty.Hard,
            Gauge = 200,
            Cause = "がいこつ戦士のなれのはて",
        };
        // These variants switch on the marks that change a line: ending, seed, day, practice,
        // difficulty and gauge. ulong.MaxValue is the longest seed there can be, at 20 digits.
        h.Add(Big(9) with { Ending = 2, Cause = RunBook.EndingTitles[2] });
        h.Add(Big(8) with { Seeded = true, Seed = ulong.MaxValue, Ending = 2, Cause = RunBook.EndingTitles[2] });
        h.Add(Big(7) with { Difficulty = Difficulty.Normal, Day = new DateOnly(2027, 12, 31), Practice = true, Ending = 2, Cause = RunBook.EndingTitles[2] });
        h.Add(Big(6) with { Seed = ulong.MaxValue });
        h.Add(Big(5) with { Difficulty = Difficulty.Easy, Gauge = 150 });
        h.Add(Big(4));
        for (int i = 0; i < 3; i++)
        {
            // Three different days, 30, 29 and 28 December, one for each of these runs.
            h.Add(Big(i) with { Difficulty = Difficulty.Normal, Cause = RunBook.DragonDefeated, Day = new DateOnly(2027, 12, 30 - i) });
        }
        h.Add(Big(10) with { Depth = 800, Cause = "オーク" });
        return h;
    }

    /// <summary>The records screen, then each page and each of the first page's runs opened, by a name for the message.</summary>
    private static IEnumerable<(string State, World World)> RecordStates()
    {
        // The same World is yielded again and again while the game moves on beneath it, so
        // collecting the states into a list first would leave every entry showing the last one.
        var store = new MemoryRunHistoryStore();
        store.Save(LongestHistory());
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Database.KEY_HIGHPROGRESS, 1001);
        var g = new HeadlessGame(new SplitMix64Random(1), prefs, history: store);
        g.Step();
        g.Tap("agreeButton");
        g.Step();
        g.Tap("recordButton");
        g.Step();
        var control = g.World.Find("RecordControl")!.Get<RecordControl>()!;
        for (int p = 0; p < control.PageCount; p++)
        {
            control.ShowPage(p);
            yield return ($"page {p} ({g.Text("recordTitle")})", g.World);
            if (g.Text("recordTitle") == "冒険の履歴")
            {
                for (int row = 0; row < RecordControl.RunsPerPage; row++)
                {
                    // A page may have fewer runs than rows, and an empty row has nothing to open.
                    if (control.RunAtRow(row) is not null)
                    {
                        g.Tap("runRow" + row);
                        yield return ($"page {p}, run {row} opened", g.World);
                        g.Tap(RecordControl.CopyButtonName);
                        yield return ($"page {p}, run {row} copied", g.World);
                        // Goes back to the list, since the next row can only be tapped there.
                        g.Tap("runBackButton");
                    }
                }
            }
        }
    }

    /// <summary>The game screen with the longest summary standing and its button shown.</summary>
    private static IEnumerable<(string State, World World)> SummaryStates()
    {
        var history = LongestHistory();
        var store = new MemoryRunHistoryStore();
        store.Save(history);
        var g = new HeadlessGame(new SplitMix64Random(1), history: store).OpenGameScreen();
        var gc = g.Control!;
        foreach (var run in history.Runs)
        {
            // Puts the summary up directly instead of playing to a death, so the panel, its text
            // and its label have to be set and shown together here.
            gc.lastRunSummary = run;
            // The run is moved to the end of the list handed over, so that it stands last among
            // the runs, as one that has just ended would.
            gc.runSummaryText!.Text = string.Join("\r\n", RunBook.SummaryLines(run, [.. history.Runs.Where(r => r != run), run]));
            gc.runSummaryPanel!.SetActive(true);
            gc.runSummaryLabelObject!.SetActive(true);
            g.Step();
            yield return ($"summary of {RunBook.ShareLine(run)}", g.World);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share an edge count as meeting: with a.Right
    /// and b.X both 100, neither lies clear of the other.
    /// </summary>
    private static bool Meet(PixelRect a, PixelRect b) => !(a.Right < b.X || b.Right < a.X || a.Bottom < b.Y || b.Bottom < a.Y);

    [Theory]
    [InlineData(270, 480)]
    [InlineData(405, 720)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void No_button_meets_another_or_a_text_in_any_state_at_any_size(int width, int height)
    {
        var view = CanvasView.Fit(width, height);
        var checkedStates = 0;
        foreach (var (state, world) in RecordStates().Concat(SummaryStates()))
        {
            // Objects without width are left out. Pairs are checked only where one of the two is a
            // button; two plain texts are not compared with each other.
            var shown = world.Objects.Where(o => o.Active && (o.Get<Button>() is not null || o.Get<Label>() is not null) && o.Size.X > 0).ToList();
            var buttons = shown.Where(o => o.Get<Button>() is not null).ToList();
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                foreach (var other in shown.Where(o => o != b))
                {
                    Assert.False(Meet(view.Rect(b), view.Rect(other)), $"{state} at {width}×{height}: {b.Name} meets {other.Name}");
                }
            }
            checkedStates++;
        }
        // Guards against a walk that yields too little, which would otherwise pass because nothing
        // was compared.
        Assert.True(checkedStates > 10, "the states were not walked");
    }

    [WindowFact]
    public void Every_line_of_the_records_and_the_summary_fits_its_box_at_the_smallest_window_and_at_full_size()
    {
        using var glyphs = new GlyphCache(sdl.Graphics, sdl.Face, sdl.Log);
        var misfits = new List<string>();
        foreach (var (state, world) in RecordStates().Concat(SummaryStates()))
        {
            // Only labels that do not wrap are measured, because their line breaks are just those
            // already in the text.
            foreach (var o in world.Objects.Where(o => o.Active && o.Get<Label>() is { Wrap: false, Text.Length: > 0 }))
            {
                var label = o.Get<Label>()!;
                string[] lines = label.Text.Split("\r\n");
                // Half scale is the 270×480 window, full scale the 540×960 canvas.
                foreach (float scale in new[] { 0.5f, 1f })
                {
                    // Advances are taken at the clamped size, which need not equal the font size
                    // times the scale, so a text may fit at one scale and not at the other.
                    int size = GlyphCache.ClampSize(label.FontSize * scale);
                    float widest = lines.Max(l => l.EnumerateRunes().Sum(r => glyphs.Advance(r.Value, size)));
                    // The first line takes its size, each further one its size plus spacing: three
                    // lines at size 20 with spacing 0.5 make 20 + 2 × 30 = 80.
                    float tall = size + ((lines.Length - 1) * size * (1 + label.LineSpacing));
                    if (widest > o.Size.X * scale || tall > o.Size.Y * scale)
                    {
                        misfits.Add($"{state}: {o.Name} at ×{scale}: {widest:0}×{tall:0} in {o.Size.X * scale:0}×{o.Size.Y * scale:0}: {lines.MaxBy(l => l.Length)}");
                    }
                }
            }
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits.Distinct()));
    }
}
