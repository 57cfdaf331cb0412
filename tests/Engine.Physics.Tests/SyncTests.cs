using System.Numerics;

namespace Engine.Physics.Tests;

public sealed class SyncTests
{
    public enum Shuffle
    {
        Reorder,
        Removal,
    }

    // The world keeps each body's place in the solver between steps; when the solver moves its spheres about, a body
    // still synced through the old place would move with another body's sphere.
    [Theory]
    [InlineData(Shuffle.Reorder)]
    [InlineData(Shuffle.Removal)]
    public void Each_body_follows_its_own_sphere_after_the_solver_moves_spheres_about(Shuffle how)
    {
        using var world = new World();

        // Enough spheres to be reordered, made in the opposite order to the grid's cells, all drifting so none sleeps.
        var balls = new List<RigidBody>();
        for (var z = 14; z >= 0; z--)
        {
            for (var x = 19; x >= 0; x--)
            {
                var ball = World.Ball(new Vector3(x, 1f, z), radius: 0.2f, name: $"ball{balls.Count}", gravity: false);
                ball.Velocity = new Vector3(0f, 0f, 0.5f);
                balls.Add(ball);
            }
        }

        world.Step(2);
        var crowd = world.Physics.Crowd;
        var moved = balls[^1];
        if (how == Shuffle.Removal)
        {
            SceneObject.Destroy(balls[0].SceneObject);
            balls.RemoveAt(0);
            world.Step(2);
        }
        else
        {
            world.Step(20);
        }

        // The last one made (the grid's first cell) now sits first in the solver either way.
        Assert.Equal(moved.Transform.Position, crowd.SpherePositionAt(0));

        var before = balls.Select(b => b.Transform.Position).ToArray();
        var velocities = balls.Select((_, k) => new Vector3(0.1f * (k % 20), 0f, 0.1f * (k / 20))).ToArray();
        for (var k = 0; k < balls.Count; k++)
        {
            balls[k].Velocity = velocities[k];
        }

        world.Step();
        for (var k = 0; k < balls.Count; k++)
        {
            var step = balls[k].Transform.Position - before[k];
            Assert.True(Vector3.Distance(step, velocities[k] * 0.02f) < 5e-4f, $"{balls[k].Name} moved {step}, its velocity is {velocities[k]}");
        }
    }
}
