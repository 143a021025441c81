/*
 * Checks how transforms combine position, rotation and scale through a chain of parents. Expected
 * values come from hand-worked numbers, from TransformPoint, or from Fresh, which multiplies the
 * local matrices again on each call. Object work runs inside host.Do on an empty scene.
 */
using System.Numerics;
using Engine;

namespace Tests.Core;

public class TransformTests
{
    [Fact]
    public void World_and_local_placement_agree_through_a_rotated_scaled_parent()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var parent = new GameObject("P");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            parent.Transform.LocalRotation = 90f;
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            var child = new GameObject("C", parent.Transform);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);

            // The child's (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2), then moved
            // by the parent's (10, 0).
            AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
            Assert.Equal(90f, child.Transform.Rotation, 4);

            child.Transform.Position = new Vector3(10, -4, 0);
            // The inverse path: (10, -4) less the parent's (10, 0) is (0, -4), turned back 90
            // degrees is (-4, 0), and halved is (-2, 0).
            AssertNear(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

            child.Transform.SetParent(null, worldPositionStays: true);
            AssertNear(new Vector3(10, -4, 0), child.Transform.Position);
            // Keeping the world placement without a parent means the child's own scale has to take
            // over the parent's factor of 2.
            Assert.Equal(2f, child.Transform.LocalScale.X, 4);
        });
    }

    [Fact]
    public void Rotations_are_not_wrapped_but_euler_angles_are()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var go = new GameObject("G");
            go.Transform.LocalRotation = 370f;
            Assert.Equal(370f, go.Transform.LocalRotation);
            Assert.Equal(10f, go.Transform.EulerAngles.Z, 4);
        });
    }

    /// <summary>
    /// Compares by distance because rotation through sine and cosine leaves small float errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    // parent scale, parent turn, child scale, child turn → the angle the child's x axis points at.
    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 1f, 30f, 30f)]      // plain chain: the sum
    [InlineData(1f, -1f, 0f, 1f, 1f, 30f, -30f)]    // mirrored parent: the turn is mirrored too
    [InlineData(1f, -1f, 40f, 1f, 1f, 30f, 10f)]    // mirrored, turned parent
    [InlineData(-1f, 1f, 0f, 1f, 1f, 30f, 150f)]    // mirrored across the other axis
    [InlineData(1f, -1f, 0f, 1f, -1f, 30f, -30f)]   // mirrored twice: no mirror left, the turn still mirrored
    [InlineData(1f, 1f, 0f, -1f, 1f, 30f, 210f)]    // the object's own mirror
    public void The_world_angle_and_scale_place_points_where_the_matrix_does(
        float psx, float psy, float prot, float csx, float csy, float crot, float expectedAngle)
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var parent = new GameObject("Boat");
            parent.Transform.LocalPosition = new Vector3(3, -1, 0);
            parent.Transform.LocalScale = new Vector3(psx, psy, 1);
            parent.Transform.LocalRotation = prot;
            var child = new GameObject("Drill", parent.Transform);
            child.Transform.LocalPosition = new Vector3(2, 0.5f, 0);
            // The two sizes differ, so swapped axes would show; the row's values supply only the
            // signs.
            child.Transform.LocalScale = new Vector3(csx * 0.5f, csy * 2f, 1);
            child.Transform.LocalRotation = crot;

            var angle = child.Transform.WorldAngle(out var scale);
            // Compares around the circle, so 210 and -150 degrees count as the same angle.
            Assert.Equal(0f, Mathf.DeltaAngle(expectedAngle, angle), 3);
            Assert.Equal(0.5f, scale.X, 4);
            // The scale's X is expected positive, and Y carries the product of the four signs.
            // With only the child's X mirrored, 30 degrees becomes 210 with a negative Y, which
            // places points as the mirror does.
            Assert.Equal(2f * (psx * psy * csx * csy), scale.Y, 4);
            foreach (var p in new[] { new Vector2(1, 0), new Vector2(0, 1), new Vector2(-0.7f, 0.3f) })
            {
                // Rebuilds the point from the separate parts in the order scale, turn, move; it
                // must land where the full matrix puts it.
                var drawn = child.Transform.Position.XY() + Mathf.Rotate(p * scale, angle);
                var real = child.Transform.TransformPoint(p);
                Assert.True(Vector2.Distance(real, drawn) < 1e-4f, $"{p}: drawn at {drawn}, the matrix puts it at {real}");
            }
        });
    }

    /// <summary>The world matrix as it is defined: each local matrix up the chain, made afresh.</summary>
    private static Matrix3x2 Fresh(Transform t)
    {
        // Matrix3x2 treats points as row vectors, so the leftmost factor applies first: scale,
        // turn, move, then the parent's matrix. The test compares with exact equality, so
        // regrouping these products could fail through rounding alone.
        var m = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y) * Matrix3x2.CreateRotation(t.LocalRotation * Mathf.Deg2Rad) *
                Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
        return t.Parent == null ? m : m * Fresh(t.Parent);
    }

    [Fact]
    public void Kept_matrices_follow_every_change_up_the_chain()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var root = new GameObject("Root");
            var mid = new GameObject("Mid", root.Transform);
            var leaf = new GameObject("Leaf", mid.Transform);
            var other = new GameObject("Other");
            other.Transform.LocalPosition = new Vector3(-5, 2, 0);
            other.Transform.LocalRotation = 15f;
            leaf.Transform.LocalPosition = new Vector3(1, 2, 0);
            // The changes build on each other and run in this order; the later parent changes
            // depend on where the earlier ones left mid.
            var changes = new (string What, Action Change)[]
            {
                ("leaf moves", () => leaf.Transform.LocalPosition = new Vector3(3, -1, 0)),
                ("root turns", () => root.Transform.LocalRotation = 40f),
                ("mid scales", () => mid.Transform.LocalScale = new Vector3(2, -1, 1)),
                ("root moves by its world position", () => root.Transform.Position = new Vector3(7, 7, 0)),
                ("mid goes under another parent, keeping its place", () => mid.Transform.SetParent(other.Transform, worldPositionStays: true)),
                ("the new parent turns", () => other.Transform.Rotate(30f)),
                ("the old parent moves (no longer in the chain)", () => root.Transform.LocalPosition = new Vector3(100, 0, 0)),
                ("mid goes back without keeping its place", () => mid.Transform.SetParent(root.Transform, worldPositionStays: false)),
                ("mid leaves every parent", () => mid.Transform.SetParent(null)),
            };
            foreach (var (what, change) in changes)
            {
                // Without this read a matrix might be computed for the first time after the
                // change, and a stale one would go unnoticed.
                _ = leaf.Transform.LocalToWorld; // kept from before the change
                change();
                Assert.True(Fresh(leaf.Transform) == leaf.Transform.LocalToWorld, "after: " + what);
                Assert.True(Fresh(mid.Transform) == mid.Transform.LocalToWorld, "after: " + what);
            }
        });
    }
}
