using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

/// <summary>Units must never be pushed through a floor or a wall they touch, however hard they are pressed.</summary>
public sealed class ContainmentTests
{
    private const ShapeFlags Unit = ShapeFlags.Enabled | ShapeFlags.Dynamic | ShapeFlags.Gravity | ShapeFlags.Body | ShapeFlags.FreezeRotation;

    // Kinematic boxes slide sideways across a corridor full of units, low enough to pin the ones under their edges
    // against a 1 m floor.
    [Theory]
    [InlineData(0.5f, 4f)]
    [InlineData(0.3f, 8f)]
    [InlineData(0.5f, 12f)]
    public void Boxes_sliding_over_a_crowd_never_push_a_unit_through_the_floor(float radius, float speed)
    {
        var solver = new CrowdSolver();
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(30, 0.5f, 30), ShapeFlags.Enabled);
        var random = new Random(11);
        var handles = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3((float)random.NextDouble() * 16 - 8, radius + ((i % 3) * 2 * radius), (float)random.NextDouble() * 8 - 4);
            handles.Add(solver.AddSphere(p, radius, 1f, Unit));
        }

        // Back and forth, the bottom face a little lower than a unit's height above the floor's top.
        var half = new Vector3(1f, 0.5f, 1.5f);
        Vector3 Centre(int step, int k) => new(MathF.Sin((step * 0.02f * speed / 8f) + k) * 9f, (2 * radius) + 0.4f, (k - 1) * 3f);
        var boxes = Enumerable.Range(0, 3).Select(k => solver.AddBox(Centre(0, k), Quaternion.Identity, half, ShapeFlags.Enabled | ShapeFlags.Body)).ToArray();
        for (var step = 1; step < 250; step++)
        {
            for (var k = 0; k < boxes.Length; k++)
            {
                var centre = Centre(step, k);
                var before = solver.GetBoxCentre(boxes[k]);
                solver.SetBoxPose(boxes[k], centre, Quaternion.Identity, half);
                solver.SetBoxVelocity(boxes[k], (centre - before) / 0.02f);
            }

            solver.Step(0.02f);
            foreach (var h in handles)
            {
                Assert.True(solver.SpherePosition(h).Y > -0.01f, $"a unit of {radius} went through the floor at step {step}: {solver.SpherePosition(h)}");
            }
        }
    }

    // A kinematic box comes down on units lying on a 1 m floor and crushes them past the floor's middle within a
    // step; each must go back up out of the floor, never out of its underside.
    [Theory]
    [InlineData(0.5f, 30f)]
    [InlineData(0.3f, 45f)]
    public void A_box_crushing_units_into_the_floor_never_pushes_them_out_below(float radius, float speed)
    {
        var solver = new CrowdSolver();
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(10, 0.5f, 10), ShapeFlags.Enabled);
        var handles = Enumerable.Range(0, 9).Select(i => solver.AddSphere(new Vector3((i % 3) - 1, radius, (i / 3) - 1), radius, 1f, Unit)).ToArray();
        var half = new Vector3(3, 0.5f, 3);
        var y = 3f;
        var box = solver.AddBox(new Vector3(0, y, 0), Quaternion.Identity, half, ShapeFlags.Enabled | ShapeFlags.Body);
        for (var step = 0; step < 60; step++)
        {
            // Down until its underside is a fifth of a unit above the floor, then back up after a while.
            var next = step < 30 ? Math.Max(half.Y + (0.4f * radius), y - (speed * 0.02f)) : Math.Min(3f, y + (speed * 0.02f));
            solver.SetBoxPose(box, new Vector3(0, next, 0), Quaternion.Identity, half);
            solver.SetBoxVelocity(box, new Vector3(0, (next - y) / 0.02f, 0));
            y = next;
            solver.Step(0.02f);
            foreach (var h in handles)
            {
                Assert.True(solver.SpherePosition(h).Y > -0.5f, $"a unit passed the floor's middle at step {step}: {solver.SpherePosition(h)}");
            }
        }

        for (var step = 0; step < 50; step++)
        {
            solver.Step(0.02f);
        }

        Assert.All(handles, h => Assert.InRange(solver.SpherePosition(h).Y, radius - 0.05f, radius + 0.05f));
    }

    // A crowd pulled hard towards a 0.5 m wall with a gap one and a half units wide: units may pass only
    // through the gap.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void A_crowd_pressed_into_a_wall_passes_only_through_its_gap(float radius)
    {
        var solver = new CrowdSolver();
        solver.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(20, 0.5f, 40), ShapeFlags.Enabled);

        // The wall at z 0..0.5 and 4 m high, the gap around x = 0.
        var gap = 3f * radius;
        solver.AddBox(new Vector3(-10 - (gap / 2), 2, 0.25f), Quaternion.Identity, new Vector3(10, 2, 0.25f), ShapeFlags.Enabled);
        solver.AddBox(new Vector3(10 + (gap / 2), 2, 0.25f), Quaternion.Identity, new Vector3(10, 2, 0.25f), ShapeFlags.Enabled);
        var handles = new List<int>();
        var side = 20;
        for (var i = 0; i < 400; i++)
        {
            var p = new Vector3(((i % side) - (side / 2f)) * radius * 2.1f, radius, -1f - ((i / side) * radius * 2.1f));
            handles.Add(solver.AddSphere(p, radius, 1f, Unit));
        }

        var crossed = new HashSet<int>();
        for (var step = 0; step < 300; step++)
        {
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                solver.AddSphereForce(h, new Vector3(-p.X * 2f, 0, 30f));
            }

            solver.Step(0.02f);
            foreach (var h in handles)
            {
                var p = solver.SpherePosition(h);
                Assert.True(p.Y > -0.01f || p.Z > 39f, $"a unit went through the floor at step {step}: {p}");
                if (p.Z > 0.25f && crossed.Add(h))
                {
                    // Where it passes the middle of the wall, the whole unit is in the gap.
                    Assert.True(MathF.Abs(p.X) < (gap / 2) - radius + 0.05f, $"a unit went through the wall at step {step}: {p}");
                }
            }
        }

        Assert.NotEmpty(crossed);
    }

    // A unit at rest lists only the walls it touches; a fast box then shoves it farther within one step than it
    // looked, up to and past a thin wall beside it. It must stay on its side of the wall.
    [Theory]
    [InlineData(0.1f, 20f, 0.1f)]
    [InlineData(0.1f, 12f, 0.05f)]
    [InlineData(0.25f, 24f, 0.2f)]
    public void A_unit_shoved_farther_than_it_looked_never_ends_past_a_wall(float radius, float speed, float thickness)
    {
        var solver = new CrowdSolver { Gravity = Vector3.Zero };
        var unit = solver.AddSphere(Vector3.Zero, radius, 1f, Unit);
        var face = radius + 0.05f;
        solver.AddBox(new Vector3(face + (thickness / 2), 0, 0), Quaternion.Identity, new Vector3(thickness / 2, 2, 2), ShapeFlags.Enabled);
        var half = new Vector3(0.5f, 0.5f, 0.5f);
        var x = -radius - half.X - 0.01f;
        var pusher = solver.AddBox(new Vector3(x, 0, 0), Quaternion.Identity, half, ShapeFlags.Enabled | ShapeFlags.Body);
        solver.Step(0.02f);
        for (var step = 0; step < 5; step++)
        {
            x += speed * 0.02f;
            solver.SetBoxPose(pusher, new Vector3(x, 0, 0), Quaternion.Identity, half);
            solver.SetBoxVelocity(pusher, new Vector3(speed, 0, 0));
            solver.Step(0.02f);
            var p = solver.SpherePosition(unit);
            Assert.True(p.X < face + (thickness / 2), $"step {step}: the unit is at {p.X:0.000}, the wall from {face:0.000} to {face + thickness:0.000}");
        }
    }
}
