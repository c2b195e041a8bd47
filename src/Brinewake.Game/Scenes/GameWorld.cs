using System.Runtime.CompilerServices;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Everything one game keeps beyond a single object: the progress and the store it lives in, the
/// live <see cref="GameManager"/>, <see cref="PlayerController"/> and <see cref="QuorAdsManager"/>,
/// the pictures and sounds painted for it, and the warnings it has already given. Each runtime has
/// its own, made when the game registers its scenes, so a second runtime (a bench, a test beside
/// another) is a fresh game. Code that holds a runtime or a component reaches it with
/// <see cref="Of"/>; the designed static names (<see cref="StaticData"/>, the <c>Instance</c>
/// fields) reach it through <see cref="Current"/>.
/// </summary>
public sealed class GameWorld
{
    private static readonly ConditionalWeakTable<Runtime, GameWorld> Worlds = new();

    // PERF: the last runtime asked about on this thread and its world: the designed names are read
    // many times a frame, and the table look-up is not needed when the runtime has not changed.
    [ThreadStatic] private static Runtime? t_runtime;
    [ThreadStatic] private static GameWorld? t_world;

    private GameWorld(Runtime runtime)
    {
        Runtime = runtime;
        Progress = new PlayerProgress(runtime.Store, runtime.Log);
    }

    /// <summary>The runtime's game, made on first use with the runtime's store as the home of the progress.</summary>
    public static GameWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static rt => new GameWorld(rt));

    /// <summary>
    /// The game of the runtime that is stepping on this thread (<see cref="Runtime.Current"/>).
    /// Outside every runtime there is no game to read, and that is an error, not a silent default.
    /// </summary>
    public static GameWorld Current
    {
        get
        {
            var rt = Runtime.Current
                ?? throw new InvalidOperationException("No runtime has been made or stepped on this thread, so there is no game progress to read; make the runtime first.");
            if (!ReferenceEquals(rt, t_runtime))
            {
                t_world = Of(rt);
                t_runtime = rt;
            }
            return t_world!;
        }
    }

    public Runtime Runtime { get; }

    /// <summary>Gold, levels, missions and stats, bound to the runtime's store.</summary>
    public PlayerProgress Progress { get; }

    /// <summary>The manager of the level being played; the last one made, until another wakes.</summary>
    public GameManager? GameManager { get; set; }

    /// <summary>The player's whale controller of the level being played.</summary>
    public PlayerController? Player { get; set; }

    /// <summary>The advertising manager that lives across scene loads; null until one wakes, and again once it is removed.</summary>
    public QuorAdsManager? Ads { get; set; }

    /// <summary>Whether a cross-promotion banner limited to one showing per run has had its turn.</summary>
    public bool CrossPromoShown { get; set; }

    // Painted and synthesised once per game, on first use.
    internal readonly Dictionary<string, Sprite> Sprites = new();
    internal readonly Dictionary<string, AudioClip> Sounds = new();

    // Warnings about stored values are given once per game.
    internal bool WarnedStatLevel;
}
