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

            AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
            Assert.Equal(90f, child.Transform.Rotation, 4);

            child.Transform.Position = new Vector3(10, -4, 0);
            AssertNear(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

            child.Transform.SetParent(null, worldPositionStays: true);
            AssertNear(new Vector3(10, -4, 0), child.Transform.Position);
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
            child.Transform.LocalScale = new Vector3(csx * 0.5f, csy * 2f, 1);
            child.Transform.LocalRotation = crot;

            var angle = child.Transform.WorldAngle(out var scale);
            Assert.Equal(0f, Mathf.DeltaAngle(expectedAngle, angle), 3);
            Assert.Equal(0.5f, scale.X, 4);
            Assert.Equal(2f * (psx * psy * csx * csy), scale.Y, 4);
            foreach (var p in new[] { new Vector2(1, 0), new Vector2(0, 1), new Vector2(-0.7f, 0.3f) })
            {
                var drawn = child.Transform.Position.XY() + Mathf.Rotate(p * scale, angle);
                var real = child.Transform.TransformPoint(p);
                Assert.True(Vector2.Distance(real, drawn) < 1e-4f, $"{p}: drawn at {drawn}, the matrix puts it at {real}");
            }
        });
    }
}
