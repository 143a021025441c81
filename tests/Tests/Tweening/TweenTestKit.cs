using System.Numerics;
using Engine;
using Engine.Hosting;
using Tests.Core;

namespace Tests.Tweening;

/// <summary>Shared set-up of the tween tests: a host with an empty scene and a box to animate.</summary>
internal static class TweenTestKit
{
    public const float Frame = HeadlessHost.DefaultDelta;

    public static HeadlessHost Host() => TestScenes.Empty();

    public static GameObject Box(HeadlessHost host, string name = "Box")
    {
        GameObject go = null!;
        host.Do(() => go = new GameObject(name));
        return go;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
