/*
 * Holds one node of the scene tree: its components and a cached flag telling whether it is active
 * together with its ancestors. SetActive, a change of parent and the construction bracket all lead
 * to RefreshActiveState, which recomputes the flag, activates or deactivates the components and
 * then goes down into the children. Lookups walk the same tree depth first and skip destroyed
 * components. Destroy only queues its target with the runtime, so an object or component stays
 * usable until it is marked destroyed.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// An object of a scene: a name, a transform in the hierarchy, an active flag and the components that give it
/// behaviour. Created objects go into the active scene unless they are given a parent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Children read their parent's copy, so a parent
    /// must be refreshed before its children.
    /// </summary>
    private bool activeInHierarchy;
    /// <summary>
    /// Depth of open BeginConstruction calls; above zero the object counts as inactive whatever
    /// activeSelf says.
    /// </summary>
    private int constructing;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(GameRuntime.Current, name, parent)
    {
    }

    /// <summary>An object of <paramref name="runtime"/>, whichever game is running on the calling thread.</summary>
    public SceneObject(GameRuntime runtime, string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            runtime.Scenes.SceneForNewObjects().AddRoot(this);
        }

        // There are no components or children yet, so the flag is simply stored with nothing to
        // activate.
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public GameRuntime Runtime { get; }

    /// <summary>
    /// Set through MoveToScene, which gives the whole subtree the same scene.
    /// </summary>
    public Scene? Scene { get; private set; }

    /// <summary>Physics layer index (0..31).</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    internal bool IsConstructing => constructing > 0;

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Changes only the object's own wish: under an inactive parent the components notice nothing
    /// until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveState();
    }

    /// <summary>
    /// On an active object the component is activated before this returns, so values the caller
    /// sets on the result come later than that. During construction the activation waits for
    /// EndConstruction.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        // Needs a public parameterless constructor; without one CreateInstance throws
        // MissingMethodException.
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in attach order. T may be an interface, and a component queued for
    /// destruction is still found until it is marked destroyed.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// The out value is null when this returns false, although its type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets CollectInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// Searches the object itself first, then each child's whole subtree in turn, so a deep match
    /// under the first child wins over the second child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts at the object itself and climbs to the root, whether or not the objects on the way
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued)
        {
            return;
        }

        // The flag keeps a second Destroy before the queue is handled from queuing the object
        // twice.
        obj.DestroyQueued = true;
        obj.Runtime.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyQueued)
        {
            return;
        }

        component.DestroyQueued = true;
        component.SceneObject.Runtime.QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive when scenes are loaded in single mode.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Climbs to the topmost ancestor, so passing a child keeps its entire tree.
        var root = obj;
        while (root.Transform.Parent != null)
        {
            root = root.Transform.Parent.SceneObject;
        }

        root.Transform.SetParent(null);
        // Leaves the old scene's roots before joining the persistent scene, so that the root does
        // not belong to both.
        root.Scene?.RemoveRoot(root);
        root.Runtime.Scenes.Persistent.AddRoot(root);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in GameRuntime.Current.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Searches the scenes of the current runtime and lists matches scene by scene, root by root,
    /// each parent before its children.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var scene in GameRuntime.Current.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }

        return list;
    }

    /// <summary>Makes a fresh object tree from a template, under <paramref name="parent"/> or at the scene root.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template.Instantiate(parent);
        // The template has already ended construction here, so components activated by it run
        // before the object gets this position.
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Keeps the tree inactive while it is built: children added meanwhile see an inactive parent,
    /// so their components are not activated either. Each call needs a matching EndConstruction,
    /// also when the build throws.
    /// </summary>
    internal void BeginConstruction()
    {
        constructing++;
        RefreshActiveState();
    }

    internal void EndConstruction()
    {
        constructing--;
        // Only the outermost end wakes the tree; with two open brackets the first end leaves the
        // count at 1 and nothing changes.
        if (constructing == 0)
        {
            RefreshActiveState();
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    internal void SetSceneRoot(Scene? scene) => MoveToScene(scene);

    internal void OnParentChanged() => RefreshActiveState();

    /// <summary>
    /// Sets flags only, without deactivating components or visiting children. Afterwards
    /// ComputeActiveInHierarchy stays false, so a refresh cannot wake the object again.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // Bound and listed before activation, so code run by Activate can reach its object and be
        // found through GetComponent.
        component.Bind(this);
        components.Add(component);
        if (activeInHierarchy)
        {
            component.Activate();
        }
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || constructing > 0 || IsDestroyed)
        {
            return false;
        }

        var parent = Transform.Parent;
        return parent == null || parent.SceneObject.activeInHierarchy;
    }

    private void RefreshActiveState()
    {
        var now = ComputeActiveInHierarchy();
        // Children depend on their own state and on this flag alone, so an unchanged flag means
        // the subtree needs no visit. For example, when a parent is switched on, a child with
        // activeSelf false computes false again and its branch stops there.
        if (now == activeInHierarchy)
        {
            return;
        }

        // Stored before the components are called, so they see the new state and a component they
        // attach is activated at once. The loops below go by index because such an attach would
        // break a foreach.
        activeInHierarchy = now;
        if (now)
        {
            // Awake and enable this object's components before its children's, in attach order.
            for (var i = 0; i < components.Count; i++)
            {
                components[i].Activate();
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].Deactivate();
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshActiveState();
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        // Nothing below an inactive object can be active in the hierarchy, so the whole branch is
        // skipped.
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
