namespace Engine.Rendering;

/// <summary>
/// The enabled renderable components of a runtime, kept as lists so the renderer never searches the hierarchy.
/// </summary>
public sealed class RenderWorld : ITrimmable
{
    public List<Camera> Cameras { get; } = new();

    public List<MeshRenderer> Meshes { get; } = new();

    public List<DirectionalLight> Lights { get; } = new();

    public List<ScreenText> Texts { get; } = new();

    public List<WorldText> WorldTexts { get; } = new();

    /// <summary>Other drawables (interface canvases, crowds, particles) that a backend knows how to draw.</summary>
    public List<Component> Others { get; } = new();

    public static RenderWorld Of(GameRuntime runtime) => runtime.GetService(static _ => new RenderWorld());

    void ITrimmable.TrimExcess()
    {
        Excess.Trim(Cameras);
        Excess.Trim(Meshes);
        Excess.Trim(Lights);
        Excess.Trim(Texts);
        Excess.Trim(WorldTexts);
        Excess.Trim(Others);
    }

    /// <summary>The camera that renders the frame: the enabled camera with the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (best == null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }
}

/// <summary>Base of components that register themselves with the <see cref="RenderWorld"/> while enabled.</summary>
public abstract class RenderComponent<TSelf> : Component
    where TSelf : RenderComponent<TSelf>
{
    protected internal override void OnEnable() => ListOf(RenderWorld.Of(SceneObject.Runtime)).Add((TSelf)this);

    protected internal override void OnDisable() => ListOf(RenderWorld.Of(SceneObject.Runtime)).Remove((TSelf)this);

    protected abstract List<TSelf> ListOf(RenderWorld world);
}
