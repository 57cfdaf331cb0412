namespace Pawmarch.Demos;

/// <summary>
/// A small showcase scene started with <c>--demo NAME</c>. Implementations are found by reflection in this
/// assembly, so adding a demo touches no shared file.
/// </summary>
public interface IDemoScene
{
    /// <summary>The name given after <c>--demo</c>.</summary>
    string Name { get; }

    /// <summary>Fills the freshly created, active scene.</summary>
    void Build(Engine.Scene scene);
}
