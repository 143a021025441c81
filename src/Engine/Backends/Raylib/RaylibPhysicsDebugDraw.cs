using System.Numerics;
using Engine.Graphics;
using Engine.Physics;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Backends.Raylib;

/// <summary>
/// Outlines every collider over the world as the main camera sees it: solid shapes green, triggers yellow,
/// shapes on a body that is asleep grey. Off until <see cref="Enabled"/> is set.
/// </summary>
public sealed class RaylibPhysicsDebugDraw
{
    private readonly EngineRuntime _runtime;

    private RaylibPhysicsDebugDraw(EngineRuntime runtime) => _runtime = runtime;

    public bool Enabled { get; set; }

    /// <summary>Adds the outline pass to a window host's renderer (call it from WindowReady).</summary>
    public static RaylibPhysicsDebugDraw Install(RaylibWindowHost host, EngineRuntime runtime)
    {
        var renderer = host.Renderer ?? throw new InvalidOperationException("The window is not open yet: install the physics debug draw from WindowReady.");
        var draw = new RaylibPhysicsDebugDraw(runtime);
        renderer.OverlayPasses.Add(draw.Draw);
        return draw;
    }

    private void Draw()
    {
        if (!Enabled) return;
        var world = _runtime.FindModule<PhysicsWorld>();
        var cam = Camera.Main;
        if (world == null || cam == null) return;
        var screen = _runtime.Screen;
        var ppu = screen.Height / (cam.ViewHalfHeightFor(screen.Width, screen.Height) * 2f);
        world.VisitShapes(
            (c, points) =>
            {
                var colour = ColourOf(c);
                for (var i = 0; i < points.Length; i++)
                {
                    var a = RaylibRenderer.WorldToRaylib(cam, screen, points[i]);
                    var b = RaylibRenderer.WorldToRaylib(cam, screen, points[(i + 1) % points.Length]);
                    RL.DrawLineV(a, b, colour);
                }
            },
            (c, centre, radius) =>
            {
                var p = RaylibRenderer.WorldToRaylib(cam, screen, centre);
                RL.DrawCircleLinesV(p, radius * ppu, ColourOf(c));
            });
    }

    private static RlColor ColourOf(Collider2D c)
    {
        if (c.IsTrigger) return new RlColor(255, 220, 60, 200);
        if (c.hostBody is { Awake: false } && c.AttachedRigidbody != null) return new RlColor(150, 150, 150, 200);
        return new RlColor(80, 255, 120, 200);
    }
}
