/*
 * Serves the game's own ad cards through the same interfaces as an ad network, driven by one
 * Update call per step. LoadAd and Show only set counters and flags; Update counts the load down,
 * builds or removes the scene objects and raises the events. HouseCard holds the life cycle that
 * the interstitial and the rewarded video share, and draws through an Overlay, while HouseBanner
 * runs a shorter one of its own. HouseVideo adds a watching countdown that must run out before the
 * reward is raised.
 */
using System.Globalization;
using System.Numerics;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Screens;

namespace Wakaremichi.Ads;

/// <summary>
/// The desktop's ads client: no ad network exists here, so it serves the game's own cards from
/// assets. Loading takes a little while, so the "not loaded yet" paths are real; everything it
/// reports happens in Update, on the frame thread. All its timing counts steps, so a recording
/// replays the same on any machine.
/// </summary>
public sealed class HouseAdsClient : IAdsClient
{
    public const int OverlayLayer = 800;
    public const int BannerLayer = 700;
    public const string CloseButton = "adCloseButton";

    /// <summary>Two seconds to "fetch" an ad.</summary>
    public const int LoadSteps = 120;

    /// <summary>A rewarded card must be watched for five seconds.</summary>
    public const int VideoSteps = 300;

    /// <summary>
    /// CreateBanner and CreateInterstitial append to these lists and Update walks them with
    /// foreach. An ad event handler must therefore not create another interstitial while that loop
    /// runs, because changing a list under foreach throws.
    /// </summary>
    private readonly List<HouseBanner> banners = new();
    private readonly List<HouseInterstitial> interstitials = new();
    private readonly HouseVideo video;

    public HouseAdsClient() => video = new HouseVideo();

    public IRewardBasedVideoAd RewardBasedVideo => video;

    public bool BannerShown => banners.Any(b => b.Shown);
    public bool InterstitialLoaded => interstitials.Any(i => i.IsLoaded());
    public bool InterstitialShowing => interstitials.Any(i => i.Showing);
    public bool VideoLoaded => video.IsLoaded();
    public bool VideoShowing => video.Showing;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new HouseBanner(position);
        banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new HouseInterstitial();
        interstitials.Add(i);
        return i;
    }

    public void Update(World world)
    {
        foreach (var b in banners)
        {
            b.Update(world);
        }
        foreach (var i in interstitials)
        {
            i.Update(world);
        }
        video.Update(world);
    }

    /// <summary>The full-screen card: a dimmed screen, the picture, a caption and a close button.</summary>
    private sealed class Overlay
    {
        private readonly List<GameObject> parts = new();
        private World? world;

        private Label? countdown;
        private Label? closeCaption;

        /// <summary>
        /// The labels exist only between Open and Close, and the countdown only when it was asked
        /// for, so a missing one is skipped.
        /// </summary>
        public void SetTexts(string countdownText, string closeText)
        {
            if (countdown is not null)
            {
                countdown.Text = countdownText;
            }
            if (closeCaption is not null)
            {
                closeCaption.Text = closeText;
            }
        }

        public void Open(World w, string picture, bool withCountdown, Action onClose)
        {
            // Remembered because Close takes no world; a non-null value also marks the overlay as
            // open.
            world = w;
            Part(w, "adDim", 0, 0, 540, 960).Add(new Picture { Fill = true, Color = new Rgba(0, 0, 0, 0.85f) });
            Part(w, "adCard", 0, 10, 405, 720).Add(new Picture { Path = picture });
            var tag = Part(w, "adTag", -200, 420, 100, 36);
            tag.Add(new Picture { Fill = true, Color = Rgba.FromHex(0xe0c050) });
            tag.Add(new Label { Text = "広告", FontSize = 22, Color = Rgba.Black });
            if (withCountdown)
            {
                countdown = Part(w, "adCountdown", 0, -390, 500, 44).Add(new Label { FontSize = 26, Shadow = true });
            }
            // With a countdown the button sits centred at the bottom and is 380 wide, enough for
            // the longer no-reward caption; without one it is 180 wide near the top right corner.
            var close = Part(w, CloseButton, withCountdown ? 0 : 170, withCountdown ? -440 : 420, withCountdown ? 380 : 180, 56);
            close.Add(new Button { OnTap = onClose, Role = KeyRole.Cancel, Color = Rgba.FromHex(0x303448), BorderColor = Rgba.White });
            closeCaption = close.Add(new Label { Text = "閉じる ×", FontSize = 24 });
            // Must be matched by the PopModal in Close with the same layer.
            w.PushModal(OverlayLayer);
        }

        public void Close()
        {
            // A second Close ends here, so the modal layer is popped only once per Open.
            if (world is null)
            {
                return;
            }
            foreach (var p in parts)
            {
                world.Destroy(p);
            }
            parts.Clear();
            world.PopModal(OverlayLayer);
            world = null;
            countdown = null;
            closeCaption = null;
        }

        /// <summary>
        /// Objects of the card have to be created through here: Close destroys what is in parts,
        /// and anything made directly on the layer would stay on screen.
        /// </summary>
        private GameObject Part(World w, string name, float x, float y, float width, float height)
        {
            var o = w.Create(name, OverlayLayer);
            o.Position = new Vector3(x, y, 0);
            o.Size = new Vector2(width, height);
            parts.Add(o);
            return o;
        }
    }

    private sealed class HouseBanner : IBannerView
    {
        private readonly AdPosition position;
        /// <summary>
        /// -1 means idle; a positive value is the number of updates left until the strip appears.
        /// </summary>
        private int loading = -1;

        public HouseBanner(AdPosition position) => this.position = position;

        public bool Shown { get; private set; }

        public void LoadAd(AdRequest request)
        {
            // Once the strip is up, another request changes nothing, so it is not built twice. A
            // request during loading starts the count again at 60 steps, half of LoadSteps.
            if (!Shown)
            {
                loading = LoadSteps / 2;
            }
        }

        public void Update(World w)
        {
            // The idle test comes first so that -1 is not decremented. From 60, the first 59
            // updates return here, and the 60th reaches 0 and builds the strip.
            if (loading < 0 || --loading > 0)
            {
                return;
            }
            loading = -1;
            Shown = true;
            // Y grows upwards from the middle of a 960-high screen: a 70-high strip centred at
            // -445 reaches down to -480, the lower edge.
            float y = position == AdPosition.Bottom ? -445 : 445;
            var strip = w.Create("adBanner", BannerLayer);
            strip.Position = new Vector3(0, y, 0);
            strip.Size = new Vector2(540, 70);
            strip.Add(new Picture { Path = Pictures.AdBanner });
            var tag = w.Create("adBannerTag", BannerLayer);
            tag.Position = new Vector3(-240, y + 20, 0);
            tag.Size = new Vector2(56, 26);
            tag.Add(new Picture { Fill = true, Color = Rgba.FromHex(0xe0c050) });
            tag.Add(new Label { Text = "広告", FontSize = 18, Color = Rgba.Black });
        }
    }

    /// <summary>What a full-screen card goes through: loading, shown on request, closed by its button.</summary>
    private abstract class HouseCard
    {
        private readonly string picture;
        private readonly bool countdown;
        /// <summary>
        /// -1 when no load is running, otherwise the updates left until the card is loaded.
        /// </summary>
        private int loading = -1;
        private bool loaded;
        /// <summary>
        /// Set by Show and used up by the next Update, because Show has no World in which to build
        /// the overlay.
        /// </summary>
        private bool opening;
        /// <summary>
        /// Set by the close button's tap; the closing itself waits for Update, which keeps
        /// OnAdClosed out of the tap.
        /// </summary>
        private bool closeRequested;

        protected HouseCard(string picture, bool countdown)
        {
            this.picture = picture;
            this.countdown = countdown;
        }

        public bool Showing { get; private set; }

        protected Overlay Card { get; } = new();

        public bool IsLoaded() => loaded;

        /// <summary>
        /// One load pays for one showing: loaded is cleared here, so the card must be loaded again
        /// afterwards. Showing turns true before the overlay exists, which already blocks a second
        /// Show and a new load.
        /// </summary>
        public void Show()
        {
            if (!loaded || Showing)
            {
                return;
            }
            loaded = false;
            Showing = true;
            opening = true;
            Shown();
        }

        public void Update(World w)
        {
            // Starting from 120, the 120th update reaches 0 and marks the card loaded. The state
            // is set before Loaded runs, so a handler that asks IsLoaded gets true.
            if (loading >= 0 && --loading <= 0)
            {
                loading = -1;
                loaded = true;
                Loaded();
            }
            if (opening)
            {
                opening = false;
                Card.Open(w, picture, countdown, () => closeRequested = true);
                Opened();
            }
            // Runs in the same update that opened the card, so the video's captions are filled in
            // on its first step.
            if (Showing)
            {
                Watching();
            }
            // Closing comes after Watching, so if the close tap and the last watched step fall in
            // the same update, the reward is still raised first, then the close.
            if (closeRequested)
            {
                closeRequested = false;
                if (Showing)
                {
                    // Cleared before Closed raises OnAdClosed, because AdMobReward calls LoadAd
                    // from that handler and StartLoading refuses while Showing is true.
                    Showing = false;
                    Card.Close();
                    Closed();
                }
            }
        }

        /// <summary>
        /// Ignored while a card is loaded, showing or already loading, so repeated requests neither
        /// restart the count nor queue a second card.
        /// </summary>
        protected void StartLoading()
        {
            if (!loaded && !Showing && loading < 0)
            {
                loading = LoadSteps;
            }
        }

        protected virtual void Shown()
        {
        }

        protected virtual void Watching()
        {
        }

        protected abstract void Loaded();

        protected abstract void Opened();

        protected abstract void Closed();
    }

    private sealed class HouseInterstitial : HouseCard, IInterstitialAd
    {
        public HouseInterstitial() : base(Pictures.AdInterstitial, countdown: false)
        {
        }

        public event EventHandler<EventArgs>? OnAdLoaded;
        // The game's own cards never fail to load and never lead out of the game.
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request) => StartLoading();

        protected override void Loaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

        protected override void Opened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

        protected override void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class HouseVideo : HouseCard, IRewardBasedVideoAd
    {
        /// <summary>
        /// Updates spent on the current showing; Shown sets it back to zero, so time from a video
        /// closed early does not carry over.
        /// </summary>
        private int watched;
        private bool rewarded;

        public HouseVideo() : base(Pictures.AdRewarded, countdown: true)
        {
        }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request, string adUnitId) => StartLoading();

        protected override void Shown()
        {
            watched = 0;
            rewarded = false;
        }

        protected override void Loaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

        protected override void Opened()
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        }

        /// <summary>The countdown; the reward comes only when it has run out.</summary>
        protected override void Watching()
        {
            // Keeps the reward to one per showing, however long the card stays open afterwards.
            if (rewarded)
            {
                return;
            }
            watched++;
            // Whole seconds left, rounded up so that 0 is not displayed before the reward. At 60
            // steps a second, watched = 1 gives (299 + 59) / 60 = 5, watched = 60 gives 4, and
            // watched = 299 still gives 1.
            int left = (VideoSteps - watched + World.StepsPerSecond - 1) / World.StepsPerSecond;
            if (watched < VideoSteps)
            {
                Card.SetTexts("報酬まで あと" + left.ToString(CultureInfo.InvariantCulture) + "秒", "閉じる（報酬なし）");
                return;
            }
            // Set before the event is raised, together with the caption that no longer warns of
            // losing the reward.
            rewarded = true;
            Card.SetTexts("報酬を受け取りました", "閉じる ×");
            OnAdRewarded?.Invoke(this, new Reward { Type = "heal", Amount = 1 });
        }

        protected override void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
