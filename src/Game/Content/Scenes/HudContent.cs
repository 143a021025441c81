/*
 * Builds the in-game HUD as a tree of UI objects in code and hands the resulting texts, images,
 * sliders and buttons to the components that drive them. Build makes the panel, then passes its
 * root to one helper per widget; a helper typically creates its pictures, then adds the driving
 * component and fills its fields with the pieces just made. The gear's button is returned instead,
 * because the panel itself keeps it. StatRow is a template handed to the upgrade sheet in place of
 * finished rows.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Art;
using Game.Economy;
using Game.Framework;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The authored in-game HUD (reference canvas 1080 × 1920, Y up). Sibling order is drawing order, so
/// the joystick comes first (under everything) and the upgrade sheet last (over the other widgets).
/// Only the gear, the sheet and its buttons take touches: every other picture lets a finger through
/// to the joystick. Along the top: the money wallet, the dig progress and the gear; below them the
/// player level, the stone wallet, the cargo-full badge and the heat gauge.
/// </summary>
public static class HudContent
{
    /// <summary>
    /// Backing colour of both wallets, the progress box and the heat gauge's body; at 0.78 alpha
    /// the world still shows faintly through them.
    /// </summary>
    public static readonly Color Panel = UiKit.Ink.WithAlpha(0.78f);
    public static readonly Color LayerFill = Color.FromHex("#FFB347");
    public static readonly Color GroundFill = Color.FromHex("#3DDBD9");
    public static readonly Color ExperienceFill = Color.FromHex("#45D3FF");
    public static readonly Color Green = Palette.UiGreen;
    public static readonly Color Red = Palette.UiRed;
    public static readonly Color Grey = Palette.UiGrey;

    /// <summary>Builds the HUD panel and its widgets on the HUD canvas.</summary>
    public static InGamePanel Build(Canvas canvas)
    {
        var panel = UiKit.Panel<InGamePanel>(canvas, "In Game Panel");
        var root = (RectTransform)panel.Transform;

        BuildJoystick(root);
        UiKit.Stretch(root, "Indicators").GameObject.AddComponent<IndicatorPanel>();

        BuildWallet(root, "Money Wallet", CurrencyType.Money, SpriteNames.IconCoin, new Vector2(270, 100), Corner(0, 1), new Vector2(24, -30));
        BuildProgress(root);
        // Set once the panel exists, because the gear is parented to the panel's own transform.
        panel.settingsButton = BuildGear(root);
        BuildExperienceBar(root);
        // Hangs 180 below the top edge and is 90 tall, so it ends at −270 and leaves 30 units
        // before the heat gauge, which starts at −300 on the same side.
        BuildWallet(root, "Stone Wallet", CurrencyType.Stone, SpriteNames.Gem(1), new Vector2(230, 90), Corner(1, 1), new Vector2(-24, -180));
        BuildCargoWarning(root);
        BuildHeatGauge(root);
        BuildToast(root);
        BuildUpgradeSheet(root);
        // Runs after the sheet, so whatever it adds directly under the root draws over an open
        // upgrade sheet.
        DroneUiContent.Build(root);
        return panel;
    }

    // ---- placement ----

    private static Vector2 Corner(float x, float y) => new(x, y);

    /// <summary>Anchors and pivots <paramref name="rect"/> at the same normalised point of its parent and places it.</summary>
    private static RectTransform Pin(RectTransform rect, Vector2 corner, Vector2 position)
    {
        // Equal anchors tie the rect to one point without stretching it, and the matching pivot
        // turns the position into an inset from that corner. With corner (1, 1) and position (-24,
        // -30), the gear's top right corner lies 24 left of and 30 below its parent's. Offsets
        // must point inwards: negative x on the right side, negative y at the top.
        rect.AnchorMin = corner;
        rect.AnchorMax = corner;
        rect.Pivot = corner;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// A null colour stands for cream, since UiKit.Cream is no compile-time constant and cannot be
    /// a default argument.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string value, float size, Vector2 box, Vector2 at, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        UiKit.Text(UiKit.Rect(parent, name, box, at), value, size, color ?? UiKit.Cream, align);

    private static Image Picture(RectTransform parent, string name, string sprite, Vector2 size, Vector2 at, Color? tint = null) =>
        UiKit.Image(UiKit.Rect(parent, name, size, at), tint ?? Color.White, sprite);

    /// <summary>A display-only bar: a dark track and a tinted fill that the slider stretches.</summary>
    private static Slider Bar(RectTransform parent, string name, Vector2 size, Vector2 at, Color fill)
    {
        // The track carries the slider and the fill is its child, so the fill is measured against
        // the track. Both use half the height as corner size: a bar 36 high gets 18, which rounds
        // its ends fully.
        var track = UiKit.Rect(parent, name, size, at);
        UiKit.Image(track, new Color(0f, 0f, 0f, 0.4f), SpriteNames.BarBackground, corner: size.Y / 2f);
        var fillRect = UiKit.Stretch(track, "Fill");
        UiKit.Image(fillRect, fill, SpriteNames.BarFill, corner: size.Y / 2f);
        return track.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRect;
            s.Interactable = false;
            // A slider that is not interactable takes its disabled tint; white keeps the bar's own
            // colours unchanged.
            s.DisabledTint = Color.White;
            // Starts full without raising a change event. A bar that should begin empty must be
            // reset by its caller, as BuildExperienceBar does.
            s.SetValueWithoutNotify(1f);
        });
    }

    // ---- the widgets ----

    private static void BuildJoystick(RectTransform root)
    {
        var area = UiKit.Stretch(root, "Joystick");
        var background = UiKit.Rect(area, "Background", new Vector2(300, 300));
        UiKit.Image(background, Color.White, SpriteNames.JoystickBase);
        var handle = UiKit.Rect(background, "Handle", new Vector2(150, 150));
        UiKit.Image(handle, Color.White, SpriteNames.JoystickKnob);
        // Only the background is switched off, and the handle goes with it as its child. The area
        // stays active because it carries the component that has to show them again.
        background.GameObject.SetActive(false);
        area.GameObject.AddComponent<JoystickVisualUI>(j => { j.background = background; j.handle = handle; });
    }

    private static void BuildWallet(RectTransform root, string name, CurrencyType type, string icon, Vector2 size, Vector2 corner, Vector2 at)
    {
        var pill = Pin(UiKit.Rect(root, name, size), corner, at);
        UiKit.Image(pill, Panel, SpriteNames.Panel, corner: size.Y / 2f);
        // Sizes follow from the pill. At 270 × 100 the icon is 110 square and centred at x = −135
        // + 50 − 6 = −91, so it sticks out 11 past the pill's left edge. The amount gets a box 270
        // − 100 − 20 = 150 wide centred at 54, which runs from −21 to 129 and stays clear of the
        // icon.
        var iconImage = Picture(pill, "Icon", icon, new Vector2(size.Y + 10, size.Y + 10), new Vector2(-size.X / 2f + size.Y / 2f - 6, 2));
        var amount = Label(pill, "Amount", "0", size.Y * 0.6f, new Vector2(size.X - size.Y - 20, size.Y), new Vector2(size.Y / 2f + 4, 0), align: TextAnchor.MiddleLeft);
        // Takes the first currency of this type and skips null entries. The result is null when
        // there are no game settings or nothing matches, and the panel is then built without
        // currency data.
        var currency = SettingsConfiguration.GameSettings?.Currencies.FirstOrDefault(c => c != null && c.CurrencyType == type);
        pill.GameObject.AddComponent<UICurrencyPanel>(p =>
        {
            p.currencyText = amount;
            p.currencyImage = iconImage;
            p.cachedCurrencyData = currency;
            p.boingTarget = pill;
        });
    }

    private static void BuildProgress(RectTransform root)
    {
        // The 70 to the right of centre fits the box between its neighbours. On a 1080 wide canvas
        // it spans 310 to 910, while the money wallet ends at 294 and the gear begins at 944.
        var box = Pin(UiKit.Rect(root, "Dig Progress", new Vector2(600, 136)), Corner(0.5f, 1), new Vector2(70, -30));
        UiKit.Image(box, Panel, SpriteNames.Panel, corner: 40f);
        Label(box, "Layer Label", "LAYER", 30, new Vector2(150, 50), new Vector2(-205, 30), UiKit.Cream.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        Label(box, "Ground Label", "GROUND", 30, new Vector2(150, 50), new Vector2(-205, -30), UiKit.Cream.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        // Each line of the box reads label, bar, percentage from left to right: −280 to −130, −110
        // to 190 and 195 to 295, inside a half width of 300. Widening one column means moving the
        // others. The layer line sits at y 30 and the ground line at −30.
        var layerBar = Bar(box, "Layer Bar", new Vector2(300, 36), new Vector2(40, 30), LayerFill);
        var groundBar = Bar(box, "Ground Bar", new Vector2(300, 36), new Vector2(40, -30), GroundFill);
        var layerPercent = Label(box, "Layer Percent", "100%", 36, new Vector2(100, 50), new Vector2(245, 30), align: TextAnchor.MiddleRight);
        var groundPercent = Label(box, "Ground Percent", "100%", 36, new Vector2(100, 50), new Vector2(245, -30), align: TextAnchor.MiddleRight);
        box.GameObject.AddComponent<UIProgressionHandler>(h =>
        {
            h.firstLayerFill = layerBar;
            h.totalFill = groundBar;
            h.firstLayerPercentText = layerPercent;
            h.totalPercentText = groundPercent;
        });
    }

    private static Button BuildGear(RectTransform root)
    {
        var gear = Pin(UiKit.Rect(root, "Settings Button", new Vector2(112, 112)), Corner(1, 1), new Vector2(-24, -30));
        // The raycast flag makes this picture catch the touch for the button added below; the icon
        // over it is only decoration.
        UiKit.Image(gear, UiKit.Sea, SpriteNames.Button, raycast: true, corner: 30f);
        Picture(gear, "Icon", SpriteNames.IconGear, new Vector2(80, 80), new Vector2(0, 4));
        return gear.GameObject.AddComponent<Button>();
    }

    private static void BuildExperienceBar(RectTransform root)
    {
        var group = Pin(UiKit.Rect(root, "Experience Bar", new Vector2(640, 110)), Corner(0, 1), new Vector2(24, -176));
        var bar = Bar(group, "Bar", new Vector2(540, 52), new Vector2(40, 0), ExperienceFill);
        // Undoes the full start value that Bar sets, to agree with the "0/10 XP" text.
        bar.SetValueWithoutNotify(0f);
        var expText = Label((RectTransform)bar.Transform, "Experience", "0/10 XP", 32, new Vector2(500, 52), new Vector2(20, 0));
        // Created after the bar so that it draws over it: the badge spans −320 to −208 and covers
        // the first 22 units of the bar, which starts at −230. The experience text is shifted 20
        // to the right to sit centred in what stays visible.
        var badge = UiKit.Rect(group, "Level Badge", new Vector2(112, 112), new Vector2(-264, 0));
        UiKit.Image(badge, Color.FromHex("#7B5CFF"), SpriteNames.Circle);
        UiKit.Image(UiKit.Rect(badge, "Rim", new Vector2(112, 112)), UiKit.Cream, SpriteNames.Ring);
        var levelText = Label(badge, "Level", "LV0", 38, new Vector2(112, 60), Vector2.Zero);
        group.GameObject.AddComponent<UIExperienceBar>(b =>
        {
            b.fillSlider = bar;
            b.levelText = levelText;
            b.expText = expText;
            b.flyTarget = badge;
            b.boingTarget = group;
        });
    }

    private static void BuildCargoWarning(RectTransform root)
    {
        var holder = Pin(UiKit.Rect(root, "Cargo Warning", new Vector2(260, 96)), Corner(0, 1), new Vector2(200, -330));
        // The badge is a separate child, so the view can hide or animate it while the holder,
        // which carries the view, keeps its place and stays active.
        var badge = UiKit.Rect(holder, "Badge", new Vector2(260, 96));
        UiKit.Image(badge, Red, SpriteNames.Button, corner: 30f);
        Picture(badge, "Icon", SpriteNames.IconCargo, new Vector2(80, 80), new Vector2(-82, 6));
        Label(badge, "Text", "FULL!", 48, new Vector2(160, 80), new Vector2(40, 6));
        holder.GameObject.AddComponent<CapacityPanelView>(v => v.fullWarningTarget = badge);
    }

    /// <summary>
    /// The heat gauge below the gear (hidden until the drill attacks) and its centre warning. The dial
    /// and the needle turn about the gauge's hub.
    /// </summary>
    private static void BuildHeatGauge(RectTransform root)
    {
        var gauge = Pin(UiKit.Rect(root, "Heat Gauge", new Vector2(280, 280)), Corner(1, 1), new Vector2(-30, -300));
        // Pin leaves the pivot in the top right corner, but scaling has to happen about the
        // middle. Moving the pivot there calls for a new position: half of 280 is 140, so the
        // centre goes to (−170, −440) and the gauge covers the same area as before.
        gauge.Pivot = new Vector2(0.5f, 0.5f);
        gauge.AnchoredPosition = new Vector2(-30 - 140, -300 - 140);
        // Zero scale hides the gauge while its object stays active, so the component on it keeps
        // running and can scale it up.
        gauge.LocalScale = Vector3.Zero;
        // First child, hence behind the body. At 380 against the body's 264 it shows as a ring 58
        // wide, once something raises its alpha from 0.
        var glow = Picture(gauge, "Glow", SpriteNames.HeatGlow, new Vector2(380, 380), Vector2.Zero, Color.FromHex("#FF6A2B").WithAlpha(0f));
        UiKit.Image(UiKit.Rect(gauge, "Body", new Vector2(264, 264)), Panel, SpriteNames.Circle);
        UiKit.Image(UiKit.Rect(gauge, "Rim", new Vector2(264, 264)), UiKit.Cream.WithAlpha(0.9f), SpriteNames.Ring);
        // Shared turning point of dial and needle, 28 below the gauge's centre. Both must use it,
        // or the needle's tip would drift off the scale as it turns.
        var hub = new Vector2(0, -28);
        var frame = UiKit.Rect(gauge, "Dial", new Vector2(256, 160), hub);
        // Puts the pivot 24 units above the bottom edge of the 160 high picture. The position is
        // then set again, so that this new pivot, and not the middle of the picture, lands on the
        // hub.
        frame.Pivot = new Vector2(0.5f, 24f / 160f);
        frame.AnchoredPosition = hub;
        UiKit.Image(frame, Color.White, SpriteNames.HeatDial);
        var needle = UiKit.Rect(gauge, "Needle", new Vector2(40, 128), hub);
        // Same idea for the needle: the pivot lies 20 above the lower end of its 128 units, which
        // leaves 108 pointing outwards. If the picture's size changes, this fraction has to change
        // with it.
        needle.Pivot = new Vector2(0.5f, 20f / 128f);
        needle.AnchoredPosition = hub;
        UiKit.Image(needle, Color.White, SpriteNames.HeatNeedle);
        var countdownRoot = UiKit.Rect(gauge, "Countdown", new Vector2(120, 80), new Vector2(0, -84));
        // Has its own zero scale inside the gauge, so the countdown shows only when both the gauge
        // and this root are scaled up.
        countdownRoot.LocalScale = Vector3.Zero;
        var countdown = UiKit.Text(countdownRoot, "", 64, Palette.Hex("#FFD23F"));

        // Parented to the HUD root and not to the gauge, so the gauge's scale has no effect on it;
        // it is hidden and shown by its own scale.
        var warning = UiKit.Rect(root, "Overheat Warning", new Vector2(640, 150), new Vector2(0, 330));
        warning.LocalScale = Vector3.Zero;
        UiKit.Image(warning, Red, SpriteNames.Button, corner: 40f);
        Picture(warning, "Flame", SpriteNames.IconHeat, new Vector2(100, 100), new Vector2(-230, 8));
        Label(warning, "Text", "OVERHEATED!", 72, new Vector2(480, 120), new Vector2(50, 8));

        gauge.GameObject.AddComponent<OverheatIndicatorUI>(g =>
        {
            g.needle = needle;
            g.frame = frame;
            g.glowImage = glow;
            g.cooldownTextRoot = countdownRoot;
            g.cooldownText = countdown;
            g.centerWarningRoot = warning;
        });
    }

    private static void BuildToast(RectTransform root)
    {
        var toast = UiKit.Rect(root, "Toast", new Vector2(620, 150), new Vector2(0, 560));
        UiKit.Image(toast, UiKit.Cream, SpriteNames.PanelShadow, corner: 40f);
        Picture(toast, "Lock", SpriteNames.IconLock, new Vector2(96, 96), new Vector2(-220, 4));
        var message = Label(toast, "Message", "Needs LV 2", 64, new Vector2(460, 120), new Vector2(50, 4), UiKit.Ink);
        // Switches the outline off for dark ink text on the cream card; the sheet's rows do the
        // same for their dark texts.
        message.OutlineWidth = 0f;
        toast.GameObject.AddComponent<FeedbackUI>(f => { f.root = toast; f.messageText = message; });
    }

    private static void BuildUpgradeSheet(RectTransform root)
    {
        var parts = UiKit.Sheet(root, "Upgrade Sheet", "UPGRADES", 1090, 900);
        parts.Holder.GameObject.AddComponent<UpgradePanel>(p =>
        {
            p.panelRect = parts.Sheet;
            p.contentTransform = parts.Rows;
            p.closeButton = parts.Close;
            // Passes the template itself, not an instance: no row exists yet when the HUD has been
            // built.
            p.statEntryPrefab = StatRow;
        });
    }

    // ---- templates ----

    /// <summary>One row of the upgrade sheet: icon, name, level, values and the four looks of its buy button.</summary>
    public static readonly Template StatRow = new("Stat Row", rowObject =>
    {
        // The cast holds because the template's last argument supplies a RectTransform for the row
        // object.
        var row = (RectTransform)rowObject.Transform;
        row.SizeDelta = new Vector2(960, 156);
        UiKit.Image(row, Color.White, SpriteNames.Panel, corner: 36f);
        // The row is laid out around its centre, with edges at −480 and 480: icon −457 to −333,
        // name −315 to 85, and buy button 160 to 460. Level and values share the line below the
        // name, at −315 to −185 and −170 to 60.
        var iconBack = UiKit.Rect(row, "Icon Back", new Vector2(124, 124), new Vector2(-395, 0));
        UiKit.Image(iconBack, Palette.UiBlue.WithAlpha(0.25f), SpriteNames.Circle);
        var icon = Picture(iconBack, "Icon", SpriteNames.IconArrowUp, new Vector2(96, 96), Vector2.Zero);
        var name = Label(row, "Name", "", 44, new Vector2(400, 60), new Vector2(-115, 30), UiKit.Ink, TextAnchor.MiddleLeft);
        name.OutlineWidth = 0f;
        var level = Label(row, "Level", "LV 0", 34, new Vector2(130, 50), new Vector2(-250, -34), UiKit.Ink.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        level.OutlineWidth = 0f;
        var valueBack = UiKit.Rect(row, "Values", new Vector2(230, 56), new Vector2(-55, -34));
        UiKit.Image(valueBack, UiKit.Sea, SpriteNames.Panel, corner: 28f);
        var values = Label(valueBack, "Text", "", 32, new Vector2(220, 56), Vector2.Zero);

        var buttonRect = UiKit.Rect(row, "Buy Button", new Vector2(300, 124), new Vector2(310, 0));
        // Fully transparent, but it catches the touch for the whole button. It belongs to the
        // button and not to a look, so the touch area stays the same whichever look is showing.
        UiKit.Image(buttonRect, Color.White.WithAlpha(0f), raycast: true);
        var button = buttonRect.GameObject.AddComponent<Button>();
        var (active, activeCost) = PriceLook(buttonRect, "Active", Green, 1f);
        var (inactive, inactiveCost) = PriceLook(buttonRect, "Inactive", Grey, 0.75f);
        var max = UiKit.Stretch(buttonRect, "Max");
        UiKit.Image(max, UiKit.Sun, SpriteNames.Button, corner: 30f);
        Label(max, "Text", "MAX", 56, new Vector2(280, 100), new Vector2(0, 6));
        var locked = UiKit.Stretch(buttonRect, "Locked");
        UiKit.Image(locked, UiKit.Ink.WithAlpha(0.55f), SpriteNames.Button, corner: 30f);
        Picture(locked, "Lock", SpriteNames.IconLock, new Vector2(60, 60), new Vector2(-108, 6));
        var unlock = Label(locked, "Text", "Unlock Lv 0", 34, new Vector2(210, 100), new Vector2(30, 6));
        // All four looks lie on top of one another in the same area, so just one may be active. A
        // new row starts with the active look, and whoever changes the state must switch the old
        // look off.
        foreach (var look in new[] { inactive, max, locked }) look.GameObject.SetActive(false);

        rowObject.AddComponent<StatEntryUI>(e =>
        {
            e.iconImage = icon;
            e.statNameText = name;
            e.currentLevelText = level;
            e.valueBadgeText = values;
            e.levelUpButton = button;
            e.activeState = active.GameObject;
            e.inactiveState = inactive.GameObject;
            e.maxState = max.GameObject;
            e.lockState = locked.GameObject;
            e.activeCostText = activeCost;
            e.inactiveCostText = inactiveCost;
            e.unlockLevelText = unlock;
        });
    }, () => new RectTransform());

    private static (RectTransform Look, Text Cost) PriceLook(RectTransform button, string name, Color face, float alpha)
    {
        // The look fills the button. The alpha fades only the coin and the cost, while the face
        // keeps its full colour: the inactive look passes 0.75 with a grey face. The cost text is
        // returned because each look has its own and both must be wired up.
        var look = UiKit.Stretch(button, name);
        UiKit.Image(look, face, SpriteNames.Button, corner: 30f);
        Picture(look, "Coin", SpriteNames.IconCoin, new Vector2(64, 64), new Vector2(-92, 6), Color.White.WithAlpha(alpha));
        var cost = Label(look, "Cost", "0", 52, new Vector2(180, 100), new Vector2(40, 6), UiKit.Cream.WithAlpha(alpha));
        return (look, cost);
    }

    /// <summary>The settings popup: a dimmed backdrop and a card with a heading and a close button.</summary>
    /// <summary>The popup the gear opens.</summary>
    public static Template SettingsPopupTemplate => PopupContent.SettingsPopup;
}
