using System.Numerics;

namespace Tumbleberry.Platform.Engine;

/// <summary>The primary pointer as the window driver (or a test) feeds it, sampled once per frame.</summary>
public sealed class PointerState
{
    private Vector2 _fedPosition;
    private bool _fedDown;
    private bool _fedPress;
    private bool _fedRelease;

    /// <summary>Position in screen pixels from the top-left of the window.</summary>
    public Vector2 Position { get; private set; }

    public bool IsPressed { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    /// <summary>
    /// Feeds the pointer for the next frame. A press and a release may both fall between two frames
    /// (a quick click); <paramref name="pressed"/> and <paramref name="released"/> keep them from being lost.
    /// </summary>
    public void Feed(Vector2 position, bool isDown, bool pressed = false, bool released = false)
    {
        _fedPosition = position;
        _fedPress |= pressed || (isDown && !_fedDown && !IsPressed);
        _fedRelease |= released || (!isDown && (_fedDown || IsPressed));
        _fedDown = isDown;
    }

    internal void Sample()
    {
        Position = _fedPosition;
        PressedThisFrame = _fedPress;
        ReleasedThisFrame = _fedRelease;
        IsPressed = _fedDown;
        _fedPress = false;
        _fedRelease = false;
    }
}
