/*
 * Checks where the window's notices stand and how long they live, in a running HostRig. At brings
 * a rig to one of five places, the tests post notices by key or by Notify and run the loop a
 * moment so that the overlay places them, and AssertClear compares their rectangles with the
 * controls in front and with one another. The last theory skips the loop and calls
 * HostOverlay.FreeBottom with plain rectangles. Coordinates are canvas units from the centre, y
 * up, each rectangle given by its centre and size.
 */
using Wakaremichi.Desktop.Overlay;
using Wakaremichi.Desktop.Platform;
using Wakaremichi.Engine;
using Wakaremichi.Screens;

namespace Wakaremichi.Desktop.Tests;

/// <summary>The window's notices: clear of every control of the screen in front, two at most, and gone with their screen.</summary>
public sealed class NoticePlaceTests
{
    private const string TwoLines = "画面を保存しました：screenshot-1.png\r\n/home/someone/.local/state/wakaremichi";

    public enum Where { StartUp, Title, Game, Settings, QuitDialog }

    /// <summary>
    /// Hands over a running rig which the caller must dispose. Each place but the start-up screen
    /// is reached through the title, and Title itself needs no case in the switch because the walk
    /// has already arrived there.
    /// </summary>
    private static HostRig At(Where where)
    {
        var rig = new HostRig();
        rig.Run(0.3);
        if (where != Where.StartUp)
        {
            rig.Key(Key.Enter);
            rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
            rig.Run(0.3);
        }
        switch (where)
        {
            case Where.Game:
                rig.Click(rig.Find(rig.World, "startButton"), 0);
                rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Game, "the game");
                // Lets the game screen run for a second after it opens, so that the notices are
                // not judged against its very first frame.
                rig.Run(1);
                break;
            case Where.Settings:
                rig.Key(Key.F2);
                break;
            case Where.QuitDialog:
                rig.Key(Key.Escape);
                rig.RunUntil(() => rig.World.Dialog.IsOpen, "the quit dialog");
                break;
        }
        return rig;
    }

    /// <summary>Every notice on the canvas (the save notice too) against every shown control of the screen in front, and one another.</summary>
    private static void AssertClear(HostRig rig, string what)
    {
        var overlay = rig.Host.Overlay;
        // Read from the live objects at the time of the call, so the loop must have run since the
        // last Notify or key. The first line of the text names the notice in a failure.
        var notices = overlay.Layer.Objects.Where(o => o.Active && o.Name == "toast")
            .Select(o => ("notice " + o.Get<Label>()!.Text.Split('\r')[0], new NoticeRect(o.Position.X, o.Position.Y, o.Size.X, o.Size.Y))).ToList();
        if (overlay.SaveNoticeHeight > 0)
        {
            notices.Add(("the save notice", new NoticeRect(0, overlay.SaveNoticeY, HostOverlay.SaveNoticeWidth, overlay.SaveNoticeHeight)));
        }
        // Without this, and the same check on the controls below, a screen showing nothing would
        // pass, since the loops would have nothing to compare.
        Assert.NotEmpty(notices);
        var front = overlay.PanelOpen ? overlay.Layer : rig.World;
        // Under a dialog the buttons beneath it are added too, so a notice must keep off those as
        // well as off the dialog's own. Distinct drops the ones that both sources give.
        var controls = HostRig.Buttons(front).Concat(front.ModalLayer is null ? [] : front.Objects.Where(o => o.Active && o.Get<Button>() is not null))
            .Distinct().Select(o => (o.Name, new NoticeRect(o.Position.X, o.Position.Y, o.Size.X, o.Size.Y))).ToList();
        Assert.NotEmpty(controls);
        for (int i = 0; i < notices.Count; i++)
        {
            var (name, rect) = notices[i];
            Assert.True(rect.Bottom >= -CanvasView.Height / 2 && rect.Top <= CanvasView.Height / 2, $"{what}: {name} leaves the canvas");
            foreach (var (control, c) in controls)
            {
                Assert.False(rect.Meets(c), $"{what}: {name} covers {control}");
            }
            // Starts after i, so each pair of notices is compared once and none with itself.
            foreach (var (other, o) in notices.Skip(i + 1))
            {
                Assert.False(rect.Meets(o), $"{what}: {name} covers {other}");
            }
        }
    }

    [Theory]
    [InlineData(Where.StartUp)]
    [InlineData(Where.Title)]
    [InlineData(Where.Game)]
    [InlineData(Where.Settings)]
    [InlineData(Where.QuitDialog)]
    public void Notices_of_each_kind_stand_where_no_control_of_the_screen_does(Where where)
    {
        using var rig = At(where);
        // Two tall ones (the 同意する case), the full-screen notice (the 今日の迷宮 case), M twice and F12 (the message panel case).
        rig.Host.Notify(TwoLines);
        // A second notice of the same text and height makes the overlay find room for two tall
        // ones at once.
        rig.Host.Notify(TwoLines);
        rig.Run(0.1);
        AssertClear(rig, where + ", two notices of two lines");

        rig.Key(Key.F11);
        rig.Run(0.1);
        // Makes sure the key brought up its notice; otherwise the check below would judge just the
        // two older ones.
        Assert.Contains(rig.Host.Overlay.ToastTexts, t => t.StartsWith("全画面にしました", StringComparison.Ordinal));
        AssertClear(rig, where + ", the full-screen notice");

        // Three notices in a row on top of those already up, one more than may stand, so the
        // overlay has to drop old ones and place anew.
        rig.Key(Key.M);
        rig.Key(Key.M);
        rig.Key(Key.F12);
        rig.Run(0.1);
        Assert.Equal(HostOverlay.MaxToasts, rig.Host.Overlay.ToastTexts.Count());
        AssertClear(rig, where + ", M, M and F12");

        // While saving fails its notice takes a place of its own, and the others keep off it.
        var status = new SaveStatus();
        status.Failed("ディスクがいっぱいです", "No space left on device", "/home/someone/.local/share/wakaremichi/prefs.txt");
        rig.Host.SaveStatus = status;
        rig.Host.Notify(TwoLines);
        rig.Run(0.1);
        AssertClear(rig, where + ", the save notice and two more");
    }

    [Fact]
    public void At_most_two_notices_stand_and_a_new_one_sends_the_oldest_away()
    {
        using var rig = At(Where.Game);
        rig.Key(Key.M);
        rig.Key(Key.M);
        rig.Key(Key.F12);
        rig.Run(0.1);
        var texts = rig.Host.Overlay.ToastTexts.ToList();
        Assert.Equal(2, texts.Count);
        // The order is oldest first. The first M's notice has gone, the second M's and the F12 one
        // remain.
        Assert.Equal("音を出します", texts[0]);
        Assert.StartsWith("画面を保存しました", texts[1], StringComparison.Ordinal);
        // Counts inactive objects as well: a notice sent away must be removed from the layer, not
        // just hidden.
        Assert.Equal(2, rig.Host.Overlay.Layer.Objects.Count(o => o.Name == "toast"));
    }

    [Fact]
    public void A_screens_notices_end_with_it_and_stay_while_it_stays()
    {
        using var rig = At(Where.StartUp);
        rig.Host.Notify("ブラウザを開けませんでした。アドレス：\r\nhttps://example.invalid/", 15);
        rig.Run(0.5);
        Assert.Single(rig.Host.Overlay.ToastTexts);
        // A panel over the screen does not end its notices.
        rig.Key(Key.F1);
        // The first F1 opens the help and the second closes it, with the start-up screen beneath
        // unchanged.
        rig.Key(Key.F1);
        Assert.Single(rig.Host.Overlay.ToastTexts);

        rig.Click(rig.Find(rig.World, "agreeButton"), 0);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Title, "the title");
        // Gives the overlay a few frames to notice the change of screen; the notices are cleared
        // by the running loop.
        rig.Run(0.05);
        Assert.Empty(rig.Host.Overlay.ToastTexts);
        Assert.DoesNotContain(rig.Host.Overlay.Layer.Objects, o => o.Name == "toast");

        // One shown on the title stays there, and goes once the records open.
        rig.Host.Notify("窓に戻しました");
        // A full second on an unchanged title, after which the notice must still be there: time
        // this short does not end it, the change of screen below does.
        rig.Run(1);
        Assert.Equal(["窓に戻しました"], rig.Host.Overlay.ToastTexts);
        rig.Click(rig.Find(rig.World, "recordButton"), 0);
        rig.RunUntil(() => rig.World.CurrentScreen == ScreenNames.Record, "the records");
        rig.Run(0.05);
        Assert.Empty(rig.Host.Overlay.ToastTexts);
    }

    /// <summary>
    /// The expected value is the notice's bottom edge. A control at y -400, 100 high, ends at -350,
    /// so the notice starts a gap above that. Of the two at -430 and -360 the space between runs
    /// from -400 to -390, too low for a notice of 56, so it goes above the second, whose top is
    /// -330. The control 880 high at y 40 begins at -400 and leaves the strip beneath it.
    /// </summary>
    [Theory]
    // Nothing in the way: the floor. A control over the floor: just above it. A canvas full of controls: no place.
    [InlineData(new float[0], HostOverlay.DefaultToastFloor)]
    [InlineData(new float[] { 0, -400, 400, 100 }, -350 + HostOverlay.NoticeGap)]
    [InlineData(new float[] { 0, -430, 400, 60, 0, -360, 400, 60 }, -330 + HostOverlay.NoticeGap)]
    [InlineData(new float[] { 0, -392, 340, 76 }, -354 + HostOverlay.NoticeGap)]
    [InlineData(new float[] { 0, 0, 540, 960 }, float.NaN)]
    // Room only below the floor: there.
    [InlineData(new float[] { 0, 40, 540, 880 }, HostOverlay.Foot)]
    public void A_notice_takes_the_lowest_free_place_from_the_floor_up(float[] rects, float expected)
    {
        var taken = new List<NoticeRect>();
        // Four numbers make one rectangle: centre x, centre y, width, height.
        for (int i = 0; i < rects.Length; i += 4)
        {
            taken.Add(new NoticeRect(rects[i], rects[i + 1], rects[i + 2], rects[i + 3]));
        }
        // FreeBottom returns null when no place is free. A float argument cannot be null in an
        // attribute, so the case writes NaN and it is turned into null here.
        Assert.Equal(float.IsNaN(expected) ? null : expected, HostOverlay.FreeBottom(taken, HostOverlay.ToastWidth, 56, HostOverlay.DefaultToastFloor));
    }
}
