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
    /// <summary>The object "GameManager" with the <see cref="GameManager"/>, <see cref="PlayerController"/> and <see cref="TaskController"/>.</summary>
    public required GameObject GameManagerObject { get; init; }
    public required GameManager GameManager { get; init; }
    public required PlayerController Player { get; init; }
    public required TaskController Tasks { get; init; }
    /// <summary>The whale's root "Player" (position, heading, body) and its pitched model object "whale".</summary>
    public required GameObject PlayerObject { get; init; }
    public required GameObject WhaleObject { get; init; }
    /// <summary>The object "Camera" (tag "MainCamera").</summary>
    public required GameObject Camera { get; init; }
    public required Canvas Canvas { get; init; }
    /// <summary>The play screen: controls and bars; hidden at a win or loss.</summary>
    public required Transform GameScreen { get; init; }
    public required StatisticBox Statistics { get; init; }
    /// <summary>The attack button; its only listener so far starts its cooldown overlay.</summary>
    public required UIButton AttackButton { get; init; }
    public required OverlayTimer AttackCooldown { get; init; }
    public required UIButton JumpButton { get; init; }
    /// <summary>The six sound objects by name ("soundPunch", ...).</summary>
    public required IReadOnlyDictionary<string, AudioSource> Sounds { get; init; }
}
