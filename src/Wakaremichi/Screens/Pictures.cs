namespace Wakaremichi.Screens;

/// <summary>
/// Every picture the game names in code, by resource path (under assets/, without ".png"). The
/// catalogue names the enemies' and the items' own pictures; everything else is here, so a typo is
/// a build error and a test can hold the table against assets/.
/// </summary>
public static class Pictures
{
    public const string Logo = "Sprites/UI/logo";

    /// <summary>The window's icon (the desktop host loads it from the file of this name).</summary>
    public const string WindowIcon = "Sprites/UI/icon";

    /// <summary>The speaker the window shows in a corner while the sound is off.</summary>
    public const string Muted = "Sprites/UI/muted";

    public const string King = "Sprites/Event/king";
    public const string Torch = "Sprites/Event/torch";
    public const string Monument = "Sprites/Event/monument";
    public const string FireTrap = "Sprites/Event/fireTrap";
    public const string IceTrap = "Sprites/Event/iceTrap";
    public const string AccelTrap = "Sprites/Event/accelTrap";
    public const string Spring = "Sprites/Event/spring";
    public const string Merchant = "Sprites/Event/merchant";
    public const string Priest = "Sprites/Event/priest";
    public const string Adventurer = "Sprites/Event/adventurer";
    public const string Robber = "Sprites/Event/robber";
    public const string Chest = "Sprites/Event/chest";
    public const string OpenChest = "Sprites/Event/chestopen";

    public const string AdBanner = "Sprites/Ads/banner";
    public const string AdInterstitial = "Sprites/Ads/interstitial";
    public const string AdRewarded = "Sprites/Ads/rewarded";

    public static readonly IReadOnlyList<string> All =
    [
        Logo, WindowIcon, Muted,
        King, Torch, Monument, FireTrap, IceTrap, AccelTrap, Spring, Merchant, Priest, Adventurer, Robber, Chest, OpenChest,
        AdBanner, AdInterstitial, AdRewarded,
    ];
}
