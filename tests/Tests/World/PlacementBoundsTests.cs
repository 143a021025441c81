/*
 * Tests how a destructible sprite copes with numbers that floats or the grid cannot carry. One
 * test writes bad grid offsets and scales and expects the old values back with a warning for each.
 * The other puts a sprite with an overflowing outline next to a sound one and expects a single
 * error and working colliders on the sound one.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;

namespace Tests.World;

/// <summary>Grid placements a sprite accepts, and colliders that keep coming when one sprite's outline cannot be built.</summary>
public class PlacementBoundsTests
{
    [Fact]
    public void A_placement_outside_sane_bounds_is_refused_and_the_authored_one_kept()
    {
        using var host = GroundFixture.Host(() => GroundFixture.Layer(GroundFixture.Pivot().Transform, "L", 8, 8, 32f, new Vector2(0.5f, 0.5f)));
        host.Do(() =>
        {
            var sprite = EngineObject.FindFirstObjectByType<DestructibleSprite>()!;
            var (offset, scale) = (sprite.GridOffset, sprite.GridScale);
            // One bad component is enough: the last offset has a fine X and only its Y is out of
            // range.
            foreach (var bad in new[] { new Vector2(1e38f, 0f), new Vector2(float.NaN, 0f), new Vector2(0f, -2e4f) })
                sprite.GridOffset = bad;
            // Zero and 1e-7 are refused as well as the huge values, so a scale has a lower bound
            // too.
            foreach (var bad in new[] { new Vector2(1e38f), new Vector2(float.PositiveInfinity, 0.03f), new Vector2(0f, 0.03f), new Vector2(1e-7f) })
                sprite.GridScale = bad;
            Assert.Equal(offset, sprite.GridOffset);
            Assert.Equal(scale, sprite.GridScale);
            sprite.GridOffset = new Vector2(-5f, 3f); // a sane one is still taken
            Assert.Equal(new Vector2(-5f, 3f), sprite.GridOffset);
        });
        // Three offsets and four scales, one warning for each refused write.
        Assert.Equal(7, host.Logs.Messages(LogLevel.Warning).Count(m => m.Contains("outside sane bounds")));
    }

    [Fact]
    public void A_sprite_whose_outline_is_not_finite_gets_no_collider_one_error_and_the_others_still_get_theirs()
    {
        DestructibleSprite broken = null!, good = null!;
        using var host = GroundFixture.Host(() =>
        {
            // 1e-37 pixels per unit makes a pixel 1e37 units wide: every outline overflows to infinity.
            broken = Sprite("Broken", 1e-37f);
            good = Sprite("Good", 32f);
        });
        host.Frames(3);
        host.Do(() =>
        {
            // Holds for colliders without paths and also when there are no colliders to look at.
            Assert.All(broken.GetComponentsInChildren<PolygonCollider2D>(), c => Assert.Equal(0, c.PathCount));
            Assert.True(good.TileColliderCount > 0);
            // At 32 pixels a unit the good sprite covers about 2.19 x 0.31 units from the origin,
            // so this point lies inside it.
            Assert.NotNull(GroundFixture.Physics.OverlapPoint(new Vector2(0.1f, 0.1f)));
            Assert.Null(good.GetComponentsInChildren<PolygonCollider2D>().FirstOrDefault(c => c.PathCount == 0));
        });
        var errors = host.Logs.Messages(LogLevel.Error).ToList();
        // Three frames have passed, so the failed build must not be reported again frame after
        // frame.
        Assert.Single(errors);
        Assert.Contains("'Broken'", errors[0]);
    }

    private static DestructibleSprite Sprite(string name, float ppu)
    {
        var go = new GameObject(name);
        var tex = GroundFixture.Solid(70, 10, new Color32(90, 90, 90, 255));
        // The zero pivot puts the bottom-left corner at the object's origin. At 1e-37 pixels a
        // unit the right edge would lie at 7e38, beyond the largest float of about 3.4e38.
        go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, 70, 10), Vector2.Zero, ppu));
        return go.AddComponent<DestructibleSprite>();
    }
}
