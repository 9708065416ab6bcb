/*
 * Provides two ads clients without a network or scene objects: one where no ad loads, and one
 * whose ads change state on command. ScriptedAdsClient's command methods queue actions, and Update
 * runs them in order on the current interstitial or the shared video. ScriptedAd holds the states
 * that both kinds of ad share and ignores commands that do not fit the current one. OffAdsClient
 * reuses the same ad classes but never tells them to load, so their Show has no effect.
 */
namespace Wakaremichi.Engine.Ads;

/// <summary>No ads at all: nothing ever loads, so every placement takes its no-ad path.</summary>
public sealed class OffAdsClient : IAdsClient
{
    /// <summary>
    /// Created once, so callers get the same object each time, as IAdsClient requires. It accepts
    /// LoadAd but stays unloaded.
    /// </summary>
    public IRewardBasedVideoAd RewardBasedVideo { get; } = new ScriptedAdsClient.Video();

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new ScriptedAdsClient.Banner();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new ScriptedAdsClient.Interstitial();

    public void Update(World world)
    {
    }
}

/// <summary>
/// An ads client driven from outside (tests, the headless runner): it loads, fails, closes and
/// rewards only when told to, and raises its events on the next step, on the frame thread.
/// </summary>
public sealed class ScriptedAdsClient : IAdsClient
{
    /// <summary>
    /// Commands wait here until Update, so a script line changes no ad state by itself; the order
    /// of the commands is kept.
    /// </summary>
    private readonly Queue<Action> pending = new();
    /// <summary>
    /// The interstitial created last. Queued commands read this field when they run, not when they
    /// are queued, so they reach whichever one is current at Update and do nothing if there is
    /// none.
    /// </summary>
    private Interstitial? interstitial;

    public ScriptedAdsClient() => video = new Video();

    private readonly Video video;

    public IRewardBasedVideoAd RewardBasedVideo => video;

    public Video SharedVideo => video;

    public Interstitial? CurrentInterstitial => interstitial;

    /// <summary>
    /// Collects interstitial requests only; the video keeps its own in LastRequest and
    /// LoadRequests.
    /// </summary>
    public List<AdRequest> Requests { get; } = new();

    public int BannerLoads { get; private set; }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(() => BannerLoads++);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        interstitial = new Interstitial(Requests);
        return interstitial;
    }

    /// <summary>What the scripts can make happen.</summary>
    public void InterstitialLoaded() => pending.Enqueue(() => interstitial?.BecomeLoaded());

    public void InterstitialFailed() => pending.Enqueue(() => interstitial?.Fail());

    public void InterstitialClosed() => pending.Enqueue(() => interstitial?.Close());

    public void VideoLoaded() => pending.Enqueue(video.BecomeLoaded);

    public void VideoFailed() => pending.Enqueue(video.Fail);

    public void VideoClosedEarly() => pending.Enqueue(video.Close);

    /// <summary>
    /// One queued action does both, and the reward must come first: Reward is ignored unless the
    /// video is showing, and Close ends the showing.
    /// </summary>
    public void VideoWatched() => pending.Enqueue(() =>
    {
        video.Reward();
        video.Close();
    });

    public void Update(World world)
    {
        // The count is read again on each pass, so a command queued by an event handler during
        // this loop still runs in the same update.
        while (pending.Count > 0)
        {
            pending.Dequeue()();
        }
    }

    public sealed class Banner : IBannerView
    {
        private readonly Action? onLoad;

        public Banner(Action? onLoad = null) => this.onLoad = onLoad;

        public void LoadAd(AdRequest request) => onLoad?.Invoke();
    }

    /// <summary>What a scripted ad goes through: asked for, loaded when told, shown, closed when told.</summary>
    public abstract class ScriptedAd
    {
        /// <summary>
        /// Never true together with Showing: Show clears it, and BecomeLoaded refuses to set it
        /// while the ad is up.
        /// </summary>
        private bool loaded;

        /// <summary>Whether the placement has asked for an ad at least once.</summary>
        public bool Requested { get; private set; }

        public bool Showing { get; private set; }

        public int ShowCount { get; private set; }

        public bool IsLoaded() => loaded;

        /// <summary>
        /// Without a loaded ad the call is dropped and ShowCount stays the same, so ShowCount
        /// counts real showings, not attempts.
        /// </summary>
        public void Show()
        {
            if (!loaded)
            {
                return;
            }
            loaded = false;
            Showing = true;
            ShowCount++;
            Opened();
        }

        protected void Request() => Requested = true;

        /// <summary>
        /// A load command takes effect only after the placement has called LoadAd, and not during a
        /// showing. Requested is not reset, so one request is enough for later loads as well.
        /// </summary>
        internal void BecomeLoaded()
        {
            if (!Requested || Showing)
            {
                return;
            }
            loaded = true;
            Loaded();
        }

        internal void Fail()
        {
            // A failure makes sense only for a requested ad that is not loaded. It changes no
            // state, so a later load command can still succeed.
            if (Requested && !loaded)
            {
                Failed(new AdFailedToLoadEventArgs { Message = "no fill" });
            }
        }

        internal void Close()
        {
            if (!Showing)
            {
                return;
            }
            // Cleared before Closed raises the event, so a handler already finds the ad no longer
            // showing.
            Showing = false;
            Closed();
        }

        protected abstract void Loaded();

        protected abstract void Failed(AdFailedToLoadEventArgs args);

        protected abstract void Opened();

        protected abstract void Closed();
    }

    public sealed class Interstitial : ScriptedAd, IInterstitialAd
    {
        /// <summary>
        /// Null when nobody collects the requests, as in OffAdsClient; otherwise the client's own
        /// Requests list, which LoadAd appends to.
        /// </summary>
        private readonly List<AdRequest>? requests;

        public Interstitial(List<AdRequest>? requests = null) => this.requests = requests;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;

        // A scripted ad never sends the player out of the game.
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
            Request();
            requests?.Add(request);
        }

        protected override void Loaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

        protected override void Failed(AdFailedToLoadEventArgs args) => OnAdFailedToLoad?.Invoke(this, args);

        protected override void Opened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

        protected override void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public sealed class Video : ScriptedAd, IRewardBasedVideoAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

        /// <summary>
        /// Counts LoadAd calls, which makes the reload after a closed video visible: the first
        /// request gives 1, the one after closing gives 2.
        /// </summary>
        public int LoadRequests { get; private set; }

        public AdRequest? LastRequest { get; private set; }

        public void LoadAd(AdRequest request, string adUnitId)
        {
            Request();
            LoadRequests++;
            LastRequest = request;
        }

        internal void Reward()
        {
            // A reward command for a video that is not on screen raises nothing, so the player
            // cannot be healed without a showing.
            if (Showing)
            {
                OnAdRewarded?.Invoke(this, new Reward { Type = "heal", Amount = 1 });
            }
        }

        protected override void Loaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

        protected override void Failed(AdFailedToLoadEventArgs args) => OnAdFailedToLoad?.Invoke(this, args);

        /// <summary>
        /// Both events are raised from within Show, opening before started; this client has no
        /// delay between them.
        /// </summary>
        protected override void Opened()
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        }

        protected override void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
