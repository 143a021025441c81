using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Art;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The drones' part of the HUD: the drone button (its indicator wiggles while a drone level is within reach), the
/// drone sheet that slides up like the upgrade sheet with one row per drone stat, the row template with its three
/// looks, and the "Requires Level" popup.
/// </summary>
public static class DroneUiContent
{
    private static readonly Color Green = Palette.UiGreen;
    private static readonly Color Grey = Palette.UiGrey;

    /// <summary>Adds the drone button and the drone sheet to the HUD (after the other widgets: the sheet draws over them).</summary>
    public static void Build(RectTransform hud)
    {
        BuildButton(hud);
        BuildSheet(hud);
    }

    /// <summary>Top-left, under the experience bar, where the thumb does not cover it.</summary>
    public static readonly Vector2 ButtonAt = new(24, -310);
    public static readonly Vector2 ButtonSize = new(150, 150);

    private static void BuildButton(RectTransform hud)
    {
        var rect = UiKit.Rect(hud, "Drone Button", ButtonSize);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = ButtonAt;
        UiKit.Image(rect, UiKit.Sea, SpriteNames.Button, raycast: true, corner: 40f);
        var indicator = UiKit.Rect(rect, "Indicator", ButtonSize);
        UiKit.Image(UiKit.Rect(indicator, "Icon", new Vector2(104, 104), new Vector2(0, 8)), Color.White, SpriteNames.IconDrone);
        var label = UiKit.Text(UiKit.Rect(indicator, "Label", new Vector2(150, 40), new Vector2(0, -52)), "DRONES", 28f, UiKit.Cream);
        label.OutlineWidth = 2f;
        var button = rect.GameObject.AddComponent<Button>();
        rect.GameObject.AddComponent<UIDroneUpgradeButton>(b =>
        {
            b.button = button;
            b.upgradeAvailableIndicator = indicator;
        });
    }

    private static void BuildSheet(RectTransform hud)
    {
        var parts = UiKit.Sheet(hud, "Drone Sheet", "DRONES", 760, 560);
        parts.Holder.GameObject.AddComponent<UIDroneUpgradePanel>(p =>
        {
            p.panelRect = parts.Sheet;
            p.contentTransform = parts.Rows;
            p.closeButton = parts.Close;
            p.statEntryPrefab = DroneRow;
        });
    }

    /// <summary>One drone row: the upgrade row's look, with the player level the next step needs in place of a price.</summary>
    public static readonly Template DroneRow = new("Drone Row", rowObject =>
    {
        var row = (RectTransform)rowObject.Transform;
        row.SizeDelta = new Vector2(960, 156);
        UiKit.Image(row, Color.White, SpriteNames.Panel, corner: 36f);
        var iconBack = UiKit.Rect(row, "Icon Back", new Vector2(124, 124), new Vector2(-395, 0));
        UiKit.Image(iconBack, Palette.DroneAccent.WithAlpha(0.3f), SpriteNames.Circle);
        var icon = UiKit.Image(UiKit.Rect(iconBack, "Icon", new Vector2(96, 96)), Color.White, SpriteNames.IconDrone);
        var name = UiKit.Text(UiKit.Rect(row, "Name", new Vector2(400, 60), new Vector2(-115, 30)), "", 44f, UiKit.Ink, TextAnchor.MiddleLeft);
        name.OutlineWidth = 0f;
        var level = UiKit.Text(UiKit.Rect(row, "Level", new Vector2(130, 50), new Vector2(-250, -34)), "LV 0", 34f, UiKit.Ink.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        level.OutlineWidth = 0f;
        var valueBack = UiKit.Rect(row, "Values", new Vector2(230, 56), new Vector2(-55, -34));
        UiKit.Image(valueBack, UiKit.Sea, SpriteNames.Panel, corner: 28f);
        var values = UiKit.Text(UiKit.Rect(valueBack, "Text", new Vector2(220, 56)), "", 32f, UiKit.Cream);

        var buttonRect = UiKit.Rect(row, "Level Up Button", new Vector2(300, 124), new Vector2(310, 0));
        UiKit.Image(buttonRect, Color.White.WithAlpha(0f), raycast: true);
        var button = buttonRect.GameObject.AddComponent<Button>();
        var (active, activeLevel) = LevelLook(buttonRect, "Active", Green, 1f);
        var (inactive, inactiveLevel) = LevelLook(buttonRect, "Inactive", Grey, 0.75f);
        var max = UiKit.Stretch(buttonRect, "Max");
        UiKit.Image(max, UiKit.Sun, SpriteNames.Button, corner: 30f);
        UiKit.Text(UiKit.Rect(max, "Text", new Vector2(280, 100), new Vector2(0, 6)), "MAX", 56f, UiKit.Cream);
        inactive.GameObject.SetActive(false);
        max.GameObject.SetActive(false);

        rowObject.AddComponent<DroneStatEntryUI>(e =>
        {
            e.iconImage = icon;
            e.statNameText = name;
            e.currentLevelText = level;
            e.valueBadgeText = values;
            e.levelUpButton = button;
            e.activeState = active.GameObject;
            e.inactiveState = inactive.GameObject;
            e.maxState = max.GameObject;
            e.activeRequiredLevelText = activeLevel;
            e.inactiveRequiredLevelText = inactiveLevel;
        });
    }, () => new RectTransform());

    /// <summary>A button face with an up arrow (or a lock when greyed) and the required level.</summary>
    private static (RectTransform Look, Text Level) LevelLook(RectTransform button, string name, Color face, float alpha)
    {
        var look = UiKit.Stretch(button, name);
        UiKit.Image(look, face, SpriteNames.Button, corner: 30f);
        var glyph = alpha < 1f ? SpriteNames.IconLock : SpriteNames.IconArrowUp;
        UiKit.Image(UiKit.Rect(look, "Glyph", new Vector2(64, 64), new Vector2(-92, 6)), Color.White.WithAlpha(alpha), glyph);
        var text = UiKit.Text(UiKit.Rect(look, "Required", new Vector2(180, 100), new Vector2(40, 6)), "LV 0", 48f, UiKit.Cream.WithAlpha(alpha));
        return (look, text);
    }

    /// <summary>The popup naming the player level the drones need: a card with the text and an OK button.</summary>
    public static readonly Template LockedPopup = new("Drone Upgrade Locked Popup", popupObject =>
    {
        var rect = (RectTransform)popupObject.Transform;
        rect.StretchToParent();
        popupObject.AddComponent<Canvas>();
        popupObject.AddComponent<CanvasGroup>();
        popupObject.AddComponent<UIFadeExtension>(f => { f.openDuration = 0.2f; f.closeDuration = 0.2f; });
        var backdrop = UiKit.Image(UiKit.Stretch(rect, "Backdrop"), Color.Black.WithAlpha(0.55f), raycast: true);
        var card = UiKit.Rect(rect, "Card", new Vector2(820, 560), new Vector2(0, 60));
        UiKit.Image(card, UiKit.Cream, SpriteNames.PanelShadow, raycast: true, corner: 48f);
        UiKit.Image(UiKit.Rect(card, "Icon", new Vector2(150, 150), new Vector2(0, 150)), Color.White, SpriteNames.IconDrone);
        var text = UiKit.Text(UiKit.Rect(card, "Required Level", new Vector2(740, 110), new Vector2(0, 10)), "Requires Level 0", 64f, UiKit.Sea);
        var ok = UiKit.Button(card, "Close Button", "OK", new Vector2(360, 130), new Vector2(0, -170));
        popupObject.AddComponent<DroneUpgradeLockedPopup>(p =>
        {
            p.background = backdrop;
            p.requiredLevelText = text;
            p.closeButton = ok;
        });
    }, () => new RectTransform());
}
