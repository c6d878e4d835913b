using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using L = Tarnwell.Framework.Services.Compliance.Dialogs.PrivacyDialogLayout;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Logo, header, body, the learn-more button and the close cross; every text from the getter, none ever hidden.</summary>
public sealed class SunsetDialogView : ViewAbstract, ISunsetDialogView
{
    private Func<SunsetDialogLocalizationKeys, string?>? _dynamicLocalizationGetter;

    public event EventHandler? OnDismiss;

    public event EventHandler? OnTapLink;

    public Image Logo { get; private set; } = null!;

    public TextLabel Header { get; private set; } = null!;

    public TextLabel Body { get; private set; } = null!;

    public Button LearnMoreLinkButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public static SunsetDialogView Build(LayoutRect view)
    {
        var stack = new L.Stack(L.Card(view));
        var v = view.SceneObject.AddComponent<SunsetDialogView>();
        v.Header = stack.Title("header");
        v.Body = stack.Body("body", 320);
        DialogLayout.Linkable(v.Body);
        v.LearnMoreLinkButton = stack.Button("learnMoreLinkButton");
        var card = stack.Close();
        v.Logo = L.Logo(card);
        v.CloseButton = L.CloseButton(card);
        return v;
    }

    public void SetDynamicLocalizationGetter(Func<SunsetDialogLocalizationKeys, string?>? getter) => _dynamicLocalizationGetter = getter;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        if (RootViewController is { } root)
        {
            Logo.Sprite = root.Logo;
        }

        Header.Text = Text(SunsetDialogLocalizationKeys.Header) ?? string.Empty;
        Body.Text = Text(SunsetDialogLocalizationKeys.Body) ?? string.Empty;
        DialogLayout.ButtonLabel(LearnMoreLinkButton).Text = Text(SunsetDialogLocalizationKeys.LinkText) ?? string.Empty;
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [Body];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [Header, DialogLayout.ButtonLabel(LearnMoreLinkButton)];

    protected override void OnEnable()
    {
        LearnMoreLinkButton.OnClick.AddListener(OnLink);
        CloseButton.OnClick.AddListener(OnClose);
    }

    protected override void OnDisable()
    {
        LearnMoreLinkButton.OnClick.RemoveAllListeners();
        CloseButton.OnClick.RemoveAllListeners();
    }

    private string? Text(SunsetDialogLocalizationKeys key) => _dynamicLocalizationGetter?.Invoke(key);

    private void OnLink() => OnTapLink?.Invoke(this, EventArgs.Empty);

    private void OnClose() => OnDismiss?.Invoke(this, EventArgs.Empty);
}
