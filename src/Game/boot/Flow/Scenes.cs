/*
 * Names the scenes as plain strings, shared by their registration, loading and unloading.
 */
namespace Morvane.Game.Flow;

public static class Scenes
{
    public const string Splash = "Splash";
    public const string Loader = "Loader";
    public const string Game = "Game";
    public const string Menu = "Menu";
    public const string PhysicsSimulation = "PhysicsSimulation";
}
