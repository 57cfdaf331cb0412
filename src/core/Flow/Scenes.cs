/*
 * Scene names shared by the flow code, which finds, loads and unloads scenes by these strings.
 */
namespace Game.Flow;

public static class Scenes
{
    public const string Loader = "Loader";
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string PhysicsSimulation = "PhysicsSimulation";
}
