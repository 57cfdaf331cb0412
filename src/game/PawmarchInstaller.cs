using Korvane.Core;

namespace Game.Pawmarch;

/// <summary>The game itself: installs after the level framework it plays on.</summary>
[AutoInstalledModule]
public sealed class PawmarchInstaller : ModuleInstaller
{
    public override string Name => "Game.Pawmarch";

    public override Priority Priority => Priority.Low;
}
