/*
 * Feeds raw pointer and keyboard input to an engine and checks what the hub's maps, back event and
 * typed text make of it. Input is fed first and handled by the next frame, so each check follows a
 * RunFrames call. The constructor turns the console's standard streams off and gives every manual
 * frame a length of 0.02 seconds.
 */
using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;

namespace Tumbleberry.Platform.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly InputHub _input;

    public InputSystemTests()
    {
        EngineConsole.StandardStreamsEnabled = false;
        _engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 0.02 });
        _input = InputHub.Of(_engine);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Runs a frame after each half, so press and release arrive in separate frames.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _engine.Pointer.Feed(at, isDown: true);
        _engine.RunFrames(1);
        _engine.Pointer.Feed(at, isDown: false);
        _engine.RunFrames(1);
    }

    [Fact]
    public void A_map_raises_press_and_release_with_the_position_only_while_enabled()
    {
        var log = new List<string>();
        var map = _input.Map("Gameplay");
        map.Pressed += p => log.Add($"down {p.X}");
        map.Released += p => log.Add($"up {p.X}");

        // The map was never enabled explicitly, yet this tap must be logged: a map starts enabled.
        Tap(new Vector2(10, 0));
        map.Disable();
        Tap(new Vector2(20, 0));
        map.Enable();
        Tap(new Vector2(30, 0));

        Assert.Equal(["down 10", "up 10", "down 30", "up 30"], log);
        Assert.Same(map, _input.Map("Gameplay"));
    }

    [Fact]
    public void Disabling_a_map_from_its_press_handler_drops_the_release_of_that_frame()
    {
        var ups = 0;
        var map = _input.Map("Gameplay");
        map.Pressed += _ => map.Disable();
        map.Released += _ => ups++;

        // Press and release fall into the same frame, so the release is still to come when the
        // press handler disables the map.
        _engine.Pointer.Feed(Vector2.Zero, isDown: false, pressed: true, released: true);
        _engine.RunFrames(1);

        Assert.Equal(0, ups);
        Assert.False(map.IsPressed);
    }

    [Fact]
    public void Escape_is_back_once_per_press_and_keys_held_are_not_pressed_again()
    {
        var backs = 0;
        _input.BackPressed += () => backs++;

        _input.Keyboard.FeedKey(Key.Escape, true);
        _engine.RunFrames(1);
        // Held, the system repeats the key every few frames: still the one press.
        for (var i = 0; i < 3; i++)
        {
            _input.Keyboard.FeedRepeat(Key.Escape);
            _engine.RunFrames(1);
            Assert.True(_input.Keyboard.WentDownOrRepeated(Key.Escape));
            Assert.False(_input.Keyboard.WentDown(Key.Escape));
        }

        Assert.True(_input.Keyboard.IsDown(Key.Escape));
        _input.Keyboard.FeedKey(Key.Escape, false);
        _engine.RunFrames(1);
        // A tap is a press and release in one feed: it adds the second back event and leaves the
        // key up.
        _input.Keyboard.FeedTap(Key.Escape);
        _engine.RunFrames(1);

        Assert.Equal(2, backs);
        Assert.False(_input.Keyboard.IsDown(Key.Escape));
    }

    [Fact]
    public void Typed_text_is_seen_for_one_frame_without_control_characters()
    {
        // The input is a, backspace, b, newline. The backspace is dropped as a character and does
        // not erase the a, which leaves "ab".
        _input.Keyboard.FeedText("a\bb\n");
        _engine.RunFrames(1);
        Assert.Equal("ab", _input.Keyboard.Typed);
        _engine.RunFrames(1);
        Assert.Equal(string.Empty, _input.Keyboard.Typed);
    }
}
