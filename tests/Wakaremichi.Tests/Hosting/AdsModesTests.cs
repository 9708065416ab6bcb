/*
 * Checks that an ads mode name picks the matching client, and that an unknown name falls back to
 * no ads with a message naming the option and the value.
 */
using Wakaremichi.Ads;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

public class AdsModesTests
{
    [Theory]
    [InlineData("house", typeof(HouseAdsClient))]
    [InlineData("scripted", typeof(ScriptedAdsClient))]
    [InlineData("off", typeof(OffAdsClient))]
    [InlineData("House", typeof(OffAdsClient))]
    [InlineData("", typeof(OffAdsClient))]
    public void Each_mode_makes_its_client_and_anything_else_shows_no_ads(string mode, Type client)
    {
        Assert.IsType(client, AdsModes.Create(mode));
        // The off client alone does not prove the name was valid, so Problem must tell "off" from
        // a fallback such as "House", refused for its capital.
        Assert.Equal(client != typeof(OffAdsClient) || mode == "off", AdsModes.Problem("--ads", mode) is null);
    }

    [Fact]
    public void A_bad_value_is_named_with_where_it_came_from()
    {
        Assert.Equal("--ads takes one of house, off, scripted, not 'loud'", AdsModes.Problem("--ads", "loud"));
    }
}
