using Engine;

namespace Game.Content.Art;

/// <summary>
/// The named colours of the game's look. Every generator draws from here so the
/// whole picture stays in one family: bright, soft, saturated, outlines one shade darker.
/// </summary>
public static class Palette
{
    // Water, from the lit surface down to the deep.
    public static readonly Color WaterSurface = Hex("#9BEFF5");
    public static readonly Color WaterShallow = Hex("#2DBACB");
    public static readonly Color WaterMid = Hex("#1784B5");
    public static readonly Color WaterDeep = Hex("#0D4487");
    public static readonly Color WaterAbyss = Hex("#08234F");

    // Ground families, outermost first. Each has light, base, band, dark and rim tones.
    public static readonly Color SandLight = Hex("#F9DDA4");
    public static readonly Color Sand = Hex("#EBBE72");
    public static readonly Color Ochre = Hex("#D69A46");
    public static readonly Color SandDark = Hex("#A86A2C");
    public static readonly Color SandRim = Hex("#7D4A1F");

    public static readonly Color RustLight = Hex("#E08455");
    public static readonly Color Rust = Hex("#C4603A");
    public static readonly Color Brick = Hex("#A3442C");
    public static readonly Color RustDark = Hex("#74301F");
    public static readonly Color RustRim = Hex("#4F1F16");

    public static readonly Color PlumLight = Hex("#A8649A");
    public static readonly Color Plum = Hex("#87457C");
    public static readonly Color Violet = Hex("#66336E");
    public static readonly Color PlumDark = Hex("#45204F");
    public static readonly Color PlumRim = Hex("#2B1334");

    public static readonly Color SlateLight = Hex("#4C566C");
    public static readonly Color Slate = Hex("#363D52");
    public static readonly Color Obsidian = Hex("#23263A");
    public static readonly Color ObsidianDark = Hex("#141520");
    public static readonly Color ObsidianRim = Hex("#0D0E16");

    /// <summary>The glow in the veins of the deepest rock and around the core.</summary>
    public static readonly Color VeinGlow = Hex("#FF9A3C");
    public static readonly Color VeinHot = Hex("#FFE38C");

    public static readonly Color CoreWhite = Hex("#FFF8DC");
    public static readonly Color CoreYellow = Hex("#FFD54A");
    public static readonly Color CoreOrange = Hex("#FF8A22");
    public static readonly Color CoreRed = Hex("#D63A1E");

    // Resources: one clear gem colour per currency, in currency order.
    public static readonly Color GemMoney = Hex("#FFC830");
    public static readonly Color GemStone = Hex("#8E9FBB");
    public static readonly Color GemEmerald = Hex("#2FD67E");
    public static readonly Color GemSapphire = Hex("#3F7FFF");
    public static readonly Color GemTangerine = Hex("#FF8C2E");
    public static readonly Color GemRuby = Hex("#FF4D8D");
    public static readonly Color GemAmethyst = Hex("#B46BFF");

    public static readonly Color CoinGold = Hex("#FFC93C");
    public static readonly Color CoinLight = Hex("#FFEC9A");
    public static readonly Color CoinDark = Hex("#E0961A");
    public static readonly Color CoinOutline = Hex("#A05F08");

    public static readonly Color XpCyan = Hex("#4FE6FF");
    public static readonly Color XpLight = Hex("#D2FBFF");
    public static readonly Color XpDeep = Hex("#1690D8");

    // The submarine.
    public static readonly Color SubYellow = Hex("#FFC81F");
    public static readonly Color SubLight = Hex("#FFE56E");
    public static readonly Color SubOrange = Hex("#F7931E");
    public static readonly Color SubOutline = Hex("#A65300");
    public static readonly Color SubStripe = Hex("#EE5B2C");
    public static readonly Color Metal = Hex("#DCE4EA");
    public static readonly Color MetalMid = Hex("#AEBBC6");
    public static readonly Color MetalDark = Hex("#71808F");
    public static readonly Color MetalOutline = Hex("#3F4A57");
    public static readonly Color Glass = Hex("#62D6F6");
    public static readonly Color GlassDeep = Hex("#1C6AAA");
    public static readonly Color LampLight = Hex("#FFF4C8");

    // Base modules and machines.
    public static readonly Color MachineWhite = Hex("#EEF3F7");
    public static readonly Color MachineNavy = Hex("#2F4068");
    public static readonly Color MachineNavyDark = Hex("#1D2946");
    public static readonly Color CraneRed = Hex("#EE5A3C");
    public static readonly Color CraneRedDark = Hex("#A9311E");
    public static readonly Color Hazard = Hex("#FFC21E");
    public static readonly Color HazardDark = Hex("#2B2B33");
    public static readonly Color SignalCyan = Hex("#5CF2FF");
    public static readonly Color SignalGreen = Hex("#6CF08A");
    public static readonly Color SignalRed = Hex("#FF5A5A");

    public static readonly Color DroneBody = Hex("#F1F5F9");
    public static readonly Color DroneAccent = Hex("#3DE0B0");

    // Fish.
    public static readonly Color FishClown = Hex("#FF8A3D");
    public static readonly Color FishTang = Hex("#3F8CFF");
    public static readonly Color FishTangTail = Hex("#FFD33F");
    public static readonly Color FishPuff = Hex("#FF86B6");

    public static readonly Color RockLight = Hex("#B4AEA6");
    public static readonly Color Rock = Hex("#8C857E");
    public static readonly Color RockDark = Hex("#5D5751");

    // User interface.
    public static readonly Color UiWhite = Color.White;
    public static readonly Color UiInk = Hex("#1E2A45");
    public static readonly Color UiGreen = Hex("#52D86A");
    public static readonly Color UiRed = Hex("#FF5A5F");
    public static readonly Color UiBlue = Hex("#3DA8FF");
    public static readonly Color UiOrange = Hex("#FF9F1C");
    public static readonly Color UiGrey = Hex("#A3AEBA");
    public static readonly Color UiSkin = Hex("#FFE0C2");
    /// <summary>The colour of soft shadows in the world: a deep blue-black that sits well on water.</summary>
    public static readonly Color Shadow = new(0.02f, 0.05f, 0.12f, 1f);
    /// <summary>Neutral black for shadows baked into tintable UI sprites.</summary>
    public static readonly Color UiShadow = Color.Black;

    /// <summary>The gem colour of a currency by its index (Money, Stone, VIP1..VIP5).</summary>
    public static Color GemColor(int currencyIndex) => currencyIndex switch
    {
        0 => GemMoney,
        1 => GemStone,
        2 => GemEmerald,
        3 => GemSapphire,
        4 => GemTangerine,
        5 => GemRuby,
        6 => GemAmethyst,
        _ => throw new ArgumentOutOfRangeException(nameof(currencyIndex), currencyIndex, "Currency index must be 0..6."),
    };

    public const int GemCount = 7;

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to a colour.</summary>
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A shade darker: lower value and a touch more saturation, the way painted shadows look.</summary>
    public static Color Darker(Color c, float amount = 0.28f)
    {
        ToHsv(c, out var h, out var s, out var v);
        v *= 1f - amount;
        s = Mathf.Clamp01(s + amount * 0.35f * (1f - s));
        return FromHsv(h, s, v, c.a);
    }

    /// <summary>A shade lighter: higher value, a little less saturation.</summary>
    public static Color Lighter(Color c, float amount = 0.25f)
    {
        ToHsv(c, out var h, out var s, out var v);
        v = v + (1f - v) * amount * 1.2f;
        s *= 1f - amount * 0.55f;
        return FromHsv(h, s, Mathf.Clamp01(v), c.a);
    }

    /// <summary>The outline colour for a fill: one clear step darker.</summary>
    public static Color Outline(Color fill) => Darker(fill, 0.45f);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Grey(float v, float alpha = 1f) => new(v, v, v, alpha);

    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        if (d <= 1e-6f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6f : 0f);
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
    }

    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }
}
