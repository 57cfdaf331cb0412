namespace Engine;

/// <summary>Anything drawn in one colour (meshes, texts, interface images): what colour and fade tweens work on.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
