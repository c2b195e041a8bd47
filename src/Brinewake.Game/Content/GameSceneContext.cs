using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Everything in the game scene that the creatures, their buttons and their panels hang on.</summary>
public sealed class GameSceneContext
{
    public required Runtime Runtime { get; init; }
    /// <summary>Height of the sea surface.</summary>
    public required float SeaLevel { get; init; }
    /// <summary>Parent of the scenery ("Scenery"); the weather object "Env" follows the whale and is not it.</summary>
    public required Transform Scenery { get; init; }
    /// <summary>The player's controller, on the object "GameManager" beside the <see cref="GameManager"/>.</summary>
    public required PlayerController Player { get; init; }
    /// <summary>The scene's manager, on "GameManager" beside <see cref="Player"/>.</summary>
    public required GameManager Manager { get; init; }
    /// <summary>The red full-screen flash ("FadeRed") of a hit.</summary>
    public required FadeRed RedFlash { get; init; }
    /// <summary>The whale's root "Player" (position, heading, body).</summary>
    public required GameObject PlayerObject { get; init; }
    /// <summary>The play screen: controls and bars; hidden at a win or loss.</summary>
    public required Transform GameScreen { get; init; }
    public required StatisticBox Statistics { get; init; }
    /// <summary>The attack button; its only listener so far starts its cooldown overlay.</summary>
    public required UIButton AttackButton { get; init; }
    /// <summary>Where the play screen's blocks are, for what is placed over the sea to keep off them.</summary>
    public required HudKeepOut KeepOut { get; init; }
}
