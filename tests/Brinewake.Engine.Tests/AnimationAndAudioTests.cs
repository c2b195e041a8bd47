/*
 * Tests clip animation, the animator's state machine and audio playback by stepping a runtime
 * frame by frame, at 60 frames to the second. Animation clips carry samplers that write each pose
 * time into a list, so the tests read the order and time of poses from its end. The audio tests
 * hand the runtime a silent backend and mostly ask that backend what was played and how loud.
 * Where a test steps, the frame counts are chosen around the clip lengths.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Gives an animation with a looping 2 s "swim" and a 0.5 s "jump" that plays once. Both
    /// samplers write to the returned list, so its last entry is the latest pose.
    /// </summary>
    private static (Runtime rt, Animation anim, List<(string clip, float t)> samples) Swimmer()
    {
        var rt = TestWorld.New();
        var samples = new List<(string, float)>();
        var anim = rt.CreateObject("whale").AddComponent<Animation>();
        anim.AddClip(new AnimationClip("swim", 2f, (_, t) => samples.Add(("swim", t))));
        anim.AddClip(new AnimationClip("jump", 0.5f, (_, t) => samples.Add(("jump", t)), WrapMode.Once));
        return (rt, anim, samples);
    }

    /// <summary>
    /// The expected pose is speed times frames / 60, wrapped at 2 s: 1.5 x 120 / 60 gives 3, which
    /// wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 0.5f)]
    [InlineData(2f, 30, 1f)]
    [InlineData(0.5f, 60, 0.5f)]
    [InlineData(0f, 60, 0f)]      // speed 0 holds the pose
    [InlineData(1.5f, 120, 1f)]   // 3 s into a 2 s loop
    public void A_clip_advances_by_its_own_speed_and_loops_over_its_length(float speed, int frames, float expectedPose)
    {
        var (rt, anim, samples) = Swimmer();
        Assert.True(anim.Play("swim"));
        anim["swim"]!.Speed = speed;
        rt.Steps(frames);
        // The tolerance allows for rounding that builds up as frame times are added.
        Assert.True(MathF.Abs(samples[^1].t - expectedPose) < 1e-3f, $"speed {speed} after {frames} frames posed at {samples[^1].t}, expected {expectedPose}");
        Assert.Equal(2f, anim["swim"]!.Length);
    }

    [Fact]
    public void A_clip_that_plays_once_stops_on_its_last_pose()
    {
        var (rt, anim, samples) = Swimmer();
        anim.Play("jump");
        // 60 frames are 1 s, twice the clip's length. The last pose must still be exactly 0.5, so
        // the time is held at the end and not carried past it.
        rt.Steps(60);
        Assert.False(anim.IsPlaying("jump"));
        Assert.Equal(("jump", 0.5f), samples[^1]);
        Assert.Null(anim.Playing);
    }

    [Fact]
    public void Playing_a_clip_stops_the_other_and_starts_from_the_beginning()
    {
        var (rt, anim, samples) = Swimmer();
        anim.Play("swim");
        rt.Steps(30);
        anim.Play("jump");
        Assert.False(anim.IsPlaying("swim"));
        Assert.True(anim.IsPlaying("jump"));
        // No frame has run since Play, so starting a clip poses it at 0 at once.
        Assert.Equal(("jump", 0f), samples[^1]);
        anim.CrossFade("jump"); // already playing: carries on
        rt.Steps(6);
        Assert.True(samples[^1].t > 0.09f, $"{samples[^1]}");
    }

    [Theory]
    [InlineData("plays the next clip")]
    [InlineData("adds clips and plays the last")]
    public void A_sampler_that_changes_its_animation_hands_over_within_the_frame(string what)
    {
        var rt = TestWorld.New();
        var samples = new List<(string clip, float t)>();
        var anim = rt.CreateObject("bear").AddComponent<Animation>();
        anim.AddClip(new AnimationClip("bite", 0.1f, (_, t) =>
        {
            samples.Add(("bite", t));
            // Six frames make 0.1 s, so the sampler returns early until the sixth and then changes
            // the animation from inside its own callback.
            if (t < 0.1f) return;
            // Enough new clips to outgrow the animation's room for clocks while it walks them.
            if (what.StartsWith("adds")) for (int i = 0; i < 5; i++) anim.AddClip(new AnimationClip($"rest{i}", 1f, (_, u) => samples.Add(("rest", u))));
            anim.Play(what.StartsWith("adds") ? "rest4" : "idle");
        }, WrapMode.Once));
        anim.AddClip(new AnimationClip("idle", 1f, (_, t) => samples.Add(("idle", t))));
        anim.Play("bite");
        rt.Steps(7);

        // The bite ends in frame 6 and starts the next clip at 0; that frame's walk reaches the new clip
        // too and moves it on by a frame, and the ended bite does not switch it off.
        string next = what.StartsWith("adds") ? "rest" : "idle";
        float frame = TestWorld.Frame;
        string seen = string.Join(" ", samples);
        // Counted from the end: the bite's last pose, the next clip at 0 from Play, its step later
        // in frame 6, and its step in frame 7.
        Assert.Equal(("bite", 0.1f), samples[^4]);
        Assert.Equal((next, 0f), samples[^3]);
        Assert.True(samples[^2].clip == next && MathF.Abs(samples[^2].t - frame) < 1e-6f, seen);
        Assert.True(samples[^1].clip == next && MathF.Abs(samples[^1].t - 2 * frame) < 1e-6f, seen);
        Assert.False(anim.IsPlaying("bite"));
        Assert.True(anim.IsPlaying(what.StartsWith("adds") ? "rest4" : "idle"));
    }

    [Fact]
    public void Playing_an_unknown_clip_warns_and_changes_nothing()
    {
        var rt = TestWorld.New(out var log);
        var anim = rt.CreateObject("bear").AddComponent<Animation>();
        anim.AddClip(new AnimationClip("idle4Legs", 1f));
        anim.Play("idle4Legs");
        Assert.False(anim.Play("4LegsDance"));
        Assert.True(anim.IsPlaying("idle4Legs"));
        Assert.True(log.Contains(LogLevel.Warning, "4LegsDance"));
    }

    /// <summary>
    /// The first state added is the one the machine starts in. A transition from null applies from
    /// any state, and all of its conditions must hold: Death needs hp below 1 and state other than
    /// 1.
    /// </summary>
    private static AnimatorController SharkStates() => new AnimatorController()
        .State(new AnimationClip("swim", 1f))
        .State(new AnimationClip("attack", 0.5f))
        .State(new AnimationClip("Death", 1f, wrap: WrapMode.ClampForever))
        .Transition("swim", "attack", ("state", ConditionMode.Equals, 1))
        .Transition("attack", "swim", ("state", ConditionMode.Equals, 0))
        .Transition(null, "Death", ("hp", ConditionMode.Less, 1), ("state", ConditionMode.NotEqual, 1));

    [Fact]
    public void A_state_machine_starts_in_its_first_state_and_follows_integer_parameters()
    {
        var rt = TestWorld.New();
        var animator = rt.CreateObject("shark").AddComponent<Animator>();
        animator.Controller = SharkStates(); // set after the component woke, as game code does
        // Has to be set before the first step. An integer never set reads as 0, and with hp and
        // state both 0 the Death transition would apply at once.
        animator.SetInteger("hp", 10);
        rt.Step(TestWorld.Frame);
        Assert.Equal("swim", animator.CurrentState);

        animator.SetInteger("state", 1);
        rt.Step(TestWorld.Frame);
        Assert.Equal("attack", animator.CurrentState);

        animator.SetInteger("hp", 0); // "state" is still 1: no death yet
        rt.Step(TestWorld.Frame);
        Assert.Equal("attack", animator.CurrentState);

        // 2 is neither the 0 that leads back to swim nor the 1 that blocks Death, so with hp at 0
        // only Death applies.
        animator.SetInteger("state", 2);
        rt.Step(TestWorld.Frame);
        Assert.Equal("Death", animator.CurrentState);
        rt.Steps(5);
        Assert.Equal("Death", animator.CurrentState); // an any-state transition does not restart its own state
        // Five frames are only 0.083 s, so the step that entered Death must count as well: six
        // frames give 0.1.
        Assert.True(animator.StateTime > 0.09f, $"state time {animator.StateTime}");
    }

    [Fact]
    public void Playing_a_state_jumps_to_it_from_its_start_and_unknown_states_are_refused()
    {
        var rt = TestWorld.New(out var log);
        var animator = rt.CreateObject("shark").AddComponent<Animator>();
        animator.Controller = SharkStates();
        animator.SetInteger("hp", 10);
        // Lets time pass in swim first, so that a state time of 0 after Play shows the clock was
        // reset.
        rt.Steps(10);
        animator.Play("attack");
        Assert.True(animator.IsInState("attack"));
        Assert.Equal(0f, animator.StateTime);
        // An unknown name leaves the current state alone and logs a warning that contains the
        // name.
        animator.Play("fly");
        Assert.True(animator.IsInState("attack"));
        Assert.True(log.Contains(LogLevel.Warning, "fly"));
        Assert.Equal(0, animator.GetInteger("never set"));
    }
}

public class AudioTests
{
    /// <summary>
    /// Makes a clip of the given length at 8000 samples a second, so 0.5 s is 4000 samples. The
    /// clip is named "soundPunch" whichever object plays it, and that is the name the backend
    /// records.
    /// </summary>
    private static AudioClip Beep(float seconds) => new("soundPunch", new float[(int)(seconds * 8000)], 8000);

    [Fact]
    public void Headless_audio_plays_nothing_but_keeps_the_sources_timing()
    {
        var backend = new SilentAudioBackend();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Audio = backend });
        var source = rt.CreateObject("soundPunch").AddComponent<AudioSource>();
        source.Clip = Beep(0.5f);
        Assert.Equal(0.5f, source.Clip.Length);

        source.Play();
        Assert.True(source.IsPlaying);
        // 29 frames are 0.483 s and 31 are 0.517 s, either side of the clip's end. Frame 30 falls
        // right on it, where rounding could decide, and is not checked.
        rt.Steps(29);
        Assert.True(source.IsPlaying);
        rt.Steps(2);
        Assert.False(source.IsPlaying);

        source.Play(); // from the start again
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "soundPunch", "soundPunch" }, backend.Played);
    }

    [Fact]
    public void Headless_audio_keeps_only_the_latest_plays_however_long_the_session()
    {
        var backend = new SilentAudioBackend();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Audio = backend });
        var source = rt.CreateObject("soundEat").AddComponent<AudioSource>();
        var clips = new[] { Beep(0.1f), new AudioClip("soundWin", new float[800], 8000) };
        // The count is odd whatever the limit is, so the last play uses clips[0], "soundPunch",
        // and the one before it "soundWin".
        int plays = 10 * SilentAudioBackend.PlayedLimit + 1;
        for (int i = 0; i < plays; i++) source.PlayOneShot(clips[i % 2]);

        Assert.True(backend.Played.Count <= SilentAudioBackend.PlayedLimit, $"{plays} plays kept {backend.Played.Count}");
        // The list may be cut back in larger steps, but at least half the limit has to remain
        // after any play.
        Assert.True(backend.Played.Count >= SilentAudioBackend.PlayedLimit / 2, $"{plays} plays kept only {backend.Played.Count}");
        Assert.Equal("soundPunch", backend.Played[^1]);
        Assert.Equal("soundWin", backend.Played[^2]);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_stopping_or_removal_silences_it()
    {
        var backend = new SilentAudioBackend();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Audio = backend });
        var source = rt.CreateObject("soundEat").AddComponent<AudioSource>();
        // With no clip set, Play does nothing and the backend records no play.
        source.Play();
        Assert.Empty(backend.Played);

        source.Clip = Beep(2f);
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        rt.Destroy(source.GameObject);
        // No frame runs after Destroy, so removing the object must silence its source straight
        // away.
        Assert.False(backend.IsPlaying(source));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void The_global_volume_is_kept_within_0_and_1_and_passed_to_the_device(float set, float expected)
    {
        var backend = new SilentAudioBackend();
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Audio = backend });
        // Values outside 0 to 1 are clamped when set, and both the property and the device show
        // the clamped value.
        rt.Audio.Volume = set;
        Assert.Equal(expected, rt.Audio.Volume);
        Assert.Equal(expected, backend.MasterVolume);
    }

    [Fact]
    public void Sounds_keep_playing_while_the_game_is_paused()
    {
        var rt = TestWorld.New();
        var source = rt.CreateObject("soundWin").AddComponent<AudioSource>();
        source.Clip = Beep(0.25f);
        rt.Time.TimeScale = 0f;
        source.Play();
        // 20 frames are 0.33 s, longer than the 0.25 s clip, so it ends although game time stands
        // still.
        rt.Steps(20);
        Assert.False(source.IsPlaying); // time scale 0 does not hold the sound device's clock
    }

    [Fact]
    public void The_players_volumes_scale_each_channel_and_reach_what_is_already_playing_while_mute_and_an_advert_silence_all()
    {
        var backend = new SilentAudioBackend();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = 1, Audio = backend });
        var music = rt.CreateObject("music").AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music;
        music.Loop = true;
        music.Volume = 0.5f;
        music.Clip = Beep(1f);
        var effect = rt.CreateObject("soundPunch").AddComponent<AudioSource>();
        effect.Clip = Beep(1f);

        rt.Audio.EffectsVolume = 0.25f;
        music.Play();
        effect.Play();
        // A source's volume is its own times its channel's: 0.5 x 1 for music. The effect source
        // names no channel and still follows EffectsVolume, 1 x 0.25.
        Assert.Equal(0.5f, backend.VolumeOf(music));
        Assert.Equal(0.25f, backend.VolumeOf(effect));

        rt.Audio.MusicVolume = 0.4f; // the loop already sounding follows at once
        // 0.5 x 0.4, compared to five decimals because the product is not exact in floats.
        Assert.Equal(0.2f, backend.VolumeOf(music), 5);
        Assert.Equal(0.25f, backend.VolumeOf(effect));

        rt.Audio.MasterVolume = 0.5f;
        Assert.Equal(0.5f, backend.MasterVolume);
        rt.Audio.Volume = 0.5f;
        // The device gets the product of Volume and MasterVolume, 0.5 x 0.5, and the channel
        // volumes stay out of it.
        Assert.Equal(0.25f, backend.MasterVolume);
        rt.Audio.Muted = true;
        Assert.Equal(0f, backend.MasterVolume);
        rt.Audio.Muted = false;
        rt.Audio.Suspended = true;
        Assert.Equal(0f, backend.MasterVolume);
        rt.Audio.Suspended = false;
        // Muting and suspending each force the device to 0 without touching the stored volumes, so
        // lifting both brings 0.25 back.
        Assert.Equal(0.25f, backend.MasterVolume);

        // NaN needs a rule of its own, since Math.Clamp would pass it through; it is stored as
        // silence.
        rt.Audio.MusicVolume = float.NaN;
        Assert.Equal(0f, rt.Audio.MusicVolume);
        rt.Audio.EffectsVolume = 3f;
        Assert.Equal(1f, rt.Audio.EffectsVolume);
    }
}
