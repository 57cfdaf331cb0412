using Engine;

namespace Korvane.Tools;

/// <summary>Objects that only help build a level (markers, guides) vanish once the game runs.</summary>
public class DisableOnPlayMode : Component
{
    protected override void Awake() => SceneObject.SetActive(false);
}
