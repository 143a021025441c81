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
    /// Compiles the methods of our own assemblies and of the physics library ahead of their first call, so the
    /// level's build (hundreds of builders, components and set-ups, each run once, and the physics world's first
    /// bodies) and its first frame do not wait for the JIT while the loading badge should move. Once per process:
    /// compiled code stays compiled. Generic code needs its type arguments: of it only the runtime's collections over
    /// value types that our fields hold (and their enumerators) are compiled here, the rest is left to the JIT. A method
    /// that cannot be prepared is skipped.
    /// </summary>
    public static void CompileAhead()
    {
        if (Interlocked.Exchange(ref s_compiledAhead, 1) != 0) return;
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Quillhaven.", StringComparison.Ordinal) == true)
            .Append(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly)
            .Distinct();
        var instantiations = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
                    Prepare(method, null);
                foreach (var field in type.GetFields(all)) NoteValueInstantiation(field.FieldType, instantiations);
            }
        }
        // Collections of our value types (lists of points, maps to shader values) have code of their own, which the
        // JIT would otherwise compile at their first use in the level's build.
        foreach (var closed in instantiations)
        {
            var arguments = closed.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            foreach (var method in closed.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(closed.GetConstructors(all)))
                Prepare(method, arguments);
        }
    }

    /// <summary>Compiles one method (of a closed generic type: with its type arguments); one that has no code of its own or cannot be prepared is skipped.</summary>
    private static void Prepare(System.Reflection.MethodBase method, RuntimeTypeHandle[]? typeArguments)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.InternalCall | System.Reflection.MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            if (typeArguments == null) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle, typeArguments);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
    }

    /// <summary>Keeps a closed generic type of the runtime's collections with a value type among its arguments.</summary>
    private static void NoteValueInstantiation(Type type, HashSet<Type> found)
    {
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !type.GetGenericArguments().Any(a => a.IsValueType)) return;
        if (type.Namespace != "System.Collections.Generic" || !found.Add(type)) return;
        var enumerator = type.GetGenericTypeDefinition().GetNestedType("Enumerator");
        if (enumerator is { IsGenericTypeDefinition: true } && enumerator.GetGenericArguments().Length == type.GenericTypeArguments.Length)
            found.Add(enumerator.MakeGenericType(type.GenericTypeArguments));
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

        // One of every kind of member the game's participants save, written and read back as a capture and a load
        // do: the JSON library works out how to write and read each type once, at its first use.
        var save = new GroundLayer.GroundLayerSaveData { AlphaWidth = 96, AlphaHeight = 96, AlphaScaleX = 1f, AlphaScaleY = 1f, RgbaBytes = new byte[96 * 96 * 4] };
        var converter = new Game.Economy.ConverterModule.ConverterSaveData();
        converter.outputs.Add(new Game.Economy.ConverterModule.PileSave { isExp = true, value = 1 });
        converter.pendingResources.Add(default);
        var state = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["Warm"] = save,
            ["Count"] = 1,
            ["Spawner"] = new ResourceSpawner.SpawnerSaveData { Remaining = [1, 2], InZone = new Dictionary<Game.Economy.CurrencyType, int> { [default] = 1 } },
            ["Hold"] = new Dictionary<Game.Economy.CurrencyType, int> { [default] = 1 },
            ["Stats"] = new Dictionary<string, int>(StringComparer.Ordinal) { ["Warm"] = 1 },
            ["Experience"] = new Game.Economy.ExperienceHandler.ExperienceSaveData(),
            ["Converter"] = converter,
        };
        var text = SaveService.Serialize(state);
        var back = SnapshotReader.Parse(text);
        _ = back?["Warm"]?.ToObject<GroundLayer.GroundLayerSaveData>();
        _ = back?["Count"]?.ToObject<int>();
        _ = back?["Spawner"]?.ToObject<ResourceSpawner.SpawnerSaveData>();
        _ = back?["Hold"]?.ToObject<Dictionary<Game.Economy.CurrencyType, int>>();
        _ = back?["Stats"]?.ToObject<Dictionary<string, int>>();
        _ = back?["Experience"]?.ToObject<Game.Economy.ExperienceHandler.ExperienceSaveData>();
        _ = back?["Converter"]?.ToObject<Game.Economy.ConverterModule.ConverterSaveData>();
        WarmTables();
    }

    /// <summary>Reads the shipped tables once into throwaway copies (the level's build reads them again, then quickly).</summary>
    private static void WarmTables()
    {
        foreach (var key in GameData.StatOrder) Read<Game.Submarine.UBoatStatData>(key);
        Read<Game.Economy.ExperienceLevelData>(GameData.ExperienceTableName);

        static void Read<T>(string name)
        {
            try
            {
                using var stream = typeof(GameData).Assembly.GetManifestResourceStream(GameData.EmbeddedPrefix + name + ".json");
                if (stream == null) return;
                using var reader = new StreamReader(stream);
                _ = JsonConvert.DeserializeObject<T>(reader.ReadToEnd());
            }
            catch (Exception e) when (e is JsonException or IOException) { }
        }
    }
}
