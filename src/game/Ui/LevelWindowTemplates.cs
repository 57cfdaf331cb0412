/*
 * Builds the object trees of the five level windows in code. Register hands one builder per window
 * type to WindowTemplates; a builder gets the root object and the window component, creates the
 * images, labels and buttons under that root, and stores the parts the window drives in its public
 * fields. Creation order matters, because later siblings lie over earlier ones and take clicks
 * before them. Decorations turn RaycastTarget off so that a button beneath them still receives the
 * pointer. Private helpers supply the shared pieces, such as panels, titles, coin disks and
 * advertisement marks.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Game.LevelBased;
using Korvane.Sound;
using Korvane.Ui;
using Korvane.Wallet;

namespace Game.Pawmarch.Ui;

/// <summary>The level windows' templates: home, game, completed, failed and revive, in the game's look.</summary>
public static class LevelWindowTemplates
{
    /// <summary>
    /// Orange marks the plain actions and the coin price, Blue the buttons and strips that lead to
    /// an advertisement. PausePanel uses Orange too.
    /// </summary>
    public static readonly Color Orange = Color.FromHex("#FF9F2E");
    public static readonly Color Blue = Color.FromHex("#3FA0FF");
    /// <summary>
    /// CurrencyIndicator repeats these numbers for its fallback disk, so change both together.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.77f, 0.18f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.18f);

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so offsets from Top are negative
    /// to move down and offsets from Bottom are positive to move up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The type argument ties a builder to its window: a new window needs a builder with that
    /// window type as its second parameter, and a line here.
    /// </summary>
    public static void Register(ResourceStore store)
    {
        WindowTemplates.Register<HomeWindow>(store, BuildHome);
        WindowTemplates.Register<GameWindow>(store, BuildGame);
        WindowTemplates.Register<LevelCompletedWindow>(store, BuildCompleted);
        WindowTemplates.Register<LevelFailedWindow>(store, BuildFailed);
        WindowTemplates.Register<ReviveWindow>(store, BuildRevive);
    }

    private static void BuildHome(SceneObject root, HomeWindow window)
    {
        // The home and game windows set their own fade values; the completed, failed and revive
        // windows keep the component's defaults.
        var fader = root.AddComponent<BumpCrossFader>();
        (fader.scale, fader.time) = (0.96f, 0.2f);

        // The play area first, so the level label, the gear and the buttons above it take their own clicks.
        var play = UiFactory.CreateImage(root.Transform, "Tap to play", Color.Clear);
        play.RectTransform.Stretch(0, 560, 0, 330);
        // The image is transparent but keeps its raycast target, since it is the surface that
        // receives the tap.
        window.playButton = play.SceneObject.AddComponent<Button>();
        // Equal colours leave the tint the same whatever state the button is in.
        window.playButton.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        // The marker must sit on the same object as the Button: WindowKeys.PressPrimary looks for
        // the Button on the marker's own object.
        play.SceneObject.AddComponent<PrimaryButton>();
        var pill = UiFactory.CreateImage(play.Transform, "Hint", new Color(0.118f, 0.141f, 0.188f, 0.6f), 60);
        pill.RectTransform.PlaceAt(Bottom, new Vector2(0, 40), new Vector2(640, 120));
        pill.RaycastTarget = false;
        // The pulse scales the pill and, with it, the label inside. The tap area is the parent, so
        // its size does not change.
        pill.SceneObject.AddComponent<Pulse>();
        var hint = UiFactory.CreateLabel(pill.Transform, "Text", "Tap to play", 76);
        hint.RaycastTarget = false;

        var badge = UiFactory.CreateImage(root.Transform, "Level badge", WindowTemplates.PanelColor, 60);
        badge.RectTransform.PlaceAt(Top, new Vector2(0, -320), new Vector2(440, 120));
        badge.RaycastTarget = false;
        window.levelNumber = UiFactory.CreateLabel(badge.Transform, "Level", "Level 1", 84);
        window.levelNumber.RaycastTarget = false;
        // Naming the icons argument leaves the currency at its default, "Coin".
        CurrencyIndicator.Create(root.Transform, icons: WalletIcons());
        BuildSettings(root.Transform);

        // The two buttons are 470 apart and 420 wide, which leaves a gap of 50 between them.
        var spawn = BuildUpgradeButton<CharactersSpawnCountUpgradeButton>(root.Transform, "Units", new Vector2(-235, 90));
        // BuildUpgradeButton uses its name argument for both the object and the caption, so the
        // object is renamed afterwards and the caption stays "Units".
        spawn.SceneObject.Name = "Units upgrade";
        var income = BuildUpgradeButton<IncomeUpgradeButton>(root.Transform, "Income", new Vector2(235, 90));
        income.SceneObject.Name = "Income upgrade";
    }

    private static void BuildGame(SceneObject root, GameWindow window)
    {
        var fader = root.AddComponent<BumpCrossFader>();
        (fader.scale, fader.time) = (0.96f, 0.2f);
        // The progress bar and the coin counter hang on this holder and not on the root, so one
        // switch hides both.
        var display = UiFactory.CreateElement(root.Transform, "Display");
        ProgressBar.Create(display.Transform);
        CurrencyIndicator.Create(display.Transform, icons: WalletIcons());

        // The window stays open between levels; its display shows only while a level is played or ends.
        var shown = root.AddComponent<ShownInPlay>();
        // The component sits on the root, outside the object it switches, so hiding the content
        // does not also switch off the code that has to show it again.
        shown.content = display.SceneObject;
    }

    private static void BuildCompleted(SceneObject root, LevelCompletedWindow window)
    {
        window.showBackground = true;
        root.AddComponent<BumpCrossFader>();
        CurrencyIndicator.Create(root.Transform, icons: WalletIcons());
        // Heights must add up within the 1000 of the panel: the x3 button ends 520 + 180 = 700
        // below the top, and the Get button starts at 1000 - 90 - 170 = 740, which leaves 40
        // between them.
        var panel = Panel(root.Transform, new Vector2(880, 1000));
        Title(panel, "Level completed");

        // The coins earned, the reward row ("CoinsButtons" in the template's header).
        var earned = UiFactory.CreateElement(panel, "CoinsButtons");
        earned.PlaceAt(Top, new Vector2(0, -270), new Vector2(600, 160));
        var coin = CoinDisk(earned.Transform, 120);
        coin.RectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(120, 120));
        window.getCoinLabel = UiFactory.CreateLabel(earned.Transform, "Coins", "0", 120, Gold, TextAnchor.MiddleLeft);
        // The coin covers 40 to 160 from the left, so the count starts at 200.
        window.getCoinLabel.RectTransform.Stretch(200, 0, 0, 0);
        window.getCoinLabel.RaycastTarget = false;

        // The button's own caption is empty because its face is made of four children laid out
        // from the left: the mark from 30 to 140, "x3" from 190 to 320, the disk from 340 to 410
        // and the count from 430. Widening one means moving those after it.
        window.getX3Button = UiFactory.CreateButton(panel, "Get x3", "", Blue, 60, 44);
        window.getX3Button.RectTransform.PlaceAt(Top, new Vector2(0, -520), new Vector2(620, 180));
        AdMark(window.getX3Button.Transform, new Vector2(30, 0));
        var x3 = UiFactory.CreateLabel(window.getX3Button.Transform, "x3", "x3", 64);
        x3.RectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(130, 120));
        x3.RaycastTarget = false;
        var x3Coin = CoinDisk(window.getX3Button.Transform, 70);
        x3Coin.RectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(340, 0), new Vector2(70, 70));
        window.getX3CoinLabel = UiFactory.CreateLabel(window.getX3Button.Transform, "Coins", "0", 64, Color.White, TextAnchor.MiddleLeft);
        window.getX3CoinLabel.RectTransform.Stretch(430, 0, 20, 0);
        window.getX3CoinLabel.RaycastTarget = false;

        window.getButton = UiFactory.CreateButton(panel, "Get", "Get", Orange, 72, 44);
        window.getButton.RectTransform.PlaceAt(Bottom, new Vector2(0, 90), new Vector2(480, 170));
        // The marker goes on the plain Get button, so Space or Enter takes the single reward and
        // does not start the advertisement.
        window.getButton.SceneObject.AddComponent<PrimaryButton>();
    }

    private static void BuildFailed(SceneObject root, LevelFailedWindow window)
    {
        window.showBackground = true;
        root.AddComponent<BumpCrossFader>();
        // The title ends 190 below the top and the button starts at 520 - 90 - 170 = 260, so this
        // lower panel still leaves 70 between them.
        var panel = Panel(root.Transform, new Vector2(880, 520));
        Title(panel, "Level failed");
        window.restartButton = UiFactory.CreateButton(panel, "Try again", "Try again", Orange, 72, 44);
        window.restartButton.RectTransform.PlaceAt(Bottom, new Vector2(0, 90), new Vector2(560, 170));
        window.restartButton.SceneObject.AddComponent<PrimaryButton>();
    }

    private static void BuildRevive(SceneObject root, ReviveWindow window)
    {
        window.showBackground = true;
        root.AddComponent<BumpCrossFader>();
        var panel = Panel(root.Transform, new Vector2(880, 1100));
        Title(panel, "Revive?");

        var ringArea = UiFactory.CreateElement(panel, "Countdown");
        ringArea.PlaceAt(Top, new Vector2(0, -250), new Vector2(440, 440));
        var ring = ringArea.SceneObject.AddComponent<CountdownRing>();
        // The radius is half the 440 area. With 24 dots the dot size is 2π × 220 / 24 × 0.7, about
        // 40, and Build pulls the centres in by half a dot so the ring stays inside the area.
        ring.Build(ringArea.Transform, 220f, 24);
        // Build creates Fill, so it has to run before this line. The window lowers the fill amount
        // and the ring turns it into lit dots: 0.5 lights 12 of 24.
        window.fillImage = ring.Fill;
        window.secondsLabel = UiFactory.CreateLabel(ringArea.Transform, "Seconds", "3", 160);
        window.secondsLabel.RaycastTarget = false;

        window.reviveButton = UiFactory.CreateButton(panel, "Revive", "", Blue, 64, 44);
        window.reviveButton.RectTransform.PlaceAt(Bottom, new Vector2(0, 220), new Vector2(560, 170));
        AdMark(window.reviveButton.Transform, new Vector2(40, 0));
        var caption = UiFactory.CreateLabel(window.reviveButton.Transform, "Caption", "Revive", 68);
        // The mark ends at 40 + 110 = 150, so the caption starts at 160.
        caption.RectTransform.Stretch(160, 0, 20, 0);
        caption.RaycastTarget = false;
        // Here the keys choose the revive button; refusing takes a click on the text below.
        window.reviveButton.SceneObject.AddComponent<PrimaryButton>();

        var refuse = UiFactory.CreateLabel(panel, "No thanks", "No thanks", 52, new Color(1, 1, 1, 0.75f));
        refuse.RectTransform.PlaceAt(Bottom, new Vector2(0, 80), new Vector2(400, 90));
        // The label itself is the button, so unlike the other labels it keeps its raycast target.
        window.refuseButton = refuse.SceneObject.AddComponent<Button>();
    }

    /// <summary>An upgrade button: its name, the increase, the level, and a price strip in the coin or advertisement look.</summary>
    private static T BuildUpgradeButton<T>(Transform parent, string name, Vector2 position)
        where T : UpgradeButton, new()
    {
        var body = UiFactory.CreateImage(parent, name, WindowTemplates.PanelColor, 40);
        body.RectTransform.PlaceAt(Bottom, position, new Vector2(420, 330));
        var button = body.SceneObject.AddComponent<Button>();
        var view = body.SceneObject.AddComponent<T>();
        // The view's fields are filled one by one from here on. The texts given below are
        // placeholders: UpdateButton replaces all three when the view starts, and it skips a field
        // that is null.
        view.button = button;

        var title = UiFactory.CreateLabel(body.Transform, "Name", name, 50, new Color(1, 1, 1, 0.8f));
        title.RectTransform.PlaceAt(Top, new Vector2(0, -16), new Vector2(380, 60));
        title.RaycastTarget = false;
        view.upgradeInfoText = UiFactory.CreateLabel(body.Transform, "Increase", "+1", 88);
        view.upgradeInfoText.RectTransform.PlaceAt(Top, new Vector2(0, -70), new Vector2(380, 96));
        view.upgradeInfoText.RaycastTarget = false;
        view.upgradeLevelText = UiFactory.CreateLabel(body.Transform, "Level", "lvl 1", 44, new Color(1, 1, 1, 0.7f));
        view.upgradeLevelText.RectTransform.PlaceAt(Top, new Vector2(0, -164), new Vector2(380, 52));
        view.upgradeLevelText.RaycastTarget = false;

        // The two looks of the price strip; the price sits over whichever is shown.
        var coinLook = UiFactory.CreateImage(body.Transform, "Coin look", Orange, 34);
        coinLook.RectTransform.PlaceAt(Bottom, new Vector2(0, 18), new Vector2(384, 84));
        coinLook.RaycastTarget = false;
        var coin = CoinDisk(coinLook.Transform, 56);
        coin.RectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(56, 56));
        // The view switches the whole strip, so the coin disk inside it goes with it.
        view.money = coinLook.SceneObject;

        var adLook = UiFactory.CreateImage(body.Transform, "Advertisement look", Blue, 34);
        // Same place and size as the coin look, so swapping the two does not move anything.
        adLook.RectTransform.PlaceAt(Bottom, new Vector2(0, 18), new Vector2(384, 84));
        adLook.RaycastTarget = false;
        AdMark(adLook.Transform, new Vector2(14, 0), 0.8f);
        view.advertisement = adLook.SceneObject;

        // The price is a sibling of the two looks, not a child, so it stays visible when
        // MaxUpgrade hides both and writes "MAX" here. It is created after them to lie on top, and
        // shifted right by 40 so that its box starts at -110 from the centre, past the coin that
        // ends at -114.
        view.priceText = UiFactory.CreateLabel(body.Transform, "Price", "0", 56);
        view.priceText.RectTransform.PlaceAt(Bottom, new Vector2(40, 18), new Vector2(300, 84));
        view.priceText.RaycastTarget = false;

        var badge = UiFactory.CreateImage(body.Transform, "Affordable", new Color(1f, 0.3f, 0.3f), 26);
        // The positive offset pushes the badge 12 beyond the button's top right corner. A radius
        // of 26 on a size of 52 makes it round.
        badge.RectTransform.PlaceAt(Vector2.One, new Vector2(12, 12), new Vector2(52, 52));
        badge.RaycastTarget = false;
        var mark = UiFactory.CreateLabel(badge.Transform, "Mark", "!", 44);
        mark.RaycastTarget = false;
        view.notification = badge.SceneObject;
        return view;
    }

    /// <summary>The gear at the top left and the panel of switches it opens and closes.</summary>
    private static void BuildSettings(Transform parent)
    {
        var gear = UiFactory.CreateButton(parent, "Settings", "", WindowTemplates.PanelColor, 56, 45);
        gear.RectTransform.PlaceAt(new Vector2(0, 1), new Vector2(40, -40), new Vector2(90, 90));
        GearIcon(gear.Transform);

        var panel = UiFactory.CreateImage(parent, "Settings panel", WindowTemplates.PanelColor, 36);
        // The gear ends 40 + 90 = 130 below the top, so the panel opens 20 under it.
        panel.RectTransform.PlaceAt(new Vector2(0, 1), new Vector2(40, -150), new Vector2(560, 360));
        // Rows are 90 high and 110 apart; the last ends at 250 + 90 = 340 inside the 360 panel. A
        // further row needs a taller panel.
        Toggle<MusicSettingsToggle>(panel.Transform, "Music", -30);
        Toggle<SoundSettingsToggle>(panel.Transform, "Sound", -140);
        Toggle<VibroSettingsToggle>(panel.Transform, "Vibration", -250);
        panel.SceneObject.SetActive(false);
        // The panel's own active state is the open flag, so there is no second value to keep in
        // step.
        gear.OnClick.AddListener(() => panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf));
    }

    // The switches store "off" when ticked (they read as mute switches), so the caption says so.
    private static void Toggle<T>(Transform parent, string name, float y)
        where T : SettingsToggle, new()
    {
        var toggle = UiFactory.CreateToggle(parent, name, false, name + " off", 50);
        toggle.RectTransform.PlaceAt(Top, new Vector2(0, y), new Vector2(480, 90));
        toggle.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Callers hang their content on the returned transform, so their Top and Bottom offsets count
    /// from the panel's edges, not the window's.
    /// </summary>
    private static Transform Panel(Transform parent, Vector2 size)
    {
        var panel = UiFactory.CreateImage(parent, "Panel", WindowTemplates.PanelColor, 56);
        panel.RectTransform.PlaceAt(Centre, Vector2.Zero, size);
        return panel.Transform;
    }

    private static void Title(Transform panel, string text)
    {
        var title = UiFactory.CreateLabel(panel, "Title", text, 92);
        // The title ends 190 below the panel's top; content placed from the top has to start lower
        // than that.
        title.RectTransform.PlaceAt(Top, new Vector2(0, -60), new Vector2(820, 130));
        title.RaycastTarget = false;
    }

    /// <summary>
    /// The size sets the radii and the inner inset, not the disk's own rectangle: the caller must
    /// place it with the same size. For 120 the disk has radius 60, and the inner circle is inset
    /// by 24 a side, so it is 72 wide with radius 36.
    /// </summary>
    private static Image CoinDisk(Transform parent, float size)
    {
        var disk = UiFactory.CreateImage(parent, "Coin", Gold, size / 2);
        disk.RaycastTarget = false;
        var inner = UiFactory.CreateImage(disk.Transform, "Rim", new Color(0.93f, 0.62f, 0.1f), size * 0.3f);
        inner.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        inner.RaycastTarget = false;
        return disk;
    }

    /// <summary>The advertisement mark: a white rounded tag with "AD" on it, left in its parent.</summary>
    private static void AdMark(Transform parent, Vector2 offset, float scale = 1f)
    {
        var tag = UiFactory.CreateImage(parent, "Ad mark", Color.White, 16 * scale);
        // The scale applies to the tag, its corners and its text, but not to the offset: at 0.8
        // the tag is 88 by 56 and still starts at the given 14.
        tag.RectTransform.PlaceAt(new Vector2(0, 0.5f), offset, new Vector2(110, 70) * scale);
        tag.RaycastTarget = false;
        var text = UiFactory.CreateLabel(tag.Transform, "AD", "AD", 46 * scale, Blue);
        text.RaycastTarget = false;
    }

    // A cog drawn from plain rectangles: four teeth as two crossing bars, a hub and its hole.
    private static void GearIcon(Transform parent)
    {
        foreach (var size in new[] { new Vector2(64, 18), new Vector2(18, 64) })
        {
            var tooth = UiFactory.CreateImage(parent, "Teeth", Color.White, 5);
            tooth.RectTransform.PlaceAt(Centre, Vector2.Zero, size);
            tooth.RaycastTarget = false;
        }

        // The hub is 46 wide over bars 64 long, so each tooth sticks out by 9.
        var hub = UiFactory.CreateImage(parent, "Hub", Color.White, 23);
        hub.RectTransform.PlaceAt(Centre, Vector2.Zero, new Vector2(46, 46));
        hub.RaycastTarget = false;
        // The hole is a disc in the panel colour laid over the hub, not a real gap. It has to
        // match the gear button's background, so recolour both together.
        var hole = UiFactory.CreateImage(parent, "Hole", WindowTemplates.PanelColor, 10);
        hole.RectTransform.PlaceAt(Centre, Vector2.Zero, new Vector2(20, 20));
        hole.RaycastTarget = false;
    }

    /// <summary>
    /// The method shares its name with the type; inside the generic argument below, the name means
    /// the type. The result is not kept, so a failing read logs a warning for each window built
    /// with a coin counter.
    /// </summary>
    private static WalletIcons? WalletIcons()
    {
        try
        {
            return Korvane.Core.Icons.Get<WalletIcons>();
        }
        catch (Exception e)
        {
            Log.Warning("The wallet icons could not be read; the coin is drawn as a disk: " + e.Message);
            return null;
        }
    }
}
