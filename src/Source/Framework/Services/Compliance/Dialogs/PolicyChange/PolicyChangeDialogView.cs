using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using L = Tarnwell.Framework.Services.Compliance.Dialogs.PrivacyDialogLayout;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// Logo, header, an optional subheader, the body, the link button and the close cross. The getter delivers finished
/// texts: the view fills no placeholders and adds no markup. The link button only reports; the caller opens its page.
/// </summary>
public sealed class PolicyChangeDialogView : ViewAbstract, IPolicyChangeDialogView
{
    private Func<PolicyChangeDialogLocalizationKeys, string?>? _dynamicLocalizationGetter;

    public event EventHandler? OnDismiss;

    public event EventHandler? OnTapLink;

    public Image Logo { get; private set; } = null!;

    public TextLabel Header { get; private set; } = null!;

    public TextLabel SubHeader { get; private set; } = null!;

    public TextLabel Body { get; private set; } = null!;

    public Button PolicyLinkButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public static PolicyChangeDialogView Build(LayoutRect view)
    {
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<PolicyChangeDialogView>();
        v.Header = stack.Title("header");
        v.SubHeader = stack.Line("subHeader", 60, 38, alignment: HorizontalAlignment.Center);
        v.SubHeader.Bold = true;
        v.Body = stack.Body("body", 300);
        DialogLayout.Linkable(v.Body);
        v.PolicyLinkButton = stack.Button("policyLinkButton");
        var card = stack.Close();
        v.Logo = L.Logo(card);
        v.CloseButton = L.CloseButton(card);
        return v;
    }

    public void SetDynamicLocalizationGetter(Func<PolicyChangeDialogLocalizationKeys, string?>? getter) => _dynamicLocalizationGetter = getter;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        if (RootViewController is { } root)
        {
            Logo.Sprite = root.Logo;
        }

        Header.Text = Text(PolicyChangeDialogLocalizationKeys.Header) ?? string.Empty;
        var subheader = Text(PolicyChangeDialogLocalizationKeys.Subheader);
        if (string.IsNullOrEmpty(subheader))
        {
            // Hidden, not cleared: the line keeps what it held.
            SubHeader.Enabled = false;
        }
        else
        {
            SubHeader.Enabled = true;
            SubHeader.Text = subheader;
        }

        Body.Text = Text(PolicyChangeDialogLocalizationKeys.Body) ?? string.Empty;
        DialogLayout.ButtonLabel(PolicyLinkButton).Text = Text(PolicyChangeDialogLocalizationKeys.LinkText) ?? string.Empty;
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [Body];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [Header, SubHeader, DialogLayout.ButtonLabel(PolicyLinkButton)];

    protected override void OnEnable()
    {
        PolicyLinkButton.OnClick.AddListener(OnLink);
        CloseButton.OnClick.AddListener(OnClose);
    }

    protected override void OnDisable()
    {
        PolicyLinkButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
    }

    private string? Text(PolicyChangeDialogLocalizationKeys key) => _dynamicLocalizationGetter?.Invoke(key);

    private void OnLink() => OnTapLink?.Invoke(this, EventArgs.Empty);

    private void OnClose() => OnDismiss?.Invoke(this, EventArgs.Empty);
}
