/*
 * Builds and updates what the player sees of an advertisement: the full-window card and the banner
 * strip. Each is made by its static Create, which lays out a canvas that outlives scene loads,
 * attaches the component and only then fills the fields that start as null, so neither component
 * works if added by hand. The card decides nothing itself: clicks on its body and its close button
 * go to the network, which feeds ShowCountdown while a rewarded card is running and sets Rewarded
 * and IsClosing.
 */
using System.Globalization;
using System.Numerics;
using Engine.Ui;

namespace Engine.HouseAds;

/// <summary>
/// The full-window card of one advertisement, on a canvas above every window: a house advertisement for the game,
/// a close button (an interstitial's at once; a rewarded card's shows the countdown and closes early without pay).
/// </summary>
public sealed class HouseAdCard : Component, IPointerClickHandler
{
    /// <summary>Above the game's windows and transitions.</summary>
    public const int SortOrder = 30000;

    private static readonly Color Shade = new(0.04f, 0.05f, 0.09f, 0.92f);
    private static readonly Color Panel = new(0.99f, 0.95f, 0.86f);
    private static readonly Color Accent = new(0.98f, 0.66f, 0.25f);
    private static readonly Color Ink = new(0.16f, 0.12f, 0.1f);

    private HouseAdNetwork network = null!;
    /// <summary>
    /// Starts at -1, a value ShowCountdown cannot produce, so the first call always writes the
    /// texts.
    /// </summary>
    private int shownSecond = -1;

    public HouseAdInfo Ad { get; private set; } = null!;

    /// <summary>The overlay canvas the card sits on; closing the card destroys it.</summary>
    public SceneObject Overlay { get; private set; } = null!;

    /// <summary>
    /// Real time on the network's clock when the card was made; the network subtracts it from the
    /// current time to get the elapsed seconds.
    /// </summary>
    public double ShownAt { get; private set; }

    /// <summary>
    /// Set by the network once the countdown has run out; from then on the countdown is no longer
    /// updated and the reward is not queued again.
    /// </summary>
    public bool Rewarded { get; internal set; }

    /// <summary>
    /// Set when a close is accepted. The card stays on screen until a later frame removes it, and
    /// this flag keeps a second close from being queued meanwhile.
    /// </summary>
    public bool IsClosing { get; internal set; }

    /// <summary>
    /// Stays empty for an interstitial, because only a rewarded card calls ShowCountdown.
    /// </summary>
    public Label Countdown { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>What the countdown reads now.</summary>
    public string CountdownText => Countdown.Text;

    public void OnPointerClick(PointerEventData eventData) => network.ClickCard();

    /// <summary>
    /// The countdown length matters only for a rewarded card; an interstitial ignores it and keeps
    /// the plain Close caption.
    /// </summary>
    internal static HouseAdCard Create(GameRuntime runtime, HouseAdNetwork network, HouseAdInfo ad, double shownAt, float rewardedSeconds)
    {
        var canvas = UiFactory.CreateCanvas("House ad", SortOrder);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var root = canvas.Transform;
        UiFactory.CreateImage(root, "Shade", Shade);

        var panel = UiFactory.CreateImage(root, "Card", Panel, 48);
        panel.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 1400));
        // The component sits on the panel, not on the canvas, so the canvas object is kept in
        // Overlay: destroying that takes the shade and the panel together.
        var card = panel.SceneObject.AddComponent<HouseAdCard>();
        card.network = network;
        card.Overlay = canvas.SceneObject;
        card.Ad = ad;
        card.ShownAt = shownAt;

        var banner = UiFactory.CreateImage(panel.Transform, "Art", Accent, 36);
        banner.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 640));
        // The art gives up pointer hits, so a click on it can reach the panel behind, where the
        // click handler lives.
        banner.RaycastTarget = false;
        AddPaws(banner.Transform);
        var title = UiFactory.CreateLabel(banner.Transform, "Title", "PAWMARCH", 120, Color.White);
        title.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(0, 160));

        var pitch = UiFactory.CreateLabel(panel.Transform, "Pitch", "Lead the herd through every gate!\nMore paws, more coins.", 46, Ink);
        pitch.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(-80, 200));

        // With the placement "shop" a rewarded card reads "Rewarded advertisement - shop"; an
        // empty placement leaves out the dash.
        var kind = ad.Kind == HouseAdKind.Rewarded ? "Rewarded advertisement" : "Advertisement";
        var tag = UiFactory.CreateLabel(panel.Transform, "Kind", kind + (ad.Placement.Length > 0 ? " - " + ad.Placement : ""), 40, new Color(0.45f, 0.4f, 0.36f));
        tag.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 390), new Vector2(-80, 60));

        card.Countdown = UiFactory.CreateLabel(panel.Transform, "Countdown", "", 64, Ink);
        card.Countdown.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(-80, 90));

        card.CloseButton = UiFactory.CreateButton(panel.Transform, "Close", "Close", new Color(0.3f, 0.3f, 0.34f), 52);
        card.CloseButton.RectTransform.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(460, 120));
        card.CloseButton.OnClick.AddListener(network.CloseCard);
        if (ad.Kind == HouseAdKind.Rewarded)
        {
            // Fills the countdown and the button caption now, so the card does not appear with an
            // empty countdown before the network's first tick.
            card.ShowCountdown(rewardedSeconds);
        }

        return card;
    }

    internal void ShowCountdown(double secondsLeft)
    {
        // Rounds up, so 4.2 seconds left reads 5 and 0 appears only when the time has really run
        // out; negative values count as 0.
        var second = secondsLeft <= 0 ? 0 : (int)Math.Ceiling(secondsLeft);
        // Called on every tick, but the labels are rewritten only when the whole second changes.
        if (second == shownSecond)
        {
            return;
        }

        shownSecond = second;
        Countdown.Text = second > 0
            ? "Reward in " + second.ToString(CultureInfo.InvariantCulture) + " s"
            : "<color=#2E9E4F>Reward earned!</color>";
        var caption = CloseButton.SceneObject.GetComponentInChildren<Label>();
        if (caption != null)
        {
            caption.Text = second > 0 ? "Skip (no reward)" : "Collect";
        }
    }

    // Four round paw prints on the art.
    private static void AddPaws(Transform parent)
    {
        var white = new Color(1, 1, 1, 0.85f);
        // One paw per spot, three in all, each a pad with three toes above it.
        Vector2[] spots = [new(-220, 60), new(0, 110), new(220, 60)];
        foreach (var spot in spots)
        {
            var pad = UiFactory.CreateImage(parent, "Paw", white, 75);
            pad.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), spot + new Vector2(0, 40), new Vector2(150, 150));
            pad.RaycastTarget = false;
            for (var t = -1; t <= 1; t++)
            {
                var toe = UiFactory.CreateImage(parent, "Toe", white, 25);
                // The outer toes sit 20 units lower than the middle one: for t = -1, 0, 1 the
                // offsets are (-55, 130), (0, 150) and (55, 130).
                toe.RectTransform.PlaceAt(new Vector2(0.5f, 0.5f), spot + new Vector2(t * 55, 150 - (Math.Abs(t) * 20)), new Vector2(50, 50));
                toe.RaycastTarget = false;
            }
        }
    }
}

/// <summary>The banner strip: 320 × 50 points at the bottom (or top) centre.</summary>
public sealed class HouseAdBanner : Component
{
    private Canvas canvas = null!;

    public string AdUnitId { get; private set; } = "";

    /// <summary>
    /// Switches the whole canvas object on or off, so Create must set the canvas before it touches
    /// this.
    /// </summary>
    public bool IsShown
    {
        get => canvas.SceneObject.ActiveSelf;
        set => canvas.SceneObject.SetActive(value);
    }

    /// <summary>
    /// Only the alpha of the background colour is used, and an alpha of 0 or less gives an opaque
    /// strip. Any position but TopCenter lands at the bottom.
    /// </summary>
    internal static HouseAdBanner Create(GameRuntime runtime, string adUnitId, BannerPosition position, Color background)
    {
        // One step below the card's order, so a card covers the banner.
        var canvas = UiFactory.CreateCanvas("House banner", HouseAdCard.SortOrder - 1);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var anchor = position == BannerPosition.TopCenter ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);

        // 320 × 50 points on a 1080-unit-wide canvas drawn for a 360-point-wide phone.
        var strip = UiFactory.CreateImage(canvas.Transform, "Strip", new Color(0.98f, 0.66f, 0.25f, background.A <= 0 ? 1 : background.A), 12);
        // The scale is 1080 / 360 = 3, so 320 × 50 points become 960 × 150 units.
        strip.RectTransform.Place(anchor, anchor, anchor, Vector2.Zero, new Vector2(960, 150));
        UiFactory.CreateLabel(strip.Transform, "Text", "Pawmarch: lead the herd!", 48, Color.White);
        var banner = strip.SceneObject.AddComponent<HouseAdBanner>();
        banner.canvas = canvas;
        banner.AdUnitId = adUnitId;
        banner.IsShown = false;
        return banner;
    }
}
