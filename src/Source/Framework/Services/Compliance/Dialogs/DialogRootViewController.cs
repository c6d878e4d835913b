using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Which face of a font pair a text gets: bodies the regular one, titles the medium one.</summary>
public enum FontType
{
    Regular = 0,
    Medium = 1,
}

/// <summary>The template's object of each dialog's view.</summary>
public enum DialogViewSlot
{
    Loading,
    TOS,
    GDPRConsent,
    CCPAConsent,
    CCPAConsentConfirmation,
    PrivacySettings,
    ShowPersonalData,
    ShowPersonalDataConfirmation,
    ShowPersonalDataSuccess,
    DeletePersonalData,
    DeletePersonalDataConfirmation,
    DeletePersonalDataSuccess,
    Error,
    AgeSelection,
    HardAgeGate,
    PolicyChange,
    Sunset,
}

/// <summary>
/// The component on the top object of the "Compliance" template: the view object of every dialog, the logos and font
/// pairs the views take, and the one dialog canvas on screen. Each view object sits directly under a canvas object,
/// and each canvas object directly under this one; switching the last canvas off takes the whole template off screen.
/// </summary>
public sealed class DialogRootViewController : Behaviour, IDialogRootViewController
{
    private static readonly Dictionary<UiFont, UiFont> MediumFaces = [];
    private readonly Dictionary<DialogViewSlot, SceneObject> _viewObjects = [];
    private short _canvasSortingOrder = short.MaxValue;
    private SceneObject? _currentCanvas;
    private IDialogView? _currentView;

    public bool IsPrototype { get; private set; }

    /// <summary>The template's main canvas, which carries the reference scaler.</summary>
    public SceneObject? MainCanvas { get; set; }

    public short CanvasSortingOrder => _canvasSortingOrder;

    /// <summary>The dialog canvas on screen, or null.</summary>
    public SceneObject? CurrentCanvas => _currentCanvas;

    public IDialogView? CurrentView => _currentView;

    public Sprite? DefaultLogo { get; set; }

    public Sprite? DefaultAgeGateLogo { get; set; }

    public Sprite? PrototypeLogo { get; set; }

    public Sprite? PrototypeAgeGateLogo { get; set; }

    public Sprite? Logo => IsPrototype ? PrototypeLogo : DefaultLogo;

    public Sprite? LogoAgeGate => IsPrototype ? PrototypeAgeGateLogo : DefaultAgeGateLogo;

    /// <summary>The pair for languages in the Latin alphabet.</summary>
    public UiFont? DefaultRegularFontAsset { get; set; }

    public UiFont? DefaultMediumFontAsset { get; set; }

    /// <summary>The pair for languages in other scripts.</summary>
    public UiFont? CustomRegularFontAsset { get; set; }

    public UiFont? CustomMediumFontAsset { get; set; }

    /// <summary>Wires a dialog's view object, as the template does.</summary>
    public void SetViewObject(DialogViewSlot slot, SceneObject viewObject)
    {
        ArgumentNullException.ThrowIfNull(viewObject);
        _viewObjects[slot] = viewObject;
    }

    public SceneObject? GetViewObject(DialogViewSlot slot) => _viewObjects.GetValueOrDefault(slot);

    public void SetCurrentView(IDialogView view) => _currentView = view;

    public void SetSortingOrder(short value) => _canvasSortingOrder = value;

    public void SetIsPrototype(bool value) => IsPrototype = value;

    public IAgeSelectionView? GetAgeSelectionView() => View<IAgeSelectionView>(DialogViewSlot.AgeSelection);

    public IErrorDialogView? GetErrorDialogView() => View<IErrorDialogView>(DialogViewSlot.Error);

    public ITOSDialogView? GetTOSDialogView() => View<ITOSDialogView>(DialogViewSlot.TOS);

    public ILoadingDialogView? GetLoadingDialogView() => View<ILoadingDialogView>(DialogViewSlot.Loading);

    public IHardAgeGateDialogView? GetHardAgeGateDialogView() => View<IHardAgeGateDialogView>(DialogViewSlot.HardAgeGate);

    public ICCPAConsentView? GetCCPAConsentView() => View<ICCPAConsentView>(DialogViewSlot.CCPAConsent);

    public ICCPAConsentConfirmationView? GetCCPAConsentConfirmationView() => View<ICCPAConsentConfirmationView>(DialogViewSlot.CCPAConsentConfirmation);

    public IPrivacySettingsDialogView? GetPrivacySettingsDialogView() => View<IPrivacySettingsDialogView>(DialogViewSlot.PrivacySettings);

    public IShowPersonalDataDialogView? GetShowPersonalDataDialogView() => View<IShowPersonalDataDialogView>(DialogViewSlot.ShowPersonalData);

    public IShowPersonalDataDialogView? GetShowPersonalDataConfirmationDialogView() => View<IShowPersonalDataDialogView>(DialogViewSlot.ShowPersonalDataConfirmation);

    public IShowPersonalDataDialogView? GetShowPersonalDataSuccessDialogView() => View<IShowPersonalDataDialogView>(DialogViewSlot.ShowPersonalDataSuccess);

    public IDeletePersonalDataDialogView? GetDeletePersonalDataDialogView() => View<IDeletePersonalDataDialogView>(DialogViewSlot.DeletePersonalData);

    public IDeletePersonalDataDialogView? GetDeletePersonalDataConfirmationDialogView() => View<IDeletePersonalDataDialogView>(DialogViewSlot.DeletePersonalDataConfirmation);

    public IDeletePersonalDataDialogView? GetDeletePersonalDataSuccessDialogView() => View<IDeletePersonalDataDialogView>(DialogViewSlot.DeletePersonalDataSuccess);

    public IPolicyChangeDialogView? GetPolicyChangeDialogView() => View<IPolicyChangeDialogView>(DialogViewSlot.PolicyChange);

    public ISunsetDialogView? GetSunsetDialogView() => View<ISunsetDialogView>(DialogViewSlot.Sunset);

    public IGDPRDialogView? GetGDPRDialogView() => View<IGDPRDialogView>(DialogViewSlot.GDPRConsent);

    public void DestroyAll() => SceneObject.Destroy(SceneObject);

    /// <summary>
    /// Puts one dialog canvas on screen, or none. The canvases share this object as their parent, so switching
    /// between two keeps it active and switching to none takes it off too.
    /// </summary>
    public void SetActiveCanvas(SceneObject? canvas)
    {
        if (ReferenceEquals(canvas, _currentCanvas))
        {
            return;
        }

        if (_currentCanvas is { } current)
        {
            current.Transform.Parent?.SceneObject.SetActive(canvas is not null);
            current.SetActive(false);
        }

        _currentCanvas = canvas;
        if (canvas is not null)
        {
            canvas.Transform.Parent?.SceneObject.SetActive(true);
            if (canvas.GetComponent<Canvas>() is { } component)
            {
                component.SortingOrder = _canvasSortingOrder;
            }

            canvas.SetActive(true);
        }
    }

    /// <summary>The face of a font's heavier files, made once per font: the titles' medium weight.</summary>
    public static UiFont MediumOf(UiFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!MediumFaces.TryGetValue(font, out var medium))
        {
            medium = new UiFont(font.Name + " Medium", font.BoldFaces.Count > 0 ? font.BoldFaces : font.RegularFaces, font.BoldFaces);
            MediumFaces[font] = medium;
        }

        return medium;
    }

    /// <param name="language">The texts' language: with the custom pair, its own face is taken (the script's faces of the text service).</param>
    public void SetTextFontTo(bool useCustomFont, FontType fontType, IReadOnlyList<TextLabel> components, LocalizationNames? language = null)
    {
        if (useCustomFont)
        {
            SetTextCustomFontTo(fontType, components, language);
        }
        else
        {
            SetTextDefaultFontTo(fontType, components);
        }
    }

    public void SetTextDefaultFontTo(FontType fontType, IReadOnlyList<TextLabel> components) =>
        SetFont(GetDefaultTextFontFromFontType(fontType), components);

    /// <summary>Survives scene loads, so the dialogs outlive the scene that opened them.</summary>
    protected override void Awake()
    {
        if (Transform.Parent is null)
        {
            SceneObject.DontDestroyOnLoad();
        }
    }

    private void SetTextCustomFontTo(FontType fontType, IReadOnlyList<TextLabel> components, LocalizationNames? language) =>
        SetFont(GetCustomTextFontFromFontType(fontType, language), components);

    private UiFont? GetCustomTextFontFromFontType(FontType fontType, LocalizationNames? language)
    {
        // Each East Asian language draws with its own face first, so Japanese kanji never take Chinese forms.
        if (language is { } name)
        {
            var face = name.Font();
            return fontType == FontType.Medium ? MediumOf(face) : face;
        }

        return fontType == FontType.Medium ? CustomMediumFontAsset : CustomRegularFontAsset;
    }

    private UiFont? GetDefaultTextFontFromFontType(FontType fontType) => fontType == FontType.Medium ? DefaultMediumFontAsset : DefaultRegularFontAsset;

    private static void SetFont(UiFont? font, IReadOnlyList<TextLabel>? components)
    {
        if (components is null)
        {
            return;
        }

        foreach (var label in components)
        {
            label.Font = font;
        }
    }

    private T? View<T>(DialogViewSlot slot)
        where T : class => _viewObjects.TryGetValue(slot, out var o) && o.IsAlive ? o.GetComponent<T>() : null;
}
