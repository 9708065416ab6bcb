using Wakaremichi.Ads;
using Wakaremichi.Engine.Ads;

namespace Wakaremichi.Hosting;

/// <summary>
/// The ads modes and the one place a mode becomes an ads client, for both hosts. A value from
/// outside (a setting, an option, a script line) is checked where it is read, with <see cref="Problem"/>;
/// <see cref="Create"/> itself falls back to no ads for anything it does not know, since showing
/// nothing is the one choice that can never show the player an ad by mistake.
/// </summary>
public static class AdsModes
{
    /// <summary>The game's own cards: a banner, a card after a lost run, a rewarded card.</summary>
    public const string House = "house";

    public const string Off = "off";

    /// <summary>Driven by script lines (<c>ad …</c>); the runner's mode unless told otherwise.</summary>
    public const string Scripted = "scripted";

    public static readonly string[] All = [House, Off, Scripted];

    /// <summary>Null for a known mode, else the one message for a bad value, naming where it came from.</summary>
    public static string? Problem(string where, string value) =>
        All.Contains(value) ? null : $"{where} takes one of {string.Join(", ", All)}, not '{value}'";

    public static IAdsClient Create(string mode) => mode switch
    {
        House => new HouseAdsClient(),
        Scripted => new ScriptedAdsClient(),
        _ => new OffAdsClient(),
    };
}
