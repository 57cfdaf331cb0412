using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The backend for the bodies the crowd solver does not hold: bodies with boxes or several solid colliders, and
/// bodies joined by joints. The facade decides which body goes where, keeps the components' registry and delivers
/// the callbacks; a backend only simulates. Static colliders (and kinematic crowd spheres) stand in its world as
/// mirrors, so its bodies land on the platforms the crowd runs on.
/// </summary>
internal interface IJointedBackend
{
    /// <summary>Whether its world exists yet; it is made for the first body, and mirrors only exist from then on.</summary>
    bool IsOpen { get; }

    /// <summary>Bodies it simulates, parents before their children (writing a parent moves its children).</summary>
    IReadOnlyList<RigidBody> Bodies { get; }

    Vector3 Gravity { set; }

    /// <summary>Makes the world; the caller then mirrors what already stands in the crowd solver.</summary>
    void Open();

    /// <summary>Builds a body from its solid <see cref="RigidBody.Attached"/> colliders, with its stored velocity.</summary>
    void AddBody(RigidBody body, float dt);

    /// <summary>Removes a body (and its joints' constraints), keeping its velocity on the component.</summary>
    void RemoveBody(RigidBody body);

    void AddMirror(Collider collider, bool kinematic);

    void RemoveMirror(Collider collider);

    Vector3 GetVelocity(RigidBody body);

    void SetVelocity(RigidBody body, Vector3 velocity);

    Vector3 GetAngularVelocity(RigidBody body);

    void SetAngularVelocity(RigidBody body, Vector3 angularVelocity);

    /// <summary>A force for the coming step; its whole effect lands in that step.</summary>
    void AddForce(RigidBody body, Vector3 force);

    void AddVelocityChange(RigidBody body, Vector3 deltaV, Vector3? worldPoint);

    /// <summary>Kinematic or dynamic changed.</summary>
    void ApplyMotion(RigidBody body);

    /// <summary>Mass, gravity, rotation lock or drag changed.</summary>
    void ApplyProperties(RigidBody body, float dt);

    /// <summary>Builds the constraints of a joint between <see cref="Joint.OwnBody"/> and <see cref="Joint.JoinedBody"/> (or the world).</summary>
    void BuildJoint(Joint joint);

    void RemoveJoint(Joint joint);

    /// <summary>
    /// Moves mirrors and kinematic bodies to their transforms, steps, and writes the dynamic bodies' transforms.
    /// </summary>
    void Step(float dt);

    /// <summary>Adds the solid contacts of its bodies where one side listens.</summary>
    void CollectContacts(IContactSink sink);

    /// <summary>Gives back room in its registries far above what they hold (between scenes only).</summary>
    void TrimExcess();
}

/// <summary>Takes the contacts a backend found in a step.</summary>
internal interface IContactSink
{
    void Add(Collider a, Collider b, in ContactRecord contact);
}
