/*
 * Feeds LayoutCheck small hand-built worlds and compares the faults it returns with what each
 * world was arranged to show. Screen builds a clean layout, a theory case spoils it by moving,
 * shrinking or adding one thing, and the result is read at every size in LayoutCheck.Sizes. A
 * second test opens a yes/no dialog over the same layout. Positions are centres in canvas units
 * with y pointing up, so a 300×90 button at y -300 spans -345 to -255.
 */
using System.Numerics;
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Engine;

namespace Wakaremichi.Desktop.Tests;

/// <summary>The layout check on a small screen of its own: each kind of fault is found and named, and a clean screen has none.</summary>
public sealed class LayoutCheckTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class per test: the font is looked up and
    /// the glyph cache built once.
    /// </summary>
    private static readonly LayoutCheck Check = new();

    /// <summary>
    /// A fresh world per call, since the tests move its objects. The buttons span -345 to -255 and
    /// -195 to -105, which leaves 60 units between them.
    /// </summary>
    private static World Screen()
    {
        var w = new World(new Services { Random = new SplitMix64Random(0), Prefs = new MemoryPreferenceStore(), Log = new MemoryLog(), Device = new HeadlessDevice(new MemoryLog()), Audio = new RecordingAudio() });
        Button(w, "okButton", "決める", 0, -300, 300, 90);
        Button(w, "backButton", "戻る", 0, -150, 300, 90);
        Text(w, "caption", "右か、左か。", 0, 200, 400, 60, 28);
        return w;
    }

    /// <summary>
    /// The label sits on the button's own object, and LayoutCheck does not lay a text against the
    /// button that bears its name.
    /// </summary>
    private static GameObject Button(World w, string name, string caption, float x, float y, float width, float height)
    {
        var o = w.Create(name, 10);
        o.Position = new Vector3(x, y, 0);
        o.Size = new Vector2(width, height);
        o.Add(new Button());
        o.Add(new Label { Text = caption, FontSize = 30 });
        return o;
    }

    private static GameObject Text(World w, string name, string text, float x, float y, float width, float height, float size)
    {
        var o = w.Create(name);
        o.Position = new Vector3(x, y, 0);
        o.Size = new Vector2(width, height);
        o.Add(new Label { Text = text, FontSize = size });
        return o;
    }

    public enum Fault { None, ButtonOnButton, TextOnButton, TextOnText, TextOutOfBox, OffCanvas, NoticeOnButton }

    [Theory]
    [InlineData(Fault.None, null)]
    [InlineData(Fault.ButtonOnButton, "the buttons okButton and backButton meet")]
    [InlineData(Fault.TextOnButton, "the text of caption 「右か、左か。」 meets the button backButton")]
    [InlineData(Fault.TextOnText, "the texts of caption 「右か、左か。」 and note 「ダンジョンの奥へ。」 meet")]
    [InlineData(Fault.TextOutOfBox, "the text of caption 「右か、左か。」 leaves its box")]
    [InlineData(Fault.OffCanvas, "the button backButton leaves the canvas")]
    [InlineData(Fault.NoticeOnButton, "the notice covers the button okButton")]
    public void Each_fault_is_found_at_every_window_size_and_named(Fault fault, string? named)
    {
        var w = Screen();
        var notices = new List<(string, NoticeRect)> { ("the notice", new NoticeRect(0, 400, 500, 56)) };
        // The shifts are large enough to survive the smallest window, where a pixel of overlap is
        // forgiven. ButtonOnButton overlaps by 60 units in height, 30 pixels at 270×480; OffCanvas
        // puts the right edge at 200 + 150 = 350, past the canvas edge at 270.
        switch (fault)
        {
            case Fault.ButtonOnButton:
                w.Find("okButton")!.Position = new Vector3(40, -180, 0);
                break;
            case Fault.TextOnButton:
                w.Find("caption")!.Position = new Vector3(0, -150, 0);
                break;
            case Fault.TextOnText:
                Text(w, "note", "ダンジョンの奥へ。", 20, 210, 400, 60, 28);
                break;
            case Fault.TextOutOfBox:
                w.Find("caption")!.Size = new Vector2(120, 60);
                break;
            case Fault.OffCanvas:
                w.Find("backButton")!.Position = new Vector3(200, -150, 0);
                break;
            case Fault.NoticeOnButton:
                notices.Add(("the notice", new NoticeRect(0, -280, 500, 56)));
                break;
        }
        foreach (var (width, height) in LayoutCheck.Sizes)
        {
            var faults = Check.Faults("a screen", w, width, height, notices: notices);
            if (named is null)
            {
                Assert.Empty(faults);
            }
            else
            {
                // Looked for among the faults, not as the sole one: okButton moved onto backButton
                // brings its caption along, which is a fault too. The prefix match leaves room for
                // the measured pixels that end a box fault.
                Assert.Contains(faults, f => f.StartsWith($"a screen at {width}×{height}: {named}", StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void Under_an_open_dialog_only_its_own_layer_is_laid_against_itself()
    {
        var w = Screen();
        w.Dialog.Attach(w);
        w.Dialog.ShowYesNo("アプリを終了しますか？", _ => { });
        // The dialog's box stands over the screen's buttons by design: it dims them and takes every click.
        foreach (var (width, height) in LayoutCheck.Sizes)
        {
            Assert.Empty(Check.Faults("a dialog", w, width, height));
        }
        // Moves one dialog button onto the other, which shows that the empty results above do not
        // come from the dialog being skipped.
        w.Find(OverlayDialog.YesButton)!.Position = new Vector3(0, -60, 0);
        Assert.Contains(Check.Faults("a dialog", w, 270, 480), f => f.Contains("the buttons dialogYes and dialogNo meet", StringComparison.Ordinal));
    }
}
