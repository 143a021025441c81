using System.Globalization;
using Engine;

namespace Game.UI;

/// <summary>The HUD toast that tells the player which level a locked ground layer needs.</summary>
public sealed class FeedbackUI : Behaviour
{
    public const string RequiredLevelFormat = "Needs LV {0}";

    /// <summary>The message shown last.</summary>
    public string Message { get; private set; } = "";

    public void ShowRequiredLevel(int level) =>
        Message = string.Format(CultureInfo.InvariantCulture, RequiredLevelFormat, level);
}
