namespace Engine.Raylib;

/// <summary>What a render layer is told about the frame being drawn.</summary>
public readonly record struct RenderFrame(GameRuntime Runtime, int Width, int Height, Engine.Rendering.Camera? Camera);

/// <summary>
/// Extra drawing added to the windowed host by another engine module (interface canvases, world labels).
/// Layers draw in ascending <see cref="Order"/>: <see cref="Draw3D"/> inside the 3D pass (world axes already
/// mirrored to +x right), then <see cref="Draw2D"/> on top, in pixels of the letterboxed game screen.
/// </summary>
public interface IRenderLayer
{
    int Order { get; }

    void Draw3D(in RenderFrame frame);

    void Draw2D(in RenderFrame frame);
}

/// <summary>The render layers of a runtime; modules add theirs when they start.</summary>
public sealed class RenderLayers
{
    private readonly List<IRenderLayer> layers = new();

    public IReadOnlyList<IRenderLayer> All => layers;

    public static RenderLayers Of(GameRuntime runtime) => runtime.GetService(static _ => new RenderLayers());

    public void Add(IRenderLayer layer)
    {
        if (!layers.Contains(layer))
        {
            layers.Add(layer);
            layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public void Remove(IRenderLayer layer) => layers.Remove(layer);
}
