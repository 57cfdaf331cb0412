namespace Engine.Rendering;

/// <summary>How a runtime's frames are drawn, and what the last one cost (written by the windowed renderer).</summary>
public sealed class RenderSettings
{
    /// <summary>Draw batches as instanced draws (true) or every renderer on its own (the slower path kept for comparison).</summary>
    public bool Instanced { get; set; } = true;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Triangles submitted in the last frame.</summary>
    public long Triangles { get; set; }

    public static RenderSettings Of(GameRuntime runtime) => runtime.GetService(static _ => new RenderSettings());
}
