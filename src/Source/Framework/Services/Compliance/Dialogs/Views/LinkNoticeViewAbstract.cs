using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// A notice of logo, header, body, one link button and the close cross on a privacy card. The getter delivers finished
/// texts: the view fills no placeholders and adds no markup. The link button only reports; the caller opens its page.
/// </summary>
public abstract class LinkNoticeViewAbstract<TKeys> : ViewAbstract
    where TKeys : struct, Enum
{
    private Func<TKeys, string?>? _dynamicLocalizationGetter;

    public event EventHandler? OnDismiss;

    public event EventHandler? OnTapLink;

    public Image Logo { get; private set; } = null!;

    public TextLabel Header { get; private set; } = null!;

    public TextLabel Body { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public override Button? BackButton => CloseButton;

    protected Button LinkButton { get; private set; } = null!;

    /// <summary>The getter's slots for the header, the body and the link button's label.</summary>
    protected abstract (TKeys Header, TKeys Body, TKeys Link) Keys { get; }

    public void SetDynamicLocalizationGetter(Func<TKeys, string?>? getter) => _dynamicLocalizationGetter = getter;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        if (RootViewController is { } root)
        {
            Logo.Sprite = root.Logo;
        }

        Header.Text = Text(Keys.Header) ?? string.Empty;
        Body.Text = Text(Keys.Body) ?? string.Empty;
        DialogLayout.ButtonLabel(LinkButton).Text = Text(Keys.Link) ?? string.Empty;
    }

    /// <summary>The view on the card with its header stacked; what comes between it and the body goes next.</summary>
    protected static (TView View, DialogLayout.Stack Stack) BuildHeader<TView>(LayoutRect view)
        where TView : LinkNoticeViewAbstract<TKeys>, new()
    {
        ArgumentNullException.ThrowIfNull(view);
        var stack = DialogLayout.Card(view, CardStyle.Privacy);
        var v = view.SceneObject.AddComponent<TView>();
        v.Header = stack.Title("header");
        return (v, stack);
    }

    /// <summary>Stacks the body and the link button, closes the card and puts the logo and the close cross on it.</summary>
    protected void BuildBody(DialogLayout.Stack stack, float bodyHeight, string linkButtonName)
    {
        ArgumentNullException.ThrowIfNull(stack);
        Body = stack.Line("body", bodyHeight);
        DialogLayout.Linkable(Body);
        LinkButton = stack.Button(linkButtonName);
        var card = stack.Close();
        Logo = DialogLayout.LogoAbove(card);
        CloseButton = DialogLayout.CloseButton(card);
    }

    protected string? Text(TKeys key) => _dynamicLocalizationGetter?.Invoke(key);

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [Body];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [Header, DialogLayout.ButtonLabel(LinkButton)];

    protected override void OnEnable()
    {
        LinkButton.OnClick.AddListener(OnLink);
        CloseButton.OnClick.AddListener(OnClose);
    }

    protected override void OnDisable()
    {
        LinkButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
    }

    private void OnLink() => OnTapLink?.Invoke(this, EventArgs.Empty);

    private void OnClose() => OnDismiss?.Invoke(this, EventArgs.Empty);
}
