/*
 * Checks that a curve laid through 2D control points is addressed by a share of its travelled
 * length, that projection finds the nearest place on it, and that the scene component gives
 * matching answers in world space. The path tests work on plain objects; the component test needs
 * a host and does its work inside Do. Projection is judged against positions taken from Evaluate,
 * so the two operations have to agree with each other.
 */
using System.Numerics;
using Engine;
using Engine.Splines;
using Tests.Core;

namespace Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// Two legs of length 4 at a right angle, so the corner (4, 0) is a control point the curve
    /// must both meet and round off.
    /// </summary>
    private static readonly Vector2[] Bend = { new(0, 0), new(4, 0), new(4, 4) };

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_path_is_measured_by_length_and_runs_from_its_first_to_its_last_point()
    {
        // Uneven spacing of the control points must not bend the percent: it follows distance.
        var path = new SplinePath(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(10, 0) });
        Assert.Equal(10, path.Length, 3);
        // A quarter of length 10 is x = 2.5. If the percent were shared equally between the two
        // segments, 0.25 would land near x = 0.5.
        Near(new Vector3(2.5f, 0, 0), path.Evaluate(0.25).Position);
        Near(new Vector3(10, 0, 0), path.Evaluate(7).Position); // clamped
        Near(new Vector3(0, 0, 0), path.Evaluate(-1).Position);
        Assert.Equal(new Vector3(1, 0, 0), path.Evaluate(0.5).Forward);
    }

    [Theory]
    [InlineData(-3f, 0f, 0f, 0f, 0.0)] // behind the start: the start
    [InlineData(9f, 9f, 4f, 4f, 1.0)] // past the end: the end
    [InlineData(2f, 1f, float.NaN, float.NaN, double.NaN)] // inside the bend
    [InlineData(5f, -1f, float.NaN, float.NaN, double.NaN)] // outside the bend
    public void Projection_finds_the_nearest_point_of_the_whole_curve(float x, float y, float ex, float ey, double percent)
    {
        var path = new SplinePath(Bend, 32);
        var point = new Vector2(x, y);
        var s = path.Project(point);
        // NaN marks a row without a known answer; such a row rests on the comparison with sampled
        // points below.
        if (!float.IsNaN(ex)) Near(new Vector3(ex, ey, 0), s.Position, 0.05f);
        if (!double.IsNaN(percent)) Assert.Equal(percent, s.Percent, 3);
        // Nothing on the curve is nearer, and the sample agrees with evaluation at its own percent.
        var nearest = Enumerable.Range(0, 2001).Min(i => Vector2.Distance(point, path.Evaluate(i / 2000.0).Position.XY()));
        Assert.True(Vector2.Distance(point, s.Position.XY()) <= nearest + 1e-4f);
        Near(path.Evaluate(s.Percent).Position, s.Position);
    }

    [Fact]
    public void The_curve_passes_through_every_control_point_and_turns_smoothly_at_the_bend()
    {
        var path = new SplinePath(Bend, 32);
        // The limit is on the squared distance, so 1e-6 allows a miss of 0.001.
        foreach (var p in Bend) Assert.True(Vector2.DistanceSquared(p, path.Project(p).Position.XY()) < 1e-6f);
        var before = path.Project(new Vector2(4, 0)).Forward;
        var after = path.Evaluate(path.Project(new Vector2(4, 0)).Percent + 0.01).Forward;
        // No corner: a step of 1% past the bend turns the heading by much less than the bend's 90°.
        var turn = MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.InRange(turn, 0f, 20f);
    }

    [Fact]
    public void A_spline_in_the_scene_answers_in_world_space_and_follows_its_transform()
    {
        using var host = TestScenes.Empty();
        Spline spline = null!;
        host.Do(() =>
        {
            var parent = new GameObject("Base");
            parent.Transform.Position = new Vector3(10, 0, 0);
            var go = new GameObject("Pipe", parent.Transform);
            go.Transform.LocalScale = new Vector3(2, 2, 1);
            // Points are local. The scale of 2 turns the end (0, 5) into a length of 10, and the
            // parent's offset puts the pipe on x = 10.
            spline = go.AddComponent<Spline>(s => s.Points = new[] { new Vector2(0, 0), new Vector2(0, 5) });
        });
        host.Do(() =>
        {
            Assert.Equal(10f, spline.Length, 3);
            Near(new Vector3(10, 5, 0), spline.EvaluatePosition(0.5));
            spline.Project(new Vector3(13, 2, 0), out var s);
            Near(new Vector3(10, 2, 0), s.Position);
            // The foot of the point lies 2 units up a pipe of length 10, hence 0.2.
            Assert.Equal(0.2, s.Percent, 3);
            Assert.Equal(new Vector3(0, 1, 0), s.Forward);

            spline.Transform.Parent!.Rotation = 90f; // the pipe now runs toward -x
            Near(new Vector3(0, 0, 0), spline.EvaluatePosition(1));
            spline.Points = new[] { new Vector2(0, 0), new Vector2(0, 1) };
            // The new length is 1 × 2 = 2, so the end is at 10 - 2 = 8. The turned parent and the
            // replaced points both count without a frame in between.
            Near(new Vector3(8, 0, 0), spline.EvaluatePosition(1));
        });
    }
}
