using Engine.Graphics;

namespace Game.Content;

/// <summary>
/// Sprite shaders of the creatures and machines. "Strong tint" brightens a sprite toward a glowing tint by
/// "_StrongTintFade" (0 plain, 1 full) while "_EnableStrongTint" is on: a drone swelling with charge, a bitten blade.
/// "_StrongTintColor" picks the tint (a warm white when unset).
/// </summary>
public static class SpriteShaders
{
    public const string StrongTintSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _EnableStrongTint;
        uniform float _StrongTintFade;
        uniform vec4 _StrongTintColor;
        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float k = _EnableStrongTint > 0.5 ? clamp(_StrongTintFade, 0.0, 1.0) : 0.0;
            vec3 tint = _StrongTintColor.a > 0.0 ? _StrongTintColor.rgb : vec3(1.0, 0.97, 0.85);
            // Keep the outline readable: the tint lifts the light parts more than the dark ink.
            float lum = dot(base.rgb, vec3(0.299, 0.587, 0.114));
            vec3 lit = mix(base.rgb, tint, k * (0.35 + 0.5 * lum));
            finalColor = vec4(lit + tint * k * 0.15, base.a);
        }
        """;

    private static Shader? s_strongTint;

    public static Shader StrongTint => s_strongTint ??= new Shader("strong_tint", StrongTintSource);

    /// <summary>A fresh material of the strong tint (renderers take their own copy when they change it).</summary>
    public static Material StrongTintMaterial(Engine.Color tint)
    {
        var m = new Material(StrongTint, "strong_tint");
        m.SetFloat("_EnableStrongTint", 0f);
        m.SetFloat("_StrongTintFade", 0f);
        m.SetColor("_StrongTintColor", tint);
        return m;
    }
}
