using System.Globalization;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Game.Util;

namespace Switchyard.Game.Services;

/// <summary>How the desktop's ad network behaves: serve videos, have none to serve, or fail every show.</summary>
public enum AdStandInMode
{
    Normal,
    NoVideo,
    FailShow,
}

/// <summary>
/// The desktop's ad network. A rewarded video becomes ready a short real-time delay after start-up and after
/// each show; showing it covers the screen with a labelled video card whose countdown runs in real time
/// (held while the application is paused) and whose close button ends it early. Interstitials and banners
/// load at once and are never drawn. Notifications are queued and raised from this component's frame, on
/// the main thread. The component sits on an object that survives scene changes.
/// </summary>
public sealed class DesktopAdMediation : Component, IAdMediationSdk
{
    public const string NetworkName = "DesktopAds";
    public const string RewardedAdUnit = "rewarded_video";
    public const string DefaultPlacement = "DefaultRewardedVideo";
    public const string CloseButtonName = "AdClose";

    // A frame that arrives after a long stall (a dragged window) moves the countdown by at most this much.
    private const float MaxCountdownStep = 0.25f;

    private readonly Queue<Action> notices = new();
    private double readyAt = double.PositiveInfinity;
    private bool paused;
    private bool servesRewarded;
    private SceneObject? overlay;
    private Button? closeButton;
    private Label? countdownLabel;
    private Label? placementLabel;

    // The desktop shows no consent view, never shows an interstitial and never fails a load, so these are never raised.
#pragma warning disable CS0067
    public event Action<string>? ConsentViewAccepted;
    public event Action<string, AdError>? ConsentViewFailedToLoad;
    public event Action<string>? ConsentViewLoaded;
    public event Action<string, AdError>? ConsentViewFailedToShow;
    public event Action<string>? ConsentViewShown;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action<AdError>? BannerLoadFailed;
#pragma warning restore CS0067

    public event Action? InterstitialReady;
    public event Action? RewardedVideoClosed;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? BannerLoaded;
    public event Action<ImpressionData?>? ImpressionDataReady;

    public AdStandInMode Mode { get; set; } = AdStandInMode.Normal;

    /// <summary>Real seconds a video runs before it earns its reward.</summary>
    public float CountdownSeconds { get; set; } = 5f;

    /// <summary>Real seconds from start-up, or from the end of a show, until a video is ready.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>The revenue, in USD, that each shown video reports.</summary>
    public double ImpressionRevenue { get; set; } = 0.012;

    /// <summary>The application key it was started with, or null before <see cref="Init"/>.</summary>
    public string? AppKey { get; private set; }

    public string UserId { get; private set; } = "";

    public bool IsInitialised => AppKey is not null;

    /// <summary>What the last <see cref="ValidateIntegration"/> found wrong with the set-up.</summary>
    public IReadOnlyList<string> IntegrationFindings { get; private set; } = Array.Empty<string>();

    /// <summary>A video is on screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The placement of the video on screen, or of the last one shown.</summary>
    public string? Placement { get; private set; }

    /// <summary>Real seconds left before the video on screen earns its reward.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>How many videos have been put on screen.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The application (or the game through <see cref="SetPause"/>) has paused the network.</summary>
    public bool IsPaused => paused || Runtime.IsPaused;

    /// <summary>The full-screen video card; active only while a video shows.</summary>
    public SceneObject Overlay => overlay ?? throw new InvalidOperationException("The ad overlay is built when the network's object wakes.");

    /// <summary>The card's close button, on the object named "AdClose".</summary>
    public Button CloseButton => closeButton ?? throw new InvalidOperationException("The ad overlay is built when the network's object wakes.");

    /// <summary>The big countdown text ("Reward in 5").</summary>
    public Label CountdownLabel => countdownLabel ?? throw new InvalidOperationException("The ad overlay is built when the network's object wakes.");

    protected override void Awake()
    {
        Runtime.Build(BuildOverlay);
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void Update(GameTime time)
    {
        if (IsShowing && !IsPaused)
        {
            SecondsLeft -= MathF.Min(time.UnscaledDelta, MaxCountdownStep);
            if (SecondsLeft <= 0)
            {
                EndShow(watched: true);
            }
            else
            {
                ShowCountdown();
                // The count shows whole seconds: the next frame that changes it is the next whole second,
                // in steps no longer than the countdown takes at once.
                var toNextWhole = SecondsLeft - MathF.Floor(SecondsLeft - 1e-4f);
                Runtime.WakeIn(MathF.Min(toNextWhole, MaxCountdownStep));
            }
        }
        Deliver();
        if (notices.Count > 0)
        {
            Runtime.WakeNextFrame();
        }
        if (!IsShowing && double.IsFinite(readyAt) && Runtime.TimeNow.RealTime < readyAt)
        {
            // The video loads: whoever offers it looks again once it is ready.
            Runtime.WakeIn(readyAt - Runtime.TimeNow.RealTime);
        }
    }

    public void SetUserId(string userId) => UserId = userId;

    public void Init(string appKey, params AdUnit[] adUnits)
    {
        if (IsInitialised)
        {
            return;
        }
        AppKey = appKey;
        servesRewarded = adUnits.Length == 0 || Array.IndexOf(adUnits, AdUnit.RewardedVideo) >= 0;
        readyAt = Runtime.TimeNow.RealTime + LoadDelaySeconds;
    }

    /// <summary>Writes what is wrong with the set-up into <see cref="IntegrationFindings"/> (empty when all is well).</summary>
    public void ValidateIntegration()
    {
        var findings = new List<string>();
        if (!IsInitialised)
        {
            findings.Add("the network is not started");
        }
        else
        {
            if (AppKey!.Length == 0)
            {
                findings.Add("the application key is empty");
            }
            if (!servesRewarded)
            {
                findings.Add("rewarded videos are not among the ad units");
            }
        }
        IntegrationFindings = findings;
        foreach (var f in findings)
        {
            DebugCustom.Log("Desktop ads: " + f);
        }
    }

    public void LoadInterstitial() => Post(() => InterstitialReady?.Invoke());

    public void LoadBanner(BannerSize size, BannerPosition position) => Post(() => BannerLoaded?.Invoke());

    public bool IsRewardedVideoAvailable() =>
        IsInitialised && servesRewarded && overlay is not null && Mode != AdStandInMode.NoVideo && !IsShowing && Runtime.TimeNow.RealTime + 1e-9 >= readyAt;

    public void ShowRewardedVideo(string? placement = null)
    {
        var name = string.IsNullOrEmpty(placement) ? DefaultPlacement : placement;
        AdError? refusal =
            !IsInitialised ? new AdError(508, "the ad network is not started")
            : IsShowing ? new AdError(510, "a video is already showing")
            : !IsRewardedVideoAvailable() ? new AdError(509, "no video is ready")
            : Mode == AdStandInMode.FailShow ? new AdError(520, "the stand-in is set to fail every show")
            : null;
        if (refusal is not null)
        {
            Post(() => RewardedVideoShowFailed?.Invoke(refusal));
            return;
        }
        IsShowing = true;
        Placement = name;
        SecondsLeft = MathF.Max(CountdownSeconds, 0.01f);
        ShownCount++;
        placementLabel!.Text = "Placement: " + name;
        ShowCountdown();
        Overlay.SetActive(true);
        var impression = new ImpressionData(NetworkName, RewardedAdUnit, name, ImpressionRevenue);
        Post(() => ImpressionDataReady?.Invoke(impression));
    }

    public void SetPause(bool paused) => this.paused = paused;

    /// <summary>Ends the video on screen before its countdown is over; the reward is not earned.</summary>
    public void CloseEarly()
    {
        if (IsShowing)
        {
            EndShow(watched: false);
        }
    }

    private void EndShow(bool watched)
    {
        IsShowing = false;
        SecondsLeft = 0;
        Overlay.SetActive(false);
        if (watched)
        {
            var reward = new AdPlacement(Placement ?? DefaultPlacement, "Moves", 1);
            Post(() => RewardedVideoRewarded?.Invoke(reward));
        }
        Post(() => RewardedVideoClosed?.Invoke());
        readyAt = Runtime.TimeNow.RealTime + LoadDelaySeconds;
    }

    private void ShowCountdown()
    {
        var whole = Math.Max(1, (int)MathF.Ceiling(SecondsLeft - 1e-4f));
        CountdownLabel.Text = "Reward in " + whole.ToString(CultureInfo.InvariantCulture);
    }

    private void Post(Action notice)
    {
        notices.Enqueue(notice);
        // Delivered in the next frame, whether or not anybody touches anything.
        Runtime.WakeNextFrame();
    }

    private void Deliver()
    {
        // Notices raised by the handlers themselves wait for the next frame.
        for (var n = notices.Count; n > 0 && notices.Count > 0; n--)
        {
            notices.Dequeue()();
        }
    }

    private int BuildOverlay()
    {
        var root = Child(SceneObject, "AdOverlay");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = 1000;
        root.AddComponent<UiRect>().Stretch();

        var backdrop = Child(root, "AdBackdrop");
        backdrop.AddComponent<UiRect>().Stretch();
        var shade = backdrop.AddComponent<Image>();
        shade.Shape = ImageShape.Rect;
        shade.Color = new Color(0.04f, 0.05f, 0.08f, 0.94f);
        shade.BlocksPointer = true;

        var card = Child(root, "AdCard");
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 640));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Color.Rgb(38, 43, 61);
        cardImage.Roundness = 0.08f;

        AddLabel(card, "AdTitle", "Rewarded video", 42, new Vector2(0, -60), Color.White);
        AddLabel(card, "AdNote", "Test ad shown by the desktop build", 22, new Vector2(0, -110), Color.Rgb(170, 178, 200));

        var screen = Child(card, "AdScreen");
        screen.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(400, 225));
        var screenImage = screen.AddComponent<Image>();
        screenImage.Color = Color.Rgb(52, 120, 220);
        screenImage.Roundness = 0.1f;
        var screenText = Child(screen, "AdScreenText");
        screenText.AddComponent<UiRect>().Stretch();
        var adText = screenText.AddComponent<Label>();
        adText.Text = "AD";
        adText.FontSize = 72;

        countdownLabel = AddLabel(card, "AdCountdown", "Reward in 5", 56, new Vector2(0, 150), Color.Rgb(255, 214, 90), fromBottom: true);
        placementLabel = AddLabel(card, "AdPlacement", "", 22, new Vector2(0, 70), Color.Rgb(170, 178, 200), fromBottom: true);

        // Last child of the canvas, so it takes the pointer over the backdrop.
        var close = Child(root, CloseButtonName);
        close.AddComponent<UiRect>().Place(new Vector2(1, 1), new Vector2(-48, -48), new Vector2(68, 68));
        var closeImage = close.AddComponent<Image>();
        closeImage.Shape = ImageShape.Circle;
        closeImage.Color = Color.Rgb(235, 235, 240);
        closeButton = close.AddComponent<Button>();
        closeButton.AddListener(CloseEarly);
        var cross = Child(close, "AdCloseText");
        cross.AddComponent<UiRect>().Stretch();
        var crossText = cross.AddComponent<Label>();
        crossText.Text = "X";
        crossText.FontSize = 36;
        crossText.Color = Color.Rgb(30, 30, 40);

        overlay = root;
        return 0;
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(Runtime, name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    private Label AddLabel(SceneObject parent, string name, string text, float size, Vector2 offset, Color color, bool fromBottom = false)
    {
        var obj = Child(parent, name);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, fromBottom ? 0f : 1f), offset, new Vector2(420, size * 1.4f));
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
