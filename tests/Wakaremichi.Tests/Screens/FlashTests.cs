/*
 * Drives the flash overlay frame by frame and compares its image colour with arithmetic redone
 * here. A request goes in through FlashSwitch and shows nothing until the next Step applies it;
 * each later frame multiplies all four channels by 59/60. The tests start from Open, except the
 * soft-flash one, which builds its own game because the option comes in with PlayChoices.
 */
using Wakaremichi.Engine;
using Wakaremichi.Screens;
using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Screens;

public class FlashTests
{
    private static (Game Game, FlashController Flash, Picture Img) Open()
    {
        var g = Game.Start();
        var flash = g.C.flashCtrl;
        return (g, flash, flash.img);
    }

    [Fact]
    public void The_overlay_starts_transparent_whatever_the_layout_gave_it()
    {
        var (_, _, img) = Open();
        Assert.Equal(Rgba.Clear, img.Color);
    }

    [Theory]
    [InlineData(1, 0.5f, 0f, 0f)]
    [InlineData(2, 0f, 0.5f, 0.5f)]
    [InlineData(3, 0.5f, 0.5f, 0f)]
    [InlineData(4, 0.5f, 0.5f, 0.5f)]
    [InlineData(5, 0f, 0f, 0f)]
    public void Each_code_sets_its_colour_at_once_then_fades(int code, float r, float g, float b)
    {
        var (game, flash, img) = Open();
        flash.FlashSwitch(code);
        Assert.Equal(Rgba.Clear, img.Color); // nothing happens at the request itself
        game.Step();
        Assert.Equal(new Rgba(r, g, b, 0.5f), img.Color);
        // Applying the request clears it; left set, it would colour the overlay afresh on every
        // frame and nothing would fade.
        Assert.Equal(0, flash.flashType);
        game.Step(120);
        // Pow rounds once where the game rounds 120 times, hence the margin of 0.002: (59/60)^120
        // is about 0.133, so alpha should be near 0.067.
        float k = MathF.Pow(1 - (1f / 60), 120);
        Assert.InRange(img.Color.A, (0.5f * k) - 0.002f, (0.5f * k) + 0.002f);
        Assert.InRange(img.Color.A, 0.06f, 0.08f); // about a seventh after two seconds
    }

    [Fact]
    public void A_new_request_replaces_a_fading_flash_and_the_later_of_two_wins()
    {
        var (game, flash, img) = Open();
        flash.FlashSwitch(1);
        game.Step(30);
        flash.FlashSwitch(2);
        flash.FlashSwitch(3);
        game.Step();
        Assert.Equal(new Rgba(0.5f, 0.5f, 0, 0.5f), img.Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void Other_codes_only_continue_the_fade(int code)
    {
        var (game, flash, img) = Open();
        flash.FlashSwitch(4);
        game.Step();
        flash.FlashSwitch(code);
        game.Step();
        // One fade step from 0.5 gives 0.49167; a code taken as a new colour would show as 0.5 or
        // 0 here.
        Assert.Equal(0.5f * (1 - (1f / 60)), img.Color.A, 5);
    }

    [Fact]
    public void The_fade_goes_on_underneath_to_its_very_end_then_rests_until_the_next_flash()
    {
        var (game, flash, img) = Open();
        // The second round starts on the residue of the first, which the new flash must overwrite
        // rather than add to.
        for (int round = 0; round < 2; round++)
        {
            flash.FlashSwitch(FlashCode.Red);
            game.Step();
            // The same arithmetic frame by frame, long after nothing shows: 0.5 takes some 5,900
            // frames to the smallest floats, where a factor of 59/60 no longer changes them.
            var expected = new Rgba(0.5f, 0, 0, 0.5f);
            for (int frame = 1; frame <= 6500; frame++)
            {
                game.Step();
                float k = 1 - (1f / 60);
                expected = new Rgba(expected.R * k, expected.G * k, expected.B * k, expected.A * k);
                Assert.Equal(expected, img.Color);
            }
            Assert.True(img.Color.A > 0, "the fade ends on the smallest floats, not on nothing");
            // A value of n smallest steps loses n/60 of a step per frame, which rounds back to n
            // once n is below 30, so the fade stalls above zero.
            Assert.Equal(expected.A, expected.A * (1 - (1f / 60)));
        }
    }

    /// <summary>
    /// At 19 the requests at 0, 19 and 38 show, 57 is dropped for falling within 60 frames of 0,
    /// and 76 shows: three of every four, so 24 of 32. A dropped request is not kept for later, or
    /// the count would be higher.
    /// </summary>
    public static TheoryData<int, int> SoftRequests => new()
    {
        // a request every N frames, and how many of the 600 frames' flashes are shown
        { 1, 30 }, { 5, 30 }, { 19, 24 }, { 20, 30 }, { 30, 20 }, { 90, 7 },
    };

    [Theory]
    [MemberData(nameof(SoftRequests))]
    public void Soft_flashes_keep_to_a_quarter_of_the_strength_and_three_a_second(int every, int shown)
    {
        var choices = new Wakaremichi.Record.PlayChoices();
        choices.Start(Wakaremichi.Record.Difficulty.Normal, 100, softFlashes: true);
        var g = new Game(new ScriptedRandom(), choices: choices);
        g.Headless.OpenGameScreen();
        var flash = g.C.flashCtrl;
        var starts = new List<int>();
        var previous = flash.img.Color;
        float strongest = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame % every == 0)
            {
                flash.FlashSwitch(1 + (frame % 5));
            }
            g.Step();
            var c = flash.img.Color;
            // A frame that is not the fade of the one before began a flash.
            float k = 1 - (1f / 60);
            if (Math.Abs(c.R - (previous.R * k)) + Math.Abs(c.G - (previous.G * k)) + Math.Abs(c.B - (previous.B * k)) + Math.Abs(c.A - (previous.A * k)) > 1e-5f)
            {
                starts.Add(frame);
            }
            strongest = Math.Max(strongest, Math.Max(c.A, Math.Max(c.R, Math.Max(c.G, c.B))));
            previous = c;
        }
        Assert.InRange(strongest, 0.01f, 0.5f * Wakaremichi.Record.PlayChoices.SoftFlashStrength);
        Assert.Equal(shown, starts.Count);
        // Never a fourth within any second (60 frames).
        for (int i = 3; i < starts.Count; i++)
        {
            Assert.True(starts[i] - starts[i - 3] >= 60, $"flashes began at frames {starts[i - 3]} and {starts[i]}");
        }

        // Turned off, the next flash is at its usual strength at once.
        choices.SetSoftFlashes(false);
        // The running game reads this same choices object, so the change counts without opening a
        // new game.
        flash.FlashSwitch(1);
        g.Step();
        Assert.Equal(new Rgba(0.5f, 0, 0, 0.5f), flash.img.Color);
    }
}
