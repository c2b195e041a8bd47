/*
 * Input edges, web links, downloads and suspension are checked here, mostly at the border between
 * one frame and the next. Some input tests use a bare InputState and call EndFrame themselves,
 * while the key watcher lets Runtime.Step do the frame's work. The service tests pair the
 * runtime's deferred answer with fakes that answer at once. The suspension test compares what the
 * game reads back with what the clock and the audio backend really do.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class InputTests
{
    private sealed class KeyWatcher : Component, IUpdate
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The frame number leads each entry, so a skipped or doubled update shows up as well as a
        /// wrong key state. The first step counts as frame 1.
        /// </summary>
        public void Update() => Seen.Add($"{Time.FrameCount}: down={Input.GetKeyDown(Key.U)} held={Input.GetKey(Key.U)} up={Input.GetKeyUp(Key.U)}");
    }

    [Fact]
    public void A_key_press_and_release_are_seen_for_exactly_one_frame_each()
    {
        var rt = TestWorld.New();
        var watcher = rt.CreateObject("w").AddComponent<KeyWatcher>();
        rt.Input.PressKey(Key.U);
        rt.Steps(2);
        rt.Input.PressKey(Key.U); // the host repeats the held state: no new press
        rt.Step(TestWorld.Frame);
        rt.Input.ReleaseKey(Key.U);
        rt.Steps(2);
        Assert.Equal(new[]
        {
            "1: down=True held=True up=False",
            "2: down=False held=True up=False",
            "3: down=False held=True up=False",
            "4: down=False held=False up=True",
            "5: down=False held=False up=False",
        }, watcher.Seen);
    }

    [Fact]
    public void Pointer_and_gamepad_edges_last_one_frame_and_named_axes_read_zero_until_set()
    {
        // No runtime is involved, so nothing clears the edges until EndFrame is called by hand.
        var input = new InputState();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        input.SetAxis("Horizontal", -0.5f);
        input.PointerDown(new Vector2(10, 20));
        input.SetGamepadButton(GamepadButton.Start, true);
        Assert.True(input.PointerPressed && input.PointerHeld && input.GetGamepadButtonDown(GamepadButton.Start));
        input.EndFrame();
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.False(input.GetGamepadButtonDown(GamepadButton.Start));
        Assert.True(input.GetGamepadButton(GamepadButton.Start));
        // An axis is a level, not an edge: it keeps its value across EndFrame until it is set
        // again.
        Assert.Equal(-0.5f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Losing_focus_is_an_edge_and_releasing_everything_lets_go_of_held_keys_and_the_pointer()
    {
        var input = new InputState();
        input.PressKey(Key.W);
        input.PointerDown(Vector2.Zero);
        // Ends the frame of the press, so that the releases seen below can only come from
        // ReleaseAll.
        input.EndFrame();
        input.SetFocus(false);
        // Releasing everything must leave the focus edge alone and must produce ordinary release
        // edges, so that code waiting for a key or pointer to come up still sees it.
        input.ReleaseAll();
        Assert.True(input.FocusLost);
        Assert.False(input.HasFocus);
        Assert.False(input.GetKey(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.True(input.PointerReleased);
        input.EndFrame();
        Assert.False(input.FocusLost);
        input.SetFocus(false);
        Assert.False(input.FocusLost); // already unfocused: no second edge
    }
}

public class ServiceTests
{
    [Theory]
    [InlineData("https://example.com/store/brinewake", true)]
    [InlineData("http://example.com/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("market://details?id=com.brinewake.game", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_links_may_be_opened(string? url, bool allowed)
    {
        // The policy and the opener are checked with the same input, because a refusal must also
        // leave nothing in the opener's list. Null and empty text have to give false rather than
        // throw.
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
        var opener = new RecordingUrlOpener();
        Assert.Equal(allowed, opener.Open(url!));
        Assert.Equal(allowed ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void Downloads_answer_at_the_start_of_the_next_frame_and_canned_ones_answer_by_address_within_their_limit()
    {
        var rt = TestWorld.New();
        DownloadResult? result = null;
        // The callback may not run inside the call, so the result is still null until a frame has
        // been stepped. With the test world's downloader the answer is a failure, but it does
        // arrive.
        rt.Download("https://example.com/promo.json", 1024, r => result = r);
        Assert.Null(result);
        rt.Step(1f / 60f);
        Assert.NotNull(result);
        Assert.False(result!.Succeeded);

        var fake = new FakeDownloader();
        // The text is three bytes long. A limit of 3 lets it through and a limit of 2 refuses it,
        // so the limit is inclusive.
        fake.Responses["https://example.com/promo.json"] = "[1]"u8.ToArray();
        fake.Download("https://example.com/promo.json", 3, r => result = r);
        Assert.True(result!.Succeeded);
        Assert.Equal("[1]", result.Text);
        fake.Download("https://example.com/promo.json", 2, r => result = r);
        Assert.False(result!.Succeeded);
        fake.Download("https://example.com/missing.png", 100, r => result = r);
        Assert.False(result!.Succeeded);
        // Refused and unknown requests are recorded too, hence three.
        Assert.Equal(3, fake.Requested.Count);
    }
}

public class SuspensionTests
{
    [Fact]
    public void A_suspended_clock_and_sound_stand_still_and_come_back_with_what_the_game_set_meanwhile()
    {
        var audio = new SilentAudioBackend();
        var rt = new Runtime(new RuntimeOptions { Audio = audio });
        // Set before suspending, so the final check can tell a volume restored from before (0.8)
        // from the one set meanwhile (0.4).
        rt.Audio.Volume = 0.8f;
        rt.Time.Suspended = true;
        rt.Audio.Suspended = true;
        rt.Time.TimeScale = 2f;
        rt.Audio.Volume = 0.4f;
        rt.Step(0.1f);
        // The scaled clock and the backend's volume stand at zero, while the properties on the
        // next line already read back the new settings.
        Assert.Equal((0f, 0.0, 0f), (rt.Time.DeltaTime, rt.Time.TimeAsDouble, audio.MasterVolume));
        Assert.Equal((2f, 0.4f), (rt.Time.TimeScale, rt.Audio.Volume));
        // Unscaled time runs on during suspension. The step was 0.1 seconds; the lower bound
        // leaves room for rounding.
        Assert.True(rt.Time.UnscaledTimeAsDouble > 0.09);

        rt.Time.Suspended = false;
        rt.Audio.Suspended = false;
        rt.Step(0.1f);
        // The 0.1 second step at the scale of 2 set during suspension gives 0.2, with nothing
        // caught up from the suspended frame.
        Assert.Equal(0.2f, rt.Time.DeltaTime, 5);
        Assert.Equal(0.4f, audio.MasterVolume);
    }
}
