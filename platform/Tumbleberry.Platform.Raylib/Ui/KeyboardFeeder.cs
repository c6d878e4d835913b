using Raylib_cs;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Ui;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib.Ui;

/// <summary>Feeds the window's keys, typed characters, wheel and size to the input and canvas systems before they sample.</summary>
internal sealed class KeyboardFeeder(InputHub input, CanvasSystem canvas)
{
    private static readonly (KeyboardKey Native, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1),
    ];

    private static Key? KeyOf(KeyboardKey native)
    {
        foreach (var (n, key) in Keys)
        {
            if (n == native)
            {
                return key;
            }
        }

        return null;
    }

    public void Feed()
    {
        // The game's screen is the window's view of it, which the window sets before the frame.
        var screen = Tumbleberry.Platform.Device.DeviceFacts.Screen;
        canvas.ScreenSize = new System.Numerics.Vector2(screen.Width, screen.Height);
        // A tap shorter than a frame leaves the key's state up at both ends, so the key states alone miss it;
        // the window's queue of pressed keys keeps every press since the last frame.
        for (var native = Rl.GetKeyPressed(); native != 0; native = Rl.GetKeyPressed())
        {
            if (KeyOf((KeyboardKey)native) is { } key)
            {
                input.Keyboard.FeedTap(key);
            }
        }

        foreach (var (native, key) in Keys)
        {
            // A repeat is no new press: a held Escape would step back through every screen.
            if (Rl.IsKeyPressedRepeat(native))
            {
                input.Keyboard.FeedRepeat(key);
            }

            input.Keyboard.FeedKey(key, Rl.IsKeyDown(native));
        }

        for (var c = Rl.GetCharPressed(); c > 0; c = Rl.GetCharPressed())
        {
            input.Keyboard.FeedText(char.ConvertFromUtf32(c));
        }

        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.FeedScrollWheel(wheel);
        }
    }
}
