using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Framework;

namespace Game.World;

/// <summary>
/// Keeps the last eight carve points of the drill as crack marks and hands them to the ground's shader every frame,
/// so fresh carves glow with cracks that fade and turn with the ground. Cracks are stored in the ground pivot's own
/// space (point, rotation relative to the pivot, extent, birth in game time); the shader maps each fragment into
/// that space through "_CrackWorldToPivot", so a turning ground carries its cracks along. The ring only fills and
/// wraps (the ninth crack overwrites the oldest slot); it is never cleared. Live cracks (younger than
/// <see cref="crackLifetime"/>) are packed in slot order each frame; entries past "_CrackCount" are stale.
/// Nothing here allocates per frame: the arrays are fixed and the globals reuse their storage.
/// </summary>
public sealed class CrackFxService : ServiceScopeBase<CrackFxService>
{
    public const int MaxCracks = 8;

    public Transform? groundPivot;
    /// <summary>Seconds a crack is passed on.</summary>
    public float crackLifetime = 1.5f;
    /// <summary>Scale from half the carve size to the crack's extent.</summary>
    public float crackZoneMultiplier = 2f;
    /// <summary>The crack shape until a weapon sets its own.</summary>
    public Texture2D? defaultShape;
    /// <summary>The fissure pattern the ground shader draws inside a crack's extent.</summary>
    public Texture2D? crackPattern;
    /// <summary>
    /// The material whose shader draws the cracks: its <see cref="Material.EffectArea"/> follows the live cracks'
    /// world bounds, so the window draws the plain ground everywhere else (the shader gives the plain ground there).
    /// </summary>
    public Material? crackedMaterial;

    private readonly Vector4[] cracksA = new Vector4[MaxCracks];
    private readonly Vector4[] cracksB = new Vector4[MaxCracks];
    private readonly Vector4[] packedA = new Vector4[MaxCracks];
    private readonly Vector4[] packedB = new Vector4[MaxCracks];
    private int writeIndex;
    private int count;

    public const string CracksAName = "_CracksA";
    public const string CracksBName = "_CracksB";
    public const string CrackCountName = "_CrackCount";
    public const string CrackLifetimeName = "_CrackLifetime";
    public const string CrackWorldToPivotName = "_CrackWorldToPivot";
    public const string CrackShapeTexName = "_CrackShapeTex";
    public const string CrackPatternTexName = "_CrackPatternTex";

    public int WriteIndex => writeIndex;
    public int Count => count;
    /// <summary>Slot i as (x, y, cos r, sin r) and (extent x, extent y, birth time, 0).</summary>
    public (Vector4 A, Vector4 B) Slot(int i) => (cracksA[i], cracksB[i]);

    public override void Initialize()
    {
        Shader.SetGlobalFloat(CrackLifetimeName, crackLifetime);
        Shader.SetGlobalInt(CrackCountName, 0);
        Shader.SetGlobalVectorArray(CracksAName, cracksA);
        Shader.SetGlobalVectorArray(CracksBName, cracksB);
        Shader.SetGlobalMatrix(CrackWorldToPivotName, WorldToPivot());
        if (defaultShape != null) SetShape(defaultShape);
        if (crackPattern != null) Shader.SetGlobalTexture(CrackPatternTexName, crackPattern);
        if (crackedMaterial != null) crackedMaterial.EffectArea = default(Rect);
    }

    /// <summary>The shape the cracks take (the drill's stamp shape).</summary>
    public void SetShape(Texture2D shape)
    {
        if (shape != null) Shader.SetGlobalTexture(CrackShapeTexName, shape);
    }

    /// <summary>Marks a crack at a carve: its world point, the carve's size in world units and the blades' world angle.</summary>
    public void AddCrack(Vector2 worldPos, Vector2 carveSize, float worldRotationDeg)
    {
        var local = groundPivot != null ? groundPivot.InverseTransformPoint(new Vector3(worldPos.X, worldPos.Y, 0f)).XY() : worldPos;
        var pivotRotation = groundPivot != null ? groundPivot.Rotation : 0f;
        var r = (worldRotationDeg - pivotRotation) * (MathF.PI / 180f);
        cracksA[writeIndex] = new Vector4(local.X, local.Y, MathF.Cos(r), MathF.Sin(r));
        cracksB[writeIndex] = new Vector4(carveSize.X * 0.5f * crackZoneMultiplier, carveSize.Y * 0.5f * crackZoneMultiplier, Time.GameTime, 0f);
        writeIndex = (writeIndex + 1) % MaxCracks;
        if (count < MaxCracks) count++;
    }

    // After every Update, so a carve made this frame already shows in this frame's picture.
    protected override void LateUpdate()
    {
        Shader.SetGlobalMatrix(CrackWorldToPivotName, WorldToPivot());
        var now = Time.GameTime;
        var live = 0;
        var area = default(Rect);
        for (var i = 0; i < count; i++)
        {
            if (now - cracksB[i].Z >= crackLifetime) continue;
            packedA[live] = cracksA[i];
            packedB[live] = cracksB[i];
            // The shader also skips a crack born later than now; its bounds only widen the area a little.
            area = Union(area, live == 0, WorldBounds(cracksA[i], cracksB[i]));
            live++;
        }
        Shader.SetGlobalVectorArray(CracksAName, packedA);
        Shader.SetGlobalVectorArray(CracksBName, packedB);
        Shader.SetGlobalInt(CrackCountName, live);
        if (crackedMaterial != null) crackedMaterial.EffectArea = area;
    }

    /// <summary>The world box around a crack's extent: its turned rectangle in the pivot's space, through the pivot.</summary>
    private Rect WorldBounds(Vector4 a, Vector4 b)
    {
        var along = new Vector2(a.Z, a.W) * MathF.Abs(b.X);
        var across = new Vector2(-a.W, a.Z) * MathF.Abs(b.Y);
        var centre = new Vector2(a.X, a.Y);
        var toWorld = groundPivot != null ? groundPivot.LocalToWorld : Matrix3x2.Identity;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var corner = centre + ((k & 1) == 0 ? along : -along) + ((k & 2) == 0 ? across : -across);
            var w = Vector2.Transform(corner, toWorld);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Union(Rect a, bool first, Rect b) => first ? b
        : Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    private Matrix4x4 WorldToPivot()
    {
        if (groundPivot == null) return Matrix4x4.Identity;
        var m = groundPivot.WorldToLocal;
        return new Matrix4x4(
            m.M11, m.M12, 0f, 0f,
            m.M21, m.M22, 0f, 0f,
            0f, 0f, 1f, 0f,
            m.M31, m.M32, 0f, 1f);
    }
}
