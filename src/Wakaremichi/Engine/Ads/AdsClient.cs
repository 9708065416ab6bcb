namespace Wakaremichi.Engine.Ads;

/// <summary>A request for an ad; it may name test devices.</summary>
public sealed class AdRequest
{
    public List<string> TestDevices { get; } = new();

    public AdRequest AddTestDevice(string id)
    {
        TestDevices.Add(id);
        return this;
    }
}

public enum AdSize { SmartBanner }

public enum AdPosition { Bottom, Top }

public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "";
    public double Amount { get; init; }
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

public interface IBannerView
{
    void LoadAd(AdRequest request);
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}

/// <summary>
/// The ads client the placements talk to. Every event it raises is raised from Update, on the
/// game's frame thread, never in the middle of a tap.
/// </summary>
public interface IAdsClient
{
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object shared by the whole process.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    void Update(World world);
}
