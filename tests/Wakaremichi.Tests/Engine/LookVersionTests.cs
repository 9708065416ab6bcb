/*
 * Reads World.LookVersion before and after something happens and checks whether it rose. Single
 * changes run on a small hand-built Scene: the theory takes its rows from Cases and builds a fresh
 * Scene for each, so no row sees what another did. The tween and fade tests repeat one change over
 * many steps and check when the raising ends. The last test drives a whole HeadlessGame by taps;
 * their order matters, because each tap needs the screen the one before it led to, and the steps
 * in between let that screen come to rest.
 */
using System.Numerics;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Engine;

/// <summary>
/// The world's look version tells a window when it must draw again: every visible change raises
/// it, and nothing else may, or a still screen is drawn sixty times a second for nothing.
/// </summary>
public sealed class LookVersionTests
{
    /// <summary>
    /// Public because the public Cases table names it in its Action&lt;Scene&gt; column. The
    /// constructor leaves a world that is already running and at rest, so whatever a test does next
    /// is the only cause of a new version.
    /// </summary>
    public sealed class Scene
    {
        public Scene()
        {
            World = TestWorld.Bare();
            // The callback fills the properties below, so they hold null until it has run. The
            // values it sets matter to Cases: the "same value" rows repeat them exactly, such as 3
            // for the bar, and the resize row changes only the height, from 40 to 41.
            World.AddScreen("a", w =>
            {
                Text = w.Create("text").Add(new Label { Text = "王様の話を聞くか", Color = Rgba.White });
                Gauge = w.Create("gauge").Add(new Bar { Value = 3, MaxValue = 10 });
                Image = w.Create("image").Add(new Picture { Path = "Sprites/Event/chest" });
                Go = w.Create("go").Add(new Button { Role = KeyRole.Confirm });
                Box = w.Create("box");
                Box.Size = new Vector2(100, 40);
            });
            // An empty second screen, there so that the "another screen" row has somewhere to go.
            World.AddScreen("b", _ => { });
            World.Begin("a");
            // Settle: the first step starts behaviours; from here on nothing moves by itself.
            World.Step();
        }

        public World World { get; }
        public Label Text { get; private set; } = null!;
        public Bar Gauge { get; private set; } = null!;
        public Picture Image { get; private set; } = null!;
        public Button Go { get; private set; } = null!;
        public GameObject Box { get; private set; } = null!;
    }

    /// <summary>
    /// Each row holds a name for the failure message, the action, and whether the version must
    /// change. The action takes the scene as an argument because the table is built before any
    /// scene exists. Colours count by the byte they show: alpha 0.999 * 255 is 254.7, which rounds
    /// to 255 like full alpha, so that row expects no change, while 0.5 shows as 128 and does
    /// count. The last two rows also step the world; a screen load, for one, is only carried out at
    /// the next step.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Cases => new()
    {
        { "nothing but a step", s => s.World.Step(), false },
        { "a label given its own text again", s => s.Text.Text = "王様の" + "話を聞くか", false },
        { "a label given a new text", s => s.Text.Text = "聞かない", true },
        { "a label's colour changed", s => s.Text.Color = Rgba.Red, true },
        { "a colour moved by less than a screen step", s => s.Text.Color = new Rgba(1, 1, 1, 0.999f), false },
        { "a label's font size", s => s.Text.FontSize = 40, true },
        { "a bar given the same value", s => s.Gauge.Value = 3, false },
        { "a bar's value", s => s.Gauge.Value = 2.5f, true },
        { "a bar's maximum", s => s.Gauge.MaxValue = 20, true },
        { "another picture", s => s.Image.Path = "Sprites/Event/door", true },
        { "a picture faded", s => s.Image.Color = s.Image.Color with { A = 0.5f }, true },
        { "a button hovered", s => s.Go.Hovered = true, true },
        { "a button's hover set as it was", s => s.Go.Hovered = false, false },
        { "a button's tap handler, which does not show", s => s.Go.OnTap = () => { }, false },
        { "an object hidden", s => s.Box.SetActive(false), true },
        { "an object shown that was shown", s => s.Box.SetActive(true), false },
        { "an object moved", s => s.Box.Position = new Vector3(0, 10, 0), true },
        { "an object put where it was", s => s.Box.Position = Vector3.Zero, false },
        { "an object scaled", s => s.Box.Scale = new Vector3(1.1f, 1, 1), true },
        { "an object resized", s => s.Box.Size = new Vector2(100, 41), true },
        { "an object on another layer", s => s.Box.Layer = 3, true },
        { "an object made", s => s.World.Create("new"), true },
        { "an object destroyed", s => s.World.Destroy(s.Box), true },
        { "a component added", s => s.Box.Add(new Label { Text = "x" }), true },
        { "another screen", s => { s.World.LoadScreen("b"); s.World.Step(); }, true },
        { "a tween started", s => { s.World.Tweens.ScaleTo(s.Box, new Vector3(2, 2, 1), 0.5f); s.World.Step(); }, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_visible_change_raises_the_look_version(string change, Action<Scene> act, bool visible)
    {
        var s = new Scene();
        long before = s.World.LookVersion;
        act(s);
        // Comparing the outcome with the expectation lets one assertion fail both ways: on a
        // visible change that was missed, and on an invisible one that was counted.
        Assert.True((s.World.LookVersion != before) == visible, $"{change}: expected {(visible ? "a" : "no")} change");
    }

    [Fact]
    public void A_running_tween_raises_it_every_step_even_in_a_pause_and_stops_when_done()
    {
        var s = new Scene();
        // A pause first: the scale stands still for its first half second, yet the tween runs.
        s.World.Tweens.ScaleSequence(s.Box, [(Vector3.One, 0.5f), (new Vector3(1.2f, 1.2f, 1), 0.5f)]);
        // The two parts last 0.5 s each, so at 60 steps a second the tween fills exactly these 60
        // steps. In the first 30 the scale goes from one to one, so the rise there has to come
        // from the tween being alive and not from a changed scale.
        for (int i = 0; i < 60; i++)
        {
            long before = s.World.LookVersion;
            s.World.Step();
            Assert.True(s.World.LookVersion > before, $"step {i} of the tween left the look version alone");
        }
        // The tween must be gone after its last step; one left in the list could go on raising the
        // version in the steps below.
        Assert.Equal(0, s.World.Tweens.Count);
        long done = s.World.LookVersion;
        for (int i = 0; i < 5; i++)
        {
            s.World.Step();
        }
        Assert.Equal(done, s.World.LookVersion);
    }

    [Fact]
    public void An_exponential_fade_stops_raising_it_once_the_screen_cannot_show_the_difference()
    {
        var s = new Scene();
        // Red and alpha start equal and shrink by the same factor, so both reach a new byte in the
        // same pass and the pass counts once.
        s.Image.Color = new Rgba(0.5f, 0, 0, 0.5f);
        int changing = 0;
        // Far more passes than the fade needs: alpha falls below half a step, 0.5 / 255, after
        // about 330 of them. The remaining passes still assign a smaller float each time and must
        // leave the version alone.
        for (int i = 0; i < 3000; i++)
        {
            long before = s.World.LookVersion;
            var c = s.Image.Color;
            s.Image.Color = new Rgba(c.R * (59f / 60), c.G, c.B, c.A * (59f / 60));
            // Counts passes, not byte steps. From 128 the first passes drop about two steps at
            // once (128 / 60 is 2.1), and only below about 60 does each step get a pass of its
            // own, so the total comes out somewhat under 128.
            changing += s.World.LookVersion != before ? 1 : 0;
        }
        // Each of the 128 steps down to nothing shows; the float creeping on underneath does not.
        Assert.InRange(changing, 100, 130);
        Assert.Equal(0, Rgba.ToByte(s.Image.Color.A));
    }

    /// <summary>
    /// The game's own screens: the status labels are rewritten every step with the same text,
    /// which must not count, while a running time gauge must count every step.
    /// </summary>
    [Fact]
    public void The_games_still_screens_stay_still_and_its_gauge_does_not()
    {
        // The fixed seed makes every run take the same walk.
        var g = new HeadlessGame(new SplitMix64Random(5));
        g.Step(60);
        AssertStill(g, "the start-up screen");
        g.Tap("agreeButton");
        g.Step(60);
        AssertStill(g, "the title screen");
        g.Tap("startButton");
        g.Step(60);
        AssertStill(g, "the king's question");

        g.Tap("rightButton"); // don't listen: the entrance, waiting for Go
        g.Step(60);
        // Guards the check after it: if the walk had stopped on some other still screen, the
        // stillness test would pass without saying anything about the entrance.
        Assert.True(g.Control!.goButton.Active, "the entrance is not waiting for Go");
        AssertStill(g, "the entrance waiting for Go");

        g.Tap("goButton"); // the first crossroads: its gauge runs
        g.Step(30);
        Assert.True(g.Control.leftButton.Active, "no crossroads");
        // Every single step has to raise the version, so the gauge must still be running 90 steps
        // after the tap.
        for (int i = 0; i < 60; i++)
        {
            long before = g.World.LookVersion;
            g.Step();
            Assert.True(g.World.LookVersion > before, $"step {i} of the running gauge left the look version alone");
        }
    }

    /// <summary>
    /// The caller must have let the screen settle first, since any movement left over from the tap
    /// would count as a change. 180 steps are 3 seconds, and the message gives the rise in the
    /// version over them.
    /// </summary>
    private static void AssertStill(HeadlessGame g, string screen)
    {
        long before = g.World.LookVersion;
        g.Step(180);
        Assert.True(before == g.World.LookVersion, $"{screen}: the look changed {g.World.LookVersion - before} times in 3 s of standing still");
    }
}
