using System.Numerics;
using Engine;
using Engine.Destructible;
using Game.Content.Art;
using Game.Content.Audio;
using Game.Framework;
using Game.World;
using Newtonsoft.Json;

namespace Game.Content;

/// <summary>
/// Paints the generated art, renders the generated sounds and compiles our code on worker threads while the logo
/// plays, so the scenes that follow only pick them up: the level's build no longer stalls the loading badge for them.
/// Everything here is pure (same arguments, same pixels and samples) and cached behind locks; whatever is not ready
/// yet when a scene asks for it is simply made there, as before.
/// </summary>
public static class ContentWarmup
{
    /// <summary>Starts the warm-up; the task ends when all of it is made (failures are swallowed: the scenes make what is missing).</summary>
    public static Task Start()
    {
        var jobs = new[]
        {
            GroundContent.WarmArt(),
            Task.Run(static () =>
            {
                foreach (var loop in SoundLibrary.LoopNames) SoundLibrary.Get(loop);
                foreach (var key in SoundLibrary.Keys) SoundLibrary.Variants(key);
            }),
            Task.Run(static () =>
            {
                foreach (var name in ArtLibrary.Names) ArtLibrary.Get(name);
            }),
            Task.Run(WarmCode),
            Task.Run(CompileAhead),
        };
        return Task.WhenAll(jobs).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static int s_compiledAhead;

    /// <summary>
    /// Compiles our own assemblies' methods ahead of their first call, so the level's build (hundreds of builders,
    /// components and set-ups, each run once) and its first frame do not wait for the JIT while the loading badge
    /// should move. Once per process: compiled code stays compiled. Generic code is left to the JIT, which needs its
    /// type arguments; a method that cannot be prepared is skipped.
    /// </summary>
    public static void CompileAhead()
    {
        if (Interlocked.Exchange(ref s_compiledAhead, 1) != 0) return;
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name?.StartsWith("Quillhaven.", StringComparison.Ordinal) != true) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    if ((method.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.InternalCall | System.Reflection.MethodImplAttributes.Runtime)) != 0) continue;
                    if ((method.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0) continue;
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
                }
            }
        }
    }

    /// <summary>
    /// Runs the digging and saving code once on private data, so its first use in play (the first bites, the first
    /// save on a pause) finds it compiled instead of waiting for the JIT in the middle of a frame. Touches nothing
    /// shared: its own grid, its own outline builder, its own snapshot text.
    /// </summary>
    public static void WarmCode()
    {
        var grid = PixelGrid.FromPixels(96, 96, Enumerable.Repeat(new Color32(120, 90, 60, 255), 96 * 96).ToArray());
        var builder = new TileColliderBuilder(32);
        var outlines = new List<Vector2[]>();
        StampShape[] shapes = [StampShape.Drill(32, 9, 0.22f, 3), StampShape.SoftCircle(), StampShape.Circle];
        for (var i = 0; i < 60; i++)
        {
            var shape = shapes[i % shapes.Length];
            var m = StampPlacement.ShapeToWorld(new Vector2(20 + i % 7 * 9, 20 + i / 7 * 7), new Vector2(14f + i % 5), i * 37f);
            var result = grid.Stamp(shape, m, 0.8f);
            if (!result.Changed) continue;
            outlines.Clear();
            builder.BuildTile(grid, result.Modified.MinX / 32, result.Modified.MinY / 32, outlines);
        }

        var save = new GroundLayer.GroundLayerSaveData { AlphaWidth = 96, AlphaHeight = 96, AlphaScaleX = 1f, AlphaScaleY = 1f, RgbaBytes = new byte[96 * 96 * 4] };
        var state = new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["Warm"] = save, ["Count"] = 1 };
        var text = SaveService.Serialize(state);
        var back = SnapshotReader.Parse(text);
        _ = back?["Warm"]?.ToObject<GroundLayer.GroundLayerSaveData>();
    }
}
