using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>A panel made from a template by the popup service; it lives for one open and close and is destroyed 0.1 s after closing.</summary>
public class BasePopup : BasePanel
{
    public const float DestroyDelay = 0.1f;

    /// <summary>The popup's backdrop (authored).</summary>
    public Image? background;
    /// <summary>Runs at the end of every close when set.</summary>
    public Action? OnPostClose;

    public override void Initialize() { }

    public override void PostClose()
    {
        OnPostClose?.Invoke();
        Destroy(GameObject, DestroyDelay);
    }
}
