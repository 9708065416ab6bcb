using Wakaremichi.Engine;

namespace Wakaremichi.Tests.Engine;

public sealed class RgbaTests
{
    // What a channel shows, said the plain way: the nearest of the 256 steps, the even one on a tie.
    private static byte Plain(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    [Fact]
    public void A_channel_shows_as_the_nearest_step_for_every_kind_of_float()
    {
        // Every 251st bit pattern covers each exponent and sign densely, the special values included.
        for (long bits = 0; bits <= uint.MaxValue; bits += 251)
        {
            float v = BitConverter.UInt32BitsToSingle((uint)bits);
            if (Rgba.ToByte(v) != Plain(v))
            {
                Assert.Fail($"{v:R} (0x{bits:x8}) shows as {Rgba.ToByte(v)}, not {Plain(v)}");
            }
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(2f, 255)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    public void Edges_of_the_range_clamp(float v, int shown) => Assert.Equal(shown, Rgba.ToByte(v));

    [Fact]
    public void A_tie_between_two_steps_goes_to_the_even_one()
    {
        for (int k = 0; k < 255; k++)
        {
            float tie = (k + 0.5f) / 255; // times 255 this is exactly k + 0.5
            Assert.Equal(k % 2 == 0 ? k : k + 1, Rgba.ToByte(tie));
            // The floats beside it, whose product with 255 may round back onto the tie.
            Assert.Equal(Plain(MathF.BitDecrement(tie)), Rgba.ToByte(MathF.BitDecrement(tie)));
            Assert.Equal(Plain(MathF.BitIncrement(tie)), Rgba.ToByte(MathF.BitIncrement(tie)));
        }
    }
}
