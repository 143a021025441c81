using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tutorial;

/// <summary>
/// A popup holding a copy of one upgrade row over the upgrade sheet, whose buy button does the tutorial's upgrade and
/// nothing else. The copy follows the row every frame after all updates, so it rides the sheet's slide; it closes
/// with the sheet, so no copied button is left to press from the water.
/// </summary>
public sealed class TutorialUpgradeButtonPopup : BasePopup
{
    public const string CloneName = "TutorialButtonClone";

    public RectTransform? source;
    public RectTransform? clone;
    public Action? onClick;
    private SlidingSheet? sheet;

    public void Setup(RectTransform sourceButton, Action clickAction)
    {
        source = sourceButton;
        onClick = clickAction;
        sheet = sourceButton.GameObject.GetComponentInParent<SlidingSheet>(includeInactive: true);

        var parent = RectTransform != null ? RectTransform : (RectTransform)Transform;
        var copy = Instantiate(sourceButton.GameObject, parent);
        if (copy == null)
        {
            Log.Warning("[TutorialUpgradeButtonPopup] '" + sourceButton.GameObject.Name + "' was not made from a template: there is nothing to copy.");
            return;
        }
        copy.Name = CloneName;
        copy.Transform.SetAsLastSibling();
        clone = (RectTransform)copy.Transform;
        // The sheet's column lays its rows out stretched across it; the copy lives on a screen-wide popup instead, so
        // it is anchored at one point with the row's pivot and takes the row's drawn size (see MatchSource).
        clone.AnchorMin = clone.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        clone.Pivot = sourceButton.Pivot;

        // A copy is made from the row's template, so it is bound to the row's stat here to show the same level and price.
        if (copy.GetComponent<StatEntryUI>() is { } entry)
        {
            if (sourceButton.GameObject.GetComponent<StatEntryUI>() is { StatData: { } stat, Handler: { } handler }) entry.Setup(stat, handler);
            entry.ForceActiveState();
        }
        var button = copy.GetComponentInChildren<Button>(includeInactive: true);
        if (button != null)
        {
            button.GameObject.SetActive(true);
            button.Interactable = true;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(HandleClick);
        }
        MatchSource();
    }

    /// <summary>
    /// Lays the copy exactly over the row: its world position, its size and its scale. The size is the row's drawn
    /// size, which is its size delta for a row anchored at one point; a stretched row's size delta is only what it
    /// adds to its parent's width, which would mean nothing on the popup.
    /// </summary>
    public void MatchSource()
    {
        if (source == null || clone == null) return;
        clone.Position = source.Position;
        clone.SizeDelta = source.Size;
        clone.LocalScale = source.LocalScale;
    }

    protected override void LateUpdate()
    {
        if (source == null || clone == null) return;
        if (IsOpen || IsOppening)
        {
            var sheetLeaving = !source.GameObject.ActiveInHierarchy || (sheet != null && sheet.IsClosing);
            if (sheetLeaving)
            {
                Close();
                return;
            }
        }
        MatchSource();
    }

    public void HandleClick()
    {
        onClick?.Invoke();
        Close();
    }
}
