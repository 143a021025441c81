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
}
