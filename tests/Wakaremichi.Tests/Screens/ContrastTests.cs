/*
 * Measures how readable the game's texts are by walking a headless game through its screens and
 * running Check on each. Check rebuilds the colour behind every visible label from the shapes
 * drawn before it, then compares the two with Contrast. Failures are gathered in one list and
 * reported together at the end, so a single run shows all the labels that fall short.
 */
using Wakaremichi.Engine;
using Wakaremichi.Hosting;
using Wakaremichi.Screens;

namespace Wakaremichi.Tests.Screens;

/// <summary>Every text of every screen reads at 4.5:1 or better (WCAG contrast) against what is drawn behind it.</summary>
public sealed class ContrastTests
{
    /// <summary>
    /// Relative luminance, 0 for black to 1 for white. Channels run from 0 to 1 and are made linear
    /// before weighting; alpha is ignored, so blend see-through colours with Over first.
    /// </summary>
    public static double Luminance(Rgba c)
    {
        static double Lin(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
    }

    /// <summary>
    /// The lighter colour goes on top whichever way round the two are given, so the result runs
    /// from 1 for equal colours to 21 for black and white.
    /// </summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Lays a see-through colour on an opaque one: white at alpha 0.5 over black gives 0.5 in each
    /// channel. The result is opaque, ready to be the ground for the next layer.
    /// </summary>
    private static Rgba Over(Rgba top, Rgba under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    [Theory]
    [InlineData(0xff0000, 4.2, 4.3)]
    [InlineData(0xffffff, 16, 18)]
    public void The_measure_agrees_with_known_figures(uint colour, double low, double high)
    {
        double c = Contrast(Rgba.FromHex(colour), Rgba.FromHex(0x1a1c2a));
        Assert.InRange(c, low, high);
    }

    [Fact]
    public void Every_label_on_every_screen_has_at_least_4_5_to_1()
    {
        var game = new HeadlessGame(new SplitMix64Random(3));
        var failures = new List<string>();
        game.Step();
        Check(game.World, failures);
        game.Tap("agreeButton");
        game.Step(2);
        Check(game.World, failures);
        game.Tap("recordButton");
        game.Step(2);
        Check(game.World, failures);
        game.Tap("startButton");
        game.Step(2);
        // The message panel's warnings are red: checked against the same panel.
        game.Control!.dialogText.Text = "テスト";
        Check(game.World, failures);
        game.Control!.dialogText.Color = Rgba.Red;
        Check(game.World, failures);
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    /// <summary>Each shown label against the topmost filled shape under its centre, laid over the screen's background.</summary>
    private static void Check(World world, List<string> failures)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Active || o.Get<Label>() is not { } label || label.Text.Length == 0)
            {
                continue;
            }
            var behind = ScreenLayouts.Background;
            var layers = new List<Rgba>();
            // Objects are drawn in list order, so only those up to the label can lie behind it.
            // The label's own object is included, because a button carries its text and its fill
            // together.
            for (int j = 0; j <= i; j++)
            {
                var u = objects[j];
                if (!u.Active || !Contains(u, o))
                {
                    continue;
                }
                if (u.Get<Button>() is { } b)
                {
                    layers.Add(b.Color);
                }
                else if (u.Get<Picture>() is { Fill: true, Path: null } p)
                {
                    layers.Add(p.Color);
                }
            }
            // Blends from the bottom up, so a see-through panel lets the colours beneath it count.
            foreach (var l in layers)
            {
                behind = Over(l, behind);
            }
            // The text may be see-through as well, so it is blended with its ground before
            // measuring.
            double c = Contrast(Over(label.Color, behind), behind);
            if (c < 4.5)
            {
                failures.Add($"{world.CurrentScreen}: {o.Name} \"{label.Text.Split('\r')[0]}\" {c:0.00}:1");
            }
        }
    }

    /// <summary>
    /// Tests only the centre of o against the rectangle of u, edges included. Sizes are taken as
    /// absolute, so a mirrored shape with a negative size still counts.
    /// </summary>
    private static bool Contains(GameObject u, GameObject o) =>
        MathF.Abs(o.Position.X - u.Position.X) <= MathF.Abs(u.Size.X) / 2 && MathF.Abs(o.Position.Y - u.Position.Y) <= MathF.Abs(u.Size.Y) / 2;
}
