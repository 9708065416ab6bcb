/*
 * Drives the game and its window through their screens and collects the layout faults of each.
 * GameScreens and OtherScreens play a HeadlessGame, WindowLayer runs the real host loop in a
 * HostRig for the panels and notices, and each state reached goes to Scenes.Add, which runs
 * LayoutCheck at every window size. Faults are gathered and judged at the end of the single test,
 * so one run reports them all, while an assertion on the way stops it at once if a state was not
 * reached. Steps within a method build on each other and must keep their order.
 */
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Hosting;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>
/// Every screen and panel, in each of its states that shows other controls, laid out at the smallest
/// window, two more and a 16:9 full screen: nothing meets, no text leaves its box, no notice covers a control.
/// </summary>
public sealed class LayoutOverlapTests
{
    /// <summary>
    /// Shared by all scenes, so the font and glyph cache are built once for the whole walk.
    /// </summary>
    private static readonly LayoutCheck Check = new();

    // What a launch may tell on its first screen, all at once (the longest it gets).
    private const string LongNotice = "設定に誤りがあったため、一部の設定は初期値を使います。\r\n"
        + "保存データが読めなかったため、ひとつ前の保存から続けます。\r\n"
        + "冒険の履歴が壊れていたため、新しく始めます。";

    /// <summary>
    /// Two lines make a taller notice than one, which is the harder case to place clear of the
    /// controls.
    /// </summary>
    private const string TwoLines = "画面を保存しました：screenshot-1.png\r\n/home/someone/.local/state/wakaremichi";

    /// <summary>
    /// What is found on the title and the records, whose controls are being changed elsewhere right now:
    /// listed here by screen and objects, so a new fault there fails as anywhere, and one put right
    /// says to strike it from the list.
    /// </summary>
    private static readonly string[] KnownElsewhere = [];

    /// <summary>
    /// Collects over the whole walk. Faults keep the order in which scenes and sizes were checked,
    /// which the comparison with KnownElsewhere relies on; Seen holds distinct names, so a scene
    /// added twice under one name counts once.
    /// </summary>
    private sealed class Scenes
    {
        public List<string> Faults { get; } = new();

        public HashSet<string> Seen { get; } = new();

        public void Add(string screen, World front, IEnumerable<GameObject>? extra = null, IEnumerable<(string, NoticeRect)>? notices = null)
        {
            Seen.Add(screen);
            // Turned into a list because LayoutCheck goes through the notices once per size, and
            // the iterator behind them would read the overlay again each time.
            var list = notices?.ToList();
            // Nothing is stepped between the sizes: the same frame is checked four times and just
            // the fitting to the window changes.
            foreach (var (w, h) in LayoutCheck.Sizes)
            {
                Faults.AddRange(Check.Faults(screen, front, w, h, extra, list));
            }
        }
    }

    /// <summary>
    /// The fixed seed makes each run meet the same turns, so a scene that was reached once is
    /// reached again. Fresh PlayChoices keep one game's settings out of the next.
    /// </summary>
    private static HeadlessGame Game(bool debug = false, IPreferenceStore? store = null, string ads = AdsModes.Scripted, string? notice = null, ulong seed = 5) =>
        new(new SplitMix64Random(seed), store, debug: debug, ads: AdsModes.Create(ads), notice: notice, choices: new PlayChoices());

    /// <summary>Plays on (Go, or the left choice) until the condition holds; false when it never did.</summary>
    private static bool PlayUntil(HeadlessGame g, Func<GameControl, bool> done, int limit = 4000, bool answer = true)
    {
        // The condition is tested before any tap or step, so on success the game stands on the
        // very frame that met it, with its prompt unanswered. After limit steps without success
        // the result is false, which the callers assert on.
        for (int i = 0; i < limit; i++)
        {
            var gc = g.Control!;
            if (done(gc))
            {
                return true;
            }
            // With answer false the prompts are left alone and time alone passes; that is how the
            // gauge is made to run out.
            if (answer && gc.needTapGo)
            {
                g.Tap("goButton");
            }
            else if (answer && gc.needBranchButton)
            {
                g.Tap("leftButton");
            }
            g.Step();
        }
        return false;
    }

    /// <summary>
    /// The back key is held for one step and released for the next, so it reads as a single press.
    /// The check that the dialog is open keeps a missed press from passing off the bare screen as
    /// the dialog's scene.
    /// </summary>
    private static void QuitDialog(HeadlessGame g)
    {
        g.Device.BackKeyDown = true;
        g.Step();
        g.Device.BackKeyDown = false;
        g.Step();
        Assert.True(g.World.Dialog.IsOpen);
    }

    private static void GameScreens(Scenes s)
    {
        var g = Game().OpenGameScreen();
        // Asks for the Go prompt without a branch prompt, so that this scene shows the one control
        // and not the choice buttons.
        Assert.True(PlayUntil(g, gc => gc.needTapGo && !gc.needBranchButton));
        s.Add("the game screen with 進む", g.World);
        // Crossroads and battles both raise needBranchButton; the first entry of branchType tells
        // them apart, and each gets a scene.
        Assert.True(PlayUntil(g, gc => gc.needBranchButton && gc.branchType[0] == TurnKind.Crossroads));
        s.Add("the game screen at a crossroads", g.World);
        // Nothing chosen: the gauge runs out and chooses, and says so.
        Assert.True(PlayUntil(g, gc => gc.autoChoiceNotice!.Active, answer: false));
        s.Add("the game screen with the gauge's notice", g.World);
        Assert.True(PlayUntil(g, gc => gc.needBranchButton && gc.branchType[0] == TurnKind.Battle));
        s.Add("the game screen in a battle", g.World);
        QuitDialog(g);
        s.Add("the quit dialog over the game", g.World);

        // A hero on his last hit point falls in the first battle he does not answer: the run's summary.
        var store = new MemoryPreferenceStore();
        var dying = Game(store: store).OpenGameScreen();
        Assert.True(PlayUntil(dying, gc => gc.needBranchButton && gc.branchType[0] == TurnKind.Battle));
        // Set once the battle prompt is up and then left unanswered, so the next blow ends the run
        // and brings the summary.
        dying.Control!.hp = 1;
        Assert.True(PlayUntil(dying, gc => gc.runSummaryPanel!.Active, answer: false));
        s.Add("the game screen with the run's summary", dying.World);

        var debug = Game(debug: true).OpenGameScreen();
        Assert.True(PlayUntil(debug, gc => gc.needBranchButton && gc.branchType[0] == TurnKind.Crossroads));
        s.Add("the game screen with the debug panel", debug.World);
    }

    private static void OtherScreens(Scenes s)
    {
        var g = Game(ads: AdsModes.House, notice: LongNotice);
        g.Step();
        s.Add("the start-up screen", g.World);
        g.Tap("agreeButton");
        g.Step();
        s.Add("the title", g.World);
        QuitDialog(g);
        s.Add("the quit dialog over the title", g.World);
        // Answers no, which closes the dialog and leaves the game on the title; the step lets that
        // take effect before the records button is tapped.
        g.World.Dialog.Answer(false);
        g.Step();
        g.Tap("recordButton");
        g.Step();
        Assert.Equal(ScreenNames.Record, g.World.CurrentScreen);
        // Eight is a bound against an endless loop. The walk ends earlier, once a tap leaves
        // recordPageText hidden: if that happens on the third tap, pages 1 to 3 have been added.
        for (int page = 1; page <= 8; page++)
        {
            s.Add("the records, page " + page, g.World);
            g.Tap("pageButton");
            g.Step();
            if (g.World.Find("recordPageText") is { Active: false })
            {
                break;
            }
        }

        // A game of its own, as the ads mode is given at construction. Here a single step leads to
        // the title, without a tap on the agree button.
        var off = Game(ads: AdsModes.Off, notice: LongNotice);
        off.Step();
        s.Add("the title with ads off and a start-up notice", off.World);
    }

    /// <summary>
    /// LayoutCheck leaves objects named toast out of what it lays out, so the notices are handed
    /// over as rectangles. Each is named by its first line, which keeps a fault message on one
    /// line.
    /// </summary>
    private static IEnumerable<(string, NoticeRect)> Notices(HostRig rig)
    {
        var overlay = rig.Host.Overlay;
        foreach (var o in overlay.Layer.Objects.Where(o => o.Active && o.Name == "toast"))
        {
            yield return ("the notice " + o.Get<Label>()!.Text.Split('\r')[0], new NoticeRect(o.Position.X, o.Position.Y, o.Size.X, o.Size.Y));
        }
        // A height of zero means that no save notice is shown. It has no toast object; its
        // rectangle is put together from the overlay's numbers, centred at x 0.
        if (overlay.SaveNoticeHeight > 0)
        {
            yield return ("the save notice", new NoticeRect(0, overlay.SaveNoticeY, HostOverlay.SaveNoticeWidth, overlay.SaveNoticeHeight));
        }
    }

    /// <summary>The window's layer beside the game: the pause word over the quit dialog.</summary>
    private static IEnumerable<GameObject> Beside(HostRig rig) =>
        rig.Host.Overlay.PanelOpen ? [] : rig.Host.Overlay.Layer.Objects.Where(o => o.Active && o.Name == "pauseText");

    private static void WindowLayer(Scenes s)
    {
        using var rig = new HostRig();
        rig.Run(0.3);
        var failing = new SaveStatus();
        failing.Failed("ディスクがいっぱいです", "No space left on device", "/home/someone/.local/share/wakaremichi/prefs.txt");

        // Posts two notices, makes saving fail, and runs a moment so that the overlay places all
        // three before they are read.
        void WithNotices(string screen)
        {
            rig.Host.Notify(TwoLines);
            rig.Host.Notify("全画面にしました（F11 で戻ります）");
            rig.Host.SaveStatus = failing;
            rig.Run(0.1);
            // An open panel takes the clicks, so the overlay's layer is checked in place of the
            // game's world.
            var front = rig.Host.Overlay.PanelOpen ? rig.Host.Overlay.Layer : rig.World;
            s.Add(screen + " with notices", front, Beside(rig), Notices(rig));
            // Cleared so that the save notice does not stay up in the scenes that follow.
            rig.Host.SaveStatus = null;
        }

        WithNotices("the start-up screen");
        rig.Key(Key.Enter);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        rig.Run(0.3);
        WithNotices("the title");

        rig.Key(Key.F1);
        var help = Assert.IsType<HelpPanel>(rig.Host.Overlay.Panel);
        for (int page = 0; page < help.PageCount; page++)
        {
            s.Add($"the help, page {page + 1}", rig.Host.Overlay.Layer);
            // The page is added before Next is clicked, so the first page is covered as well.
            rig.Click(rig.Find(rig.Host.Overlay.Layer, HelpPanel.NextButton), 0);
        }
        rig.Key(Key.F2);
        Assert.IsType<SettingsPanel>(rig.Host.Overlay.Panel);
        s.Add("the settings", rig.Host.Overlay.Layer);
        WithNotices("the settings");
        rig.Key(Key.Escape);

        // The first Escape closed the settings; this one reaches the game and opens the quit
        // dialog, which N closes again so that the start button can be clicked.
        rig.Key(Key.Escape);
        rig.RunUntil(() => rig.World.Dialog.IsOpen, "the quit dialog");
        s.Add("the quit dialog with its pause word", rig.World, Beside(rig));
        rig.Key(Key.N);
        rig.Run(0.1);

        rig.Click(rig.Find(rig.World, "startButton"), 0);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Game, "the game");
        rig.Run(1);
        WithNotices("the game screen");
    }

    [Fact]
    public void No_screen_or_panel_has_things_that_meet_texts_out_of_their_box_or_notices_over_controls()
    {
        var s = new Scenes();
        GameScreens(s);
        OtherScreens(s);
        WindowLayer(s);
        // Guards against a walk that quietly got shorter. Eighteen names come from the fixed
        // scenes and the first records page; the help pages and further records pages must supply
        // the rest.
        Assert.True(s.Seen.Count >= 20, string.Join(", ", s.Seen));

        // The prefixes are exact: "the title at" takes the plain title, while "the title with
        // notices" and "the title with ads off" do not match and must be free of faults.
        static bool Elsewhere(string f) => f.StartsWith("the title at", StringComparison.Ordinal) || f.StartsWith("the records", StringComparison.Ordinal)
            || f.StartsWith("the quit dialog over the title", StringComparison.Ordinal);
        var mine = s.Faults.Where(f => !Elsewhere(f)).ToList();
        var theirs = s.Faults.Where(Elsewhere).ToList();
        Assert.True(mine.Count == 0, string.Join("\n", mine));
        // Compared in the order of collection. Lines that differ are printed as new or as put
        // right, so the list can be brought up to date from the message.
        Assert.True(theirs.SequenceEqual(KnownElsewhere), "the title and the records:\n" + string.Join("\n", theirs.Except(KnownElsewhere).Select(f => "new: " + f).Concat(KnownElsewhere.Except(theirs).Select(f => "put right: " + f))));
    }
}
