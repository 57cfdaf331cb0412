using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The runtime calls <see cref="Awake"/> when the component is
/// first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops being so,
/// <see cref="Start"/> before its first update, then <see cref="Update"/>, <see cref="LateUpdate"/> and
/// <see cref="FixedUpdate"/> while active and enabled, and <see cref="OnDestroy"/> at the end of the frame it was
/// destroyed in. Only overridden callbacks cost anything per frame.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Callbacks> CallbackCache = new();
    private bool enabled = true;
    private SceneObject? owner;

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; private set; }

    public bool IsAwake { get; private set; }

    public bool IsStarted { get; internal set; }

    /// <summary>True while the component gets its update callbacks.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (owner == null || IsDestroyed || !owner.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Enable();
            }
            else
            {
                Disable();
            }
        }
    }

    internal bool DestroyQueued { get; set; }

    internal Callbacks Overrides { get; private set; }

    // Slots in the runtime's callback lists (-1: not listed).
    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a frame-stepped routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    internal void Bind(SceneObject obj)
    {
        if (owner != null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        owner = obj;
        Overrides = CallbackCache.GetOrAdd(GetType(), FindOverrides);
    }

    // The object became active in the hierarchy (or the component was added to an active object).
    internal void Activate()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsAwake)
        {
            IsAwake = true;
            SceneObject.Runtime.Invoke(this, static c => c.Awake(), "Awake");
            if (IsDestroyed || owner is not { ActiveInHierarchy: true })
            {
                return;
            }
        }

        if (enabled)
        {
            Enable();
        }
    }

    internal void Deactivate()
    {
        if (IsActiveAndEnabled)
        {
            Disable();
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
    }

    private static Callbacks FindOverrides(Type type)
    {
        var result = Callbacks.None;
        if (IsOverridden(type, nameof(Update)))
        {
            result |= Callbacks.Update;
        }

        if (IsOverridden(type, nameof(LateUpdate)))
        {
            result |= Callbacks.LateUpdate;
        }

        if (IsOverridden(type, nameof(FixedUpdate)))
        {
            result |= Callbacks.FixedUpdate;
        }

        return result;
    }

    private static bool IsOverridden(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }

    private void Enable()
    {
        if (IsActiveAndEnabled)
        {
            return;
        }

        IsActiveAndEnabled = true;
        var runtime = SceneObject.Runtime;
        runtime.Invoke(this, static c => c.OnEnable(), "OnEnable");
        if (!IsActiveAndEnabled)
        {
            return;
        }

        runtime.Register(this);
    }

    private void Disable()
    {
        IsActiveAndEnabled = false;
        var runtime = SceneObject.Runtime;
        runtime.Unregister(this);
        runtime.Invoke(this, static c => c.OnDisable(), "OnDisable");
    }
}
