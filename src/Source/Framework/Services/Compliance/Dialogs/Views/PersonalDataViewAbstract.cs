using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// A step of the show-my-data or the delete-my-data conversation on a privacy card: a title and a body, the step's own
/// lines, then two buttons beside the close cross or, on the note that ends the conversation, one OK. A step hands over
/// its texts' keys, the labels of each face and what each button does when it is built; this writes, sets and wires them.
/// </summary>
public abstract class PersonalDataViewAbstract : ViewAbstract
{
    private (TextLabel Label, string Key)[] _texts = [];
    private TextLabel[] _regular = [];
    private TextLabel[] _medium = [];
    private (Button Button, Action Click)[] _clicks = [];

    public TextLabel Title { get; private set; } = null!;

    public TextLabel Body { get; private set; } = null!;

    /// <summary>Writes the texts in the order the step handed them over, after the base's font step.</summary>
    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        foreach (var (label, key) in _texts)
        {
            label.Text = localization.GetDefault(key);
        }
    }

    /// <summary>The view on a privacy card with its title and body stacked; the step's own elements go next.</summary>
    protected static (T View, DialogLayout.Stack Stack) BuildHead<T>(LayoutRect view, string prefix, float bodyHeight)
        where T : PersonalDataViewAbstract, new()
    {
        ArgumentNullException.ThrowIfNull(view);
        var stack = DialogLayout.Card(view, CardStyle.Privacy);
        var v = view.SceneObject.AddComponent<T>();
        v.Title = stack.Title(prefix + "Title");
        v.Body = stack.Line(prefix + "Body", bodyHeight);
        return (v, stack);
    }

    /// <summary>Stacks the step's two buttons, the right one primary, closes the card and puts the close cross on it.</summary>
    protected static (Button Left, Button Right, Button Close) BuildButtons(DialogLayout.Stack stack, string left, string right)
    {
        ArgumentNullException.ThrowIfNull(stack);
        var (l, r) = stack.ButtonPair(left, right);
        return (l, r, DialogLayout.CloseButton(stack.Close()));
    }

    /// <summary>The note that ends a conversation: title, body and an OK that only dismisses, so it has no close cross.</summary>
    /// <param name="prefix">The start of the title's and the body's names.</param>
    /// <param name="setOk">Hands the OK button to the view.</param>
    protected static T BuildNote<T>(LayoutRect view, string prefix, Action<T, Button> setOk, (string Title, string Body, string Ok) keys)
        where T : PersonalDataViewAbstract, new()
    {
        ArgumentNullException.ThrowIfNull(setOk);
        var (v, stack) = BuildHead<T>(view, prefix, 200);
        var ok = stack.Button("okButton");
        stack.Close();
        var caption = DialogLayout.ButtonLabel(ok);
        v.Describe(
            texts: [(v.Title, keys.Title), (v.Body, keys.Body), (caption, keys.Ok)],
            regular: [v.Body],
            medium: [v.Title, caption],
            clicks: [(ok, v.RaiseDismiss)]);
        setOk(v, ok);
        return v;
    }

    /// <summary>The view's own dismissal event: raised by the close cross, a cancel and the note's OK.</summary>
    protected abstract void RaiseDismiss();

    /// <param name="texts">Each label with its text's key, in the order they are written.</param>
    /// <param name="regular">The labels in the regular face.</param>
    /// <param name="medium">The labels in the medium face; the captions among them, so a caption in an East Asian script has its glyphs.</param>
    /// <param name="clicks">Each button with what it does while the view is active.</param>
    protected void Describe((TextLabel, string)[] texts, TextLabel[] regular, TextLabel[] medium, (Button, Action)[] clicks) =>
        (_texts, _regular, _medium, _clicks) = (texts, regular, medium, clicks);

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => _regular;

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => _medium;

    protected override void OnEnable()
    {
        foreach (var (button, click) in _clicks)
        {
            button.OnClick.AddListener(click);
        }
    }

    protected override void OnDisable()
    {
        foreach (var (button, _) in _clicks)
        {
            button.OnClick.RemoveAllListeners();
        }
    }
}
