using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Registers the game's scenes with a runtime.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string Game = "game";

    /// <summary>The scene the game opens with.</summary>
    public const string Start = Menu;

    /// <summary>Registers "menu" and "game" and makes the runtime a fresh game, its store the home of the progress.</summary>
    public static void Register(Runtime runtime)
    {
        GameWorld.Of(runtime);
        runtime.MakeCurrent();
        // The one place the frame-rate cap is set: the game is tuned for 60 steps a second and draws no faster.
        runtime.Time.TargetFrameRate = 60;
        InputBindings.Apply(runtime.Input.Map);
        // The player's own volumes, window, effects and keys over the defaults, from the settings file.
        GameSettings.For(runtime);
        runtime.Scenes.Register(Menu, MenuScene.Build);
        runtime.Scenes.Register(Game, GameScene.Build);
    }
}
