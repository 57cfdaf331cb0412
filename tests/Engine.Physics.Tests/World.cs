/*
 * Builds the headless world the physics tests run in: a frame lasts 0.02 s, one physics step, and
 * a test moves time on by calling Step. The static builders create a scene object, place it, add
 * its collider and return the component the test goes on to use. Recorder is added to such an
 * object and keeps its callbacks in the order they arrive, for the test to read or count after
 * stepping.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Physics.Tests;

/// <summary>A headless runtime stepping one physics step per frame, and builders for bodies.</summary>
public sealed class World : IDisposable
{
    public World()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(0.02f);
        Physics = PhysicsWorld.Of(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics { get; }

    public void Step(int steps = 1) => Host.Step(steps);

    /// <summary>
    /// Adds a collider but no RigidBody, so a test moves the box by setting its transform.
    /// </summary>
    public static BoxCollider Box(Vector3 centre, Vector3 size, string name = "box", int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static RigidBody Ball(Vector3 centre, float radius = 0.5f, string name = "ball", int layer = 0, float mass = 1f, bool gravity = true)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = centre;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        return body;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every trigger and collision callback it hears as "Kind:other".</summary>
public sealed class Recorder : Component, ITriggerListener, ICollisionListener
{
    public List<string> Calls { get; } = new();

    public Action<Collider>? OnEnter { get; set; }

    /// <summary>
    /// The call is recorded before the hook runs, so a hook that reads Calls finds its own entry
    /// there.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        Calls.Add("TriggerEnter:" + other.Name);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => Calls.Add("TriggerStay:" + other.Name);

    public void OnTriggerExit(Collider other) => Calls.Add("TriggerExit:" + other.Name);

    public void OnCollisionEnter(Collision collision) => Calls.Add("CollisionEnter:" + collision.Collider.Name);

    public void OnCollisionStay(Collision collision) => Calls.Add("CollisionStay:" + collision.Collider.Name);

    public void OnCollisionExit(Collision collision) => Calls.Add("CollisionExit:" + collision.Collider.Name);

    /// <summary>
    /// Compares the whole string, kind and name, so objects sharing a name are counted together.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}
