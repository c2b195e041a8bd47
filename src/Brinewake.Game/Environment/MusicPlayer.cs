using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Plays the music of the scene that is up, in a loop on the music channel. It lives across scene
/// loads, so moving from one level to the next keeps the tune going; a scene with another theme
/// changes it. A theme still being rendered starts as soon as it is ready.
/// </summary>
public sealed class MusicPlayer : Component, IUpdate
{
    public const string ObjectName = "Music";

    public AudioSource source = null!;
    private string? _theme;
    private Task<AudioClip>? _pending;

    public void Play(string theme)
    {
        if (theme == _theme) return;
        _theme = theme;
        source.Stop();
        _pending = Music.Request(theme);
    }

    public void Update()
    {
        if (_pending == null || !_pending.IsCompleted) return;
        var job = _pending;
        _pending = null;
        if (!job.IsCompletedSuccessfully)
        {
            Log.Warning($"The music \"{_theme}\" could not be made ({job.Exception?.GetBaseException().Message}); playing without it.");
            return;
        }
        source.Clip = job.Result;
        source.Play();
    }

    /// <summary>Waits for the theme being rendered (tests and benchmarks that need it sounding at once).</summary>
    public void WaitUntilReady()
    {
        _pending?.Wait();
        Update();
    }
}
