/*
 * Follows the player from the start-up screen through the title and the records to the game, in a
 * headless world. Launch gives a game on an empty store unless a test fills one first, and a tap
 * by button name is followed by a Step, because the new screen is read only after a frame. The
 * last tests cover which addresses the policy link may open.
 */
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Screens;

public class ScreenFlowTests
{
    private static HeadlessGame Launch(MemoryPreferenceStore? store = null) =>
        new(new ScriptedRandom(), store ?? new MemoryPreferenceStore(), TestCatalogue.Make());

    [Fact]
    public void A_new_record_shows_zero_records_and_only_starts_the_game()
    {
        var h = Launch();
        h.Step();
        h.Tap("agreeButton");
        h.Step();
        Assert.Equal("Title", h.World.CurrentScreen);
        h.Tap("recordButton");
        h.Step();
        Assert.Equal("Record", h.World.CurrentScreen);
        string[] labels = ["highProgressText", "totalProgressText", "highLevelText", "highGoldText", "totalGoldText", "openedChestText", "killedEnemyText", "deadCountText", "clearCountText"];
        // A depth is the stored number with a literal 0m appended, so an empty record reads 00m
        // and not 0m; the level starts at 1.
        Assert.Equal(["00m", "00m", "1Level", "0Gold", "0Gold", "0個", "0体", "0回", "0回"], labels.Select(h.Text));
        Assert.Equal(["sePush"], h.Audio.Played);
        h.Tap("startButton");
        h.Step();
        Assert.Equal("Game", h.World.CurrentScreen);
        Assert.Equal(["sePush", "sePush"], h.Audio.Played);
    }

    [Fact]
    public void The_records_screen_shows_the_stored_numbers_with_their_suffixes()
    {
        var store = new MemoryPreferenceStore();
        // The keys are spelled out as stored, so changing a key's text, which would orphan saved
        // records, fails here.
        store.SetInt("key_highprogress", 57);
        store.SetInt("key_totalprogress", 1234);
        store.SetInt("key_highlevel", 8);
        store.SetInt("key_killedenemy", 41);
        var h = Launch(store);
        h.Step();
        h.Tap("agreeButton");
        h.Step();
        h.Tap("recordButton");
        h.Step();
        Assert.Equal(("570m", "12340m", "8Level", "41体"), (h.Text("highProgressText"), h.Text("totalProgressText"), h.Text("highLevelText"), h.Text("killedEnemyText")));
    }

    [Fact]
    public void One_record_lives_across_every_screen()
    {
        var h = Launch();
        h.Step();
        var record = h.Record;
        h.Tap("agreeButton");
        h.Step();
        h.Tap("startButton");
        h.Step();
        Assert.Same(record, h.Record);
        Assert.Single(h.World.Objects, o => o.Name == "Database");
    }

    [Fact]
    public void The_policy_link_opens_only_web_addresses_and_leaves_the_screen_as_it_was()
    {
        var h = Launch();
        h.Step();
        h.Tap("linkButton");
        h.Step();
        Assert.Equal("StartUp", h.World.CurrentScreen);
        Assert.Equal([HeadlessGame.ShippedSettings().PolicyUrl], h.Device.OpenedUrls);

        // A second control with a file address shares the game's device and log, so the count of
        // opened addresses must stay at the one from the tap above.
        var control = new Wakaremichi.Screens.StartUpControl("file:///etc/passwd");
        h.World.Create("probe").Add(control);
        control.TapLinkButton();
        Assert.Single(h.Device.OpenedUrls);
        Assert.Contains(h.Log.Lines, l => l.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The scheme alone does not decide: an https address with a line break in it is refused too,
    /// as are one without a scheme and the empty text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/ads?hl=ja", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("", false)]
    public void Only_http_addresses_may_leave_the_game(string url, bool safe) => Assert.Equal(safe, WebAddress.IsSafe(url));
}
