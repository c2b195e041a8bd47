using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Registers the game's scenes with a runtime.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string Game = "game";

    public static void Register(Runtime runtime)
    {
    }
}
