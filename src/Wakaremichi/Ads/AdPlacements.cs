/*
 * Connects the game to an ads client through three behaviours: a bottom banner, a full-screen ad
 * and a rewarded video. Start takes the ad object from World.Ads, subscribes to its events where
 * the game listens for any, and asks for a first load; with no client it requests nothing. Later,
 * Show or PlayAd displays an ad only if one is loaded. The outcome goes back to the GameControl on
 * the same object: needTapGo when a full-screen ad or video closes, and the priest's healing when
 * a reward is raised.
 */
using System.Runtime.CompilerServices;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Expedition;

namespace Wakaremichi.Ads;

/// <summary>The banner at the bottom of the screen that carries it.</summary>
public sealed class AdMobBanner : Behaviour
{
    private readonly string adUnitId;

    public AdMobBanner(string adUnitId) => this.adUnitId = adUnitId;

    public override void Start() => RequestBanner();

    private void RequestBanner()
    {
        if (World.Ads is not { } ads)
        {
            return;
        }
        var view = ads.CreateBanner(adUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        view.LoadAd(new AdRequest());
    }
}

/// <summary>The full-screen ad after a lost run.</summary>
public sealed class AdMobInterstitial : Behaviour
{
    public readonly string adUnitId;
    /// <summary>
    /// Null until Start has run, and afterwards too when World.Ads is null; Show then takes its
    /// no-ad path.
    /// </summary>
    public IInterstitialAd? interstitial;
    public GameControl gameControl = null!;

    public AdMobInterstitial(string adUnitId) => this.adUnitId = adUnitId;

    public override void Start()
    {
        interstitial = World.Ads?.CreateInterstitial(adUnitId);
        gameControl = gameObject.Get<GameControl>()!;
        var request = new AdRequest().AddTestDevice("SIMULATOR");
        if (interstitial is null)
        {
            return;
        }
        // The handlers go on before LoadAd, so no event of this load can be missed. OnAdClosed is
        // the one the game depends on, because it sets needTapGo after a shown ad.
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(request);
    }

    /// <summary>
    /// Both paths end with needTapGo set: at once when there is no loaded ad, otherwise later from
    /// HandleOnAdClosed. Dropping the else branch would leave needTapGo unset whenever the ad had
    /// not loaded.
    /// </summary>
    public void Show()
    {
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else
        {
            gameControl.needTapGo = true;
        }
    }

    public void HandleOnAdClosed(object? sender, EventArgs args) => gameControl.needTapGo = true;

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
    }

    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args)
    {
    }
}

/// <summary>The rewarded video with which the priest can be paid.</summary>
public sealed class AdMobReward : Behaviour
{
    // The handlers go onto the client's one shared video object once; a process has one client,
    // so "once per process" is once per shared object.
    private static readonly ConditionalWeakTable<IRewardBasedVideoAd, object> HandlersSet = new();

    public readonly string adUnitId;
    public AdRequest? adRequest;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public Action? rewardedHandler;
    public GameControl gameControl = null!;

    public AdMobReward(string adUnitId) => this.adUnitId = adUnitId;

    /// <summary>
    /// Looks the video up by reference in the static table, so the answer outlives this behaviour.
    /// Only the presence of an entry counts, not its value, and the table does not keep the video
    /// alive.
    /// </summary>
    public bool rewardBasedEventHandlersSet => rewardBasedVideo is not null && HandlersSet.TryGetValue(rewardBasedVideo, out _);

    public override void Start()
    {
        rewardBasedVideo = World.Ads?.RewardBasedVideo;
        gameControl = gameObject.Get<GameControl>()!;
        // Kept in a field because HandleRewardBasedVideoClosed sends the same request again for
        // the next video.
        adRequest = new AdRequest().AddTestDevice("SIMULATOR");
        if (rewardBasedVideo is null)
        {
            return;
        }
        // The video object is shared, so subscribing again would add a second set of handlers, and
        // one reward event would then run PriestHealingReward once per set.
        if (!rewardBasedEventHandlersSet)
        {
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
            HandlersSet.AddOrUpdate(rewardBasedVideo, true);
        }
        rewardBasedVideo.LoadAd(adRequest, adUnitId);
    }

    /// <summary>
    /// Without a loaded video this does nothing and does not store the handler; PlayAd, by
    /// contrast, reports the failure to gameControl.
    /// </summary>
    public void Show(Action handler)
    {
        if (IsLoadedReward())
        {
            rewardedHandler = handler;
            rewardBasedVideo!.Show();
        }
    }

    public void PlayAd()
    {
        if (IsLoadedReward())
        {
            rewardBasedVideo!.Show();
        }
        else
        {
            gameControl.PriestRewardFailure();
        }
    }

    public bool IsLoadedReward() => rewardBasedVideo is not null && rewardBasedVideo.IsLoaded();

    /// <summary>
    /// The healing runs before the stored handler, so the handler sees its result. The handler is
    /// null if the video was started by PlayAd and Show(Action) never stored one.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        gameControl.PriestHealingReward();
        rewardedHandler?.Invoke();
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        gameControl.needTapGo = true;
        // Showing a video uses up its load, so a new one is normally requested here. The video
        // cannot be null, since this handler is attached only after Start's null check.
        if (!IsLoadedReward())
        {
            rewardBasedVideo!.LoadAd(adRequest!, adUnitId);
        }
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
    }
}
