using Engine.Graphics;

namespace Game.Content.Art;

/// <summary>
/// The drill's two sprite programs. The blade shows its heat as a glowing inner outline
/// ("_InnerOutlineFade", 0 cold to 1 at the limit), flashes white on a carve ("_EnableStrongTint",
/// "_StrongTintFade") and shivers while it bites ("_VibrateFade"). The housing pulses red while the
/// drill is overheated ("_AlphaTintFade", only with the "_ENABLEALPHATINT_ON" keyword on).
/// </summary>
public static class DrillShaders
{
    public static Shader CreateBlade() => new("drill_blade", BladeSource);
    public static Shader CreateBody() => new("drill_body", BodySource);

    private const string BladeSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 u_time;
        uniform vec4 u_texelSize;
        uniform float _InnerOutlineFade;
        uniform float _EnableStrongTint;
        uniform float _StrongTintFade;
        uniform float _VibrateFade;
        out vec4 finalColor;

        void main()
        {
            vec2 shiver = vec2(sin(u_time.y * 97.0), cos(u_time.y * 83.0)) * _VibrateFade * 1.2;
            vec2 uv = fragTexCoord + shiver * u_texelSize.xy;
            vec4 c = texture(texture0, uv) * fragColor * colDiffuse;
            vec2 d = u_texelSize.xy * 2.5;
            float inner = min(min(texture(texture0, uv + vec2(d.x, 0.0)).a, texture(texture0, uv - vec2(d.x, 0.0)).a),
                              min(texture(texture0, uv + vec2(0.0, d.y)).a, texture(texture0, uv - vec2(0.0, d.y)).a));
            float edge = clamp(c.a - inner, 0.0, 1.0);
            float heat = clamp(_InnerOutlineFade, 0.0, 1.0);
            vec3 hot = mix(vec3(1.0, 0.55, 0.1), vec3(1.0, 0.15, 0.05), heat);
            c.rgb = mix(c.rgb, hot, clamp(edge * heat * 1.6 + heat * heat * 0.25, 0.0, 1.0));
            c.rgb = mix(c.rgb, vec3(1.0), clamp(_EnableStrongTint * _StrongTintFade, 0.0, 1.0) * 0.75);
            finalColor = c;
        }
        """;

    private const string BodySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int _ENABLEALPHATINT_ON;
        uniform float _AlphaTintFade;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (_ENABLEALPHATINT_ON == 1)
                c.rgb = mix(c.rgb, vec3(1.0, 0.12, 0.05), clamp(_AlphaTintFade, 0.0, 1.0) * 0.7);
            finalColor = c;
        }
        """;
}
