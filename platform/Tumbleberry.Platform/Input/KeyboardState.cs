using System.Text;

namespace Tumbleberry.Platform.Input;

/// <summary>The keys the game and the text fields read; the driver maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,
}

/// <summary>
/// The keyboard as the window driver (or a test) feeds it, sampled once per frame: keys held, keys that went
/// down this frame (a press and release between two frames still counts), the system's repeats of a held key and the
/// characters typed. A held key is one press: its repeats count only where a text field edits with them.
/// </summary>
public sealed class KeyboardState
{
    private readonly HashSet<Key> _fedDown = [];
    private readonly HashSet<Key> _fedPressed = [];
    private readonly StringBuilder _fedTyped = new();
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _fedRepeated = [];
    private readonly HashSet<Key> _repeated = [];

    /// <summary>Characters typed since the last frame, in order (control characters left out).</summary>
    public string Typed { get; private set; } = string.Empty;

    public bool IsDown(Key key) => _down.Contains(key);

    public bool WentDown(Key key) => _pressed.Contains(key);

    /// <summary>Went down this frame or was repeated by the system while held, as a text field's editing keys go.</summary>
    public bool WentDownOrRepeated(Key key) => _pressed.Contains(key) || _repeated.Contains(key);

    public void FeedKey(Key key, bool isDown)
    {
        if (isDown)
        {
            if (_fedDown.Add(key) && !_down.Contains(key))
            {
                _fedPressed.Add(key);
            }
        }
        else
        {
            _fedDown.Remove(key);
        }
    }

    /// <summary>A press that began and ended between two frames.</summary>
    public void FeedTap(Key key) => _fedPressed.Add(key);

    /// <summary>The system's repeat of a key held down since an earlier frame.</summary>
    public void FeedRepeat(Key key) => _fedRepeated.Add(key);

    public void FeedText(string text)
    {
        foreach (var ch in text ?? string.Empty)
        {
            if (!char.IsControl(ch))
            {
                _fedTyped.Append(ch);
            }
        }
    }

    internal void Sample()
    {
        _down.Clear();
        _down.UnionWith(_fedDown);
        _pressed.Clear();
        _pressed.UnionWith(_fedPressed);
        _fedPressed.Clear();
        _repeated.Clear();
        _repeated.UnionWith(_fedRepeated);
        _fedRepeated.Clear();
        Typed = _fedTyped.ToString();
        _fedTyped.Clear();
    }
}
