using Engine;
using Engine.Physics;

namespace Game.Pawmarch;

/// <summary>Forwards the trigger callbacks of its object as events any component can listen to.</summary>
public class TriggerSource : Component, ITriggerListener
{
    public event Action<Collider>? OnEnter;

    public event Action<Collider>? OnStay;

    public event Action<Collider>? OnExit;

    void ITriggerListener.OnTriggerEnter(Collider other) => OnEnter?.Invoke(other);

    void ITriggerListener.OnTriggerStay(Collider other) => OnStay?.Invoke(other);

    void ITriggerListener.OnTriggerExit(Collider other) => OnExit?.Invoke(other);
}

/// <summary>Forwards the collision callbacks of its object as events.</summary>
public class CollisionSource : Component, ICollisionListener
{
    public event Action<Collision>? OnEnter;

    public event Action<Collision>? OnStay;

    public event Action<Collision>? OnExit;

    void ICollisionListener.OnCollisionEnter(Collision collision) => OnEnter?.Invoke(collision);

    void ICollisionListener.OnCollisionStay(Collision collision) => OnStay?.Invoke(collision);

    void ICollisionListener.OnCollisionExit(Collision collision) => OnExit?.Invoke(collision);
}
