using Engine.Graphics;

namespace Game.Content;

/// <summary>
/// The ground's sprite shader: the layer's own pixels, plus the crack marks of the latest carves. Each crack lives
/// in the ground pivot's space (see <see cref="World.CrackFxService"/>), so the shader maps the fragment through
/// "_CrackWorldToPivot" and the cracks turn with the ground. Inside a crack's extent the fissure pattern draws
/// dark lines (the pattern's alpha) with a warm glow around them (its grey, the lines blurred), held in by the crack
/// shape (the drill's stamp) and fading out over the crack's life. Dug-out pixels stay transparent: cracks show on solid ground only.
/// </summary>
public static class GroundShaders
{
    public const string CrackedGroundSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 u_time;
        uniform mat4 u_uvToWorld;
        uniform vec4 _CracksA[8];
        uniform vec4 _CracksB[8];
        uniform int _CrackCount;
        uniform float _CrackLifetime;
        uniform mat4 _CrackWorldToPivot;
        uniform sampler2D _CrackShapeTex;
        uniform sampler2D _CrackPatternTex;
        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a <= 0.004 || _CrackCount <= 0 || _CrackLifetime <= 0.0) { finalColor = base; return; }
            vec2 world = (u_uvToWorld * vec4(fragTexCoord, 0.0, 1.0)).xy;
            vec2 p = (_CrackWorldToPivot * vec4(world, 0.0, 1.0)).xy;
            float lines = 0.0;
            float halo = 0.0;
            float glow = 0.0;
            for (int i = 0; i < 8; i++)
            {
                if (i >= _CrackCount) break;
                vec4 a = _CracksA[i];
                vec4 b = _CracksB[i];
                float age = u_time.x - b.z;
                if (age < 0.0 || age >= _CrackLifetime) continue;
                vec2 d = p - a.xy;
                vec2 l = vec2(dot(d, a.zw), dot(d, vec2(-a.w, a.z)));
                vec2 uv = l / max(abs(b.xy), vec2(0.0001)) * 0.5 + 0.5;
                if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) continue;
                float life = 1.0 - age / _CrackLifetime;
                float fade = life * life * (3.0 - 2.0 * life);
                float envelope = texture(_CrackShapeTex, uv).a;
                vec4 pattern = texture(_CrackPatternTex, uv);
                float fissure = pattern.a;
                // The glow that bleeds out of the fissures: the pattern's grey holds their blur.
                float soft = pattern.g;
                lines = max(lines, fissure * envelope * fade);
                halo = max(halo, max(soft, fissure) * envelope * fade);
                float r = length(uv - vec2(0.5)) * 2.0;
                glow = max(glow, envelope * fade * clamp(1.0 - r, 0.0, 1.0));
            }
            vec3 warm = vec3(1.0, 0.7, 0.3);
            // A warm light around the fresh fissures, their cores dark.
            vec3 col = base.rgb + warm * (glow * 0.3 + clamp(halo * 2.0, 0.0, 1.0) * 0.6);
            float core = smoothstep(0.2, 0.6, max(lines, halo * 0.8));
            col = mix(col, base.rgb * 0.2, core * 0.9);
            col = min(col, vec3(1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    private static Shader? s_crackedGround;
    private static Material? s_groundMaterial;

    /// <summary>The compiled-once shader (shared).</summary>
    public static Shader CrackedGround => s_crackedGround ??= new Shader("cracked_ground", CrackedGroundSource);

    /// <summary>The material every ground layer and large rock shares; it holds no values of its own.</summary>
    public static Material GroundMaterial => s_groundMaterial ??= new Material(CrackedGround, "ground");
}
