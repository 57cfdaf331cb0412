using Engine;
using Engine.Injection;

namespace Game.Pawmarch;

/// <summary>The level view on the root of every area: what the gameplay, the cameras and the display reach.</summary>
public class PawmarchLevel : View
{
    public PlayerGroupController? PlayerGroupController { get; set; }

    /// <summary>What the game camera follows: the crowd's moving object.</summary>
    public Transform? GameCameraTargetGroup { get; set; }

    public LevelBalancerView? LevelBalancerView { get; set; }
}
