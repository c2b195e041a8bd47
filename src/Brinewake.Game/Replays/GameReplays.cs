using System.Diagnostics;
using System.Reflection;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>What a fresh world for a replay is given besides the recording: where it logs, how it sounds, its window.</summary>
public sealed class ReplayServices
{
    public Log? Log { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IWindowControl? Window { get; init; }
    /// <summary>Tests set this so a failing callback fails the test.</summary>
    public bool RethrowCallbackExceptions { get; init; }
}

/// <summary>How a replay ended.</summary>
public sealed record ReplayOutcome(bool Matched, int Checkpoints, int Steps, int TotalSteps, string? Difference, double Seconds)
{
    /// <summary>The line a replay prints at its end.</summary>
    public string Summary => Matched
        ? $"replay: {Checkpoints} checkpoints matched"
        : $"replay: differs {Difference} ({Checkpoints} checkpoints matched before it)";
}

/// <summary>
/// The game's side of recordings: what a run's header holds (the build, the seed, the scene and
/// mission, the advertising option, who the application is, and the progress and settings as they
/// stood), and a fresh world built from it that plays the recording back on stores of its own, in
/// memory, so a replay never touches the player's save or settings.
/// </summary>
public static class GameReplays
{
    public const string MissionKey = "mission", AdsKey = "ads", DevelopmentBuildKey = "development build";
    public const string BundleKey = "bundle", CompanyKey = "company", ProductKey = "product";

    /// <summary>The build a recording must come from to be played: the game's version with its source revision.</summary>
    public static string GameVersion { get; } =
        typeof(GameReplays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameReplays).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// The header of a run about to start on <paramref name="rt"/>: call it once the game's scenes are
    /// registered and before the first scene loads, which may already write the progress.
    /// </summary>
    public static ReplayHeader Describe(Runtime rt, string scene, string? ads)
    {
        var h = new ReplayHeader
        {
            GameVersion = GameVersion,
            Seed = rt.Seed ?? throw new InvalidOperationException("A recorded runtime needs a seed."),
            Scene = scene,
            RecordedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            CheckpointFields = (string[])WorldDigest.CheckpointFields.Clone(),
            Progress = new Dictionary<string, int>(rt.Store.Snapshot(), StringComparer.Ordinal),
            Settings = new Dictionary<string, int>(rt.Settings.Snapshot(), StringComparer.Ordinal),
        };
        h.Numbers[MissionKey] = GameWorld.Of(rt).Progress.MissionLevel;
        h.Numbers[DevelopmentBuildKey] = rt.App.IsDevelopmentBuild ? 1 : 0;
        h.Texts[AdsKey] = ads ?? "none";
        // Who the application is shapes links and the ads' placeholders; the advertising key is a secret and stays out.
        h.Texts[BundleKey] = rt.App.BundleIdentifier;
        h.Texts[CompanyKey] = rt.App.CompanyName;
        h.Texts[ProductKey] = rt.App.ProductName;
        return h;
    }

    /// <summary>Starts recording the run of <paramref name="rt"/> into <paramref name="output"/> (see <see cref="Describe"/> for when).</summary>
    public static ReplayRecorder Record(Runtime rt, Stream output, string scene, string? ads) =>
        ReplayRecorder.Start(rt, Describe(rt, scene, ads), output, WorldDigest.Checkpoint);

    /// <summary>
    /// Refuses a recording this build cannot play the same: another build, other checkpoints, a
    /// scene it does not have. Throws <see cref="ReplayFormatException"/> with the reason.
    /// </summary>
    public static void CheckPlayable(Recording rec)
    {
        var h = rec.Header;
        if (h.GameVersion != GameVersion)
            throw new ReplayFormatException($"the recording was made by Brinewake {h.GameVersion}; this is {GameVersion}, which may play it differently");
        if (!h.CheckpointFields.AsSpan().SequenceEqual(WorldDigest.CheckpointFields))
            throw new ReplayFormatException("the recording's checkpoints are not the ones this build takes");
        if (h.Scene != GameScenes.Menu && h.Scene != GameScenes.Game)
            throw new ReplayFormatException($"the recording starts in a scene this game does not have (\"{h.Scene}\")");
    }

    /// <summary>
    /// A fresh world, as the recorded run's began, that plays <paramref name="rec"/> from its first
    /// step; its first scene is loaded unless <paramref name="loadScene"/> is false (a window loads it once it is up).
    /// </summary>
    public static (Runtime Runtime, ReplayPlayer Player) Prepare(Recording rec, ReplayServices? services = null, bool loadScene = true)
    {
        CheckPlayable(rec);
        services ??= new ReplayServices();
        var h = rec.Header;
        var store = PersistentStore.InMemory();
        foreach (var (k, v) in h.Progress) store.SetInt(k, v);
        var settings = PersistentStore.InMemory();
        foreach (var (k, v) in h.Settings) settings.SetInt(k, v);
        // The viewer's screen is not the recorded one's: fullscreen changes no play, so a replay opens in a window.
        settings.SetInt("Fullscreen", 0);
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = h.Seed,
            Store = store,
            Settings = settings,
            Log = services.Log,
            Audio = services.Audio,
            Window = services.Window,
            App = new AppInfo
            {
                BundleIdentifier = Text(h, BundleKey, new AppInfo().BundleIdentifier),
                CompanyName = Text(h, CompanyKey, new AppInfo().CompanyName),
                ProductName = Text(h, ProductKey, new AppInfo().ProductName),
                IsDevelopmentBuild = h.Numbers.TryGetValue(DevelopmentBuildKey, out var dev) && dev == 1,
            },
            RethrowCallbackExceptions = services.RethrowCallbackExceptions,
        });
        var ads = Text(h, AdsKey, "none");
        if (ads.StartsWith("simulated", StringComparison.Ordinal))
        {
            var faults = SimulatedAdProvider.ParseFaults(ads.Split(',').AsSpan(1).ToArray())
                ?? throw new ReplayFormatException($"the recording names advertisements this game does not have (\"{ads}\")");
            rt.Ads = new SimulatedAdProvider(rt, faults);
        }
        GameScenes.Register(rt);
        if (h.Numbers.TryGetValue(MissionKey, out var mission) && mission >= 0 && mission < StaticData.MissionTasks.Length)
            GameWorld.Of(rt).Progress.MissionLevel = (int)mission;
        var player = ReplayPlayer.Attach(rt, rec, WorldDigest.Checkpoint);
        if (loadScene) rt.Scenes.Load(h.Scene);
        return (rt, player);
    }

    /// <summary>
    /// Plays a recording through with no window, as fast as it goes. After every step the world is
    /// readied for drawing as a window at 60 frames a second would ready it.
    /// </summary>
    public static ReplayOutcome PlayHeadless(Recording rec, ReplayServices? services = null)
    {
        var (rt, player) = Prepare(rec, services);
        var clock = Stopwatch.StartNew();
        while (!player.Done && !rt.QuitRequested)
        {
            rt.Step(EngineTime.FixedDeltaTime);
            rt.PrepareRender();
        }
        return Outcome(player, clock.Elapsed.TotalSeconds);
    }

    public static ReplayOutcome Outcome(ReplayPlayer player, double seconds) =>
        new(player.Finished, player.Matched, player.Step, player.TotalSteps,
            player.Difference ?? (player.Finished ? null : $"at step {player.Step}: the game ended the run before the recording did"), seconds);

    private static string Text(ReplayHeader h, string key, string fallback) => h.Texts.TryGetValue(key, out var v) ? v : fallback;

}
