namespace Engine.Rendering;

/// <summary>
/// A line of text in the world (gate values, the unit counter, a floating "+12"), centred on the transform. The
/// renderer bakes it into a texture once and again only when <see cref="Text"/> changes, so a label costs one
/// textured quad a frame.
/// </summary>
public sealed class WorldText : RenderComponent<WorldText>, IHasColor
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value != text)
            {
                text = value;
                Version++;
            }
        }
    }

    /// <summary>Height of the line in world units (times the transform's scale).</summary>
    public float Height { get; set; } = 1f;

    /// <summary>Tints the baked white text; alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A thin dark outline so white text reads against the sky.</summary>
    public bool Outline { get; set; } = true;

    /// <summary>Turns to face the camera; otherwise it lies in the transform's xy plane, read from -z.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>Counts changes of <see cref="Text"/>: what the baked texture is checked against.</summary>
    public int Version { get; private set; }

    protected override List<WorldText> ListOf(RenderWorld world) => world.WorldTexts;
}
