using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The "Compliance" template in code: a canvas drawn over the whole screen above the game's canvases and popups,
/// with the dialog root on it and one dialog canvas per view directly under it. Each dialog canvas starts inactive and
/// dims the game and takes every touch while it is on screen. A view object without a view component stands for a
/// dialog whose view is not drawn here. The age selection's buttons come from a template of their own, "AgeGateAgeButton".
/// </summary>
public static class ComplianceTemplate
{
    public const string Key = "Compliance";

    /// <summary>The logos' content keys; the content tool draws them with the game's other sprites.</summary>
    public const string LogoKey = "sprites/compliance/logo";
    public const string AgeGateLogoKey = "sprites/compliance/logo_age_gate";
    public const string PrototypeLogoKey = "sprites/compliance/logo_prototype";
    public const string PrototypeAgeGateLogoKey = "sprites/compliance/logo_age_gate_prototype";

    public const int SpinnerDots = 10;

    private const int LogoWidth = 480;
    private const int LogoHeight = 160;

    private static readonly Color Backdrop = new(0.08f, 0.05f, 0.12f, 0.72f);
    private static readonly Color SpinnerColor = new(1f, 0.965f, 0.9f);

    /// <summary>Registers the template unless the app registered its own.</summary>
    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (!templates.TryGet(Key, out _))
        {
            templates.Register(Key, Build);
        }

        if (!templates.TryGet(AgeSelectionView.ButtonTemplateKey, out _))
        {
            templates.Register(AgeSelectionView.ButtonTemplateKey, AgeSelectionView.BuildButton);
        }
    }

    /// <summary>The canvas object a dialog's view object sits under: "LoadingCanvas" for <see cref="DialogViewSlot.Loading"/>.</summary>
    public static string CanvasName(DialogViewSlot slot) => slot + "Canvas";

    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<LayoutRect>();
        var scaler = root.AddComponent<ReferenceScaler>();
        scaler.MatchHeight = 0.5f;
        root.AddComponent<PointerReceiver>();
        // The game's canvases and popups draw in the UI layer, and a layer outranks any order: the dialogs go there too.
        var main = root.AddComponent<Canvas>();
        main.SortingLayer = SortingLayers.UI;
        main.SortingOrder = short.MaxValue;
        var controller = root.AddComponent<DialogRootViewController>();
        controller.MainCanvas = root;
        controller.DefaultLogo = Logo(LogoKey);
        controller.DefaultAgeGateLogo = Logo(AgeGateLogoKey);
        controller.PrototypeLogo = Logo(PrototypeLogoKey);
        controller.PrototypeAgeGateLogo = Logo(PrototypeAgeGateLogoKey);
        controller.DefaultRegularFontAsset = StandardFonts.Latin;
        controller.DefaultMediumFontAsset = DialogRootViewController.MediumOf(StandardFonts.Latin);
        controller.CustomRegularFontAsset = StandardFonts.NonLatin;
        controller.CustomMediumFontAsset = DialogRootViewController.MediumOf(StandardFonts.NonLatin);

        foreach (var slot in Enum.GetValues<DialogViewSlot>())
        {
            var canvas = UiBuilder.Stretched(root.GetComponent<LayoutRect>()!, CanvasName(slot));
            var own = canvas.SceneObject.AddComponent<Canvas>();
            own.OverrideSorting = true;
            own.SortingLayer = SortingLayers.UI;
            var backdrop = UiBuilder.Image(canvas, "Backdrop", Backdrop, Vector2.Zero, preset: AnchorPreset.StretchAll);
            backdrop.LayoutRect.Stretch();
            var view = slot == DialogViewSlot.Loading ? Spinner(canvas) : UiBuilder.Stretched(canvas, slot.ToString()).SceneObject;
            view.SetActive(false);
            BuildView(slot, view.GetComponent<LayoutRect>()!);
            controller.SetViewObject(slot, view);
            canvas.SceneObject.SetActive(false);
        }
    }

    /// <summary>The view of each dialog drawn here, laid out on its object; the others' objects stay bare.</summary>
    private static void BuildView(DialogViewSlot slot, LayoutRect view)
    {
        _ = slot switch
        {
            DialogViewSlot.TOS => TOSDialogView.Build(view),
            DialogViewSlot.Error => ErrorDialogView.Build(view),
            DialogViewSlot.AgeSelection => AgeSelectionView.Build(view),
            DialogViewSlot.HardAgeGate => HardAgeGateDialogView.Build(view),
            DialogViewSlot.CCPAConsent => CCPAConsentDialogView.Build(view),
            DialogViewSlot.CCPAConsentConfirmation => CCPAConsentConfirmationDialogView.Build(view),
            DialogViewSlot.GDPRConsent => GDPRDialogView.Build(view),
            DialogViewSlot.PrivacySettings => PrivacySettingsDialogView.Build(view),
            DialogViewSlot.ShowPersonalData => ShowPersonalDataDialogView.Build(view),
            DialogViewSlot.ShowPersonalDataConfirmation => ShowPersonalDataConfirmationDialogView.Build(view),
            DialogViewSlot.ShowPersonalDataSuccess => ShowPersonalDataSuccessDialogView.Build(view),
            DialogViewSlot.DeletePersonalData => DeletePersonalDataDialogView.Build(view),
            DialogViewSlot.DeletePersonalDataConfirmation => DeletePersonalDataConfirmationDialogView.Build(view),
            DialogViewSlot.DeletePersonalDataSuccess => DeletePersonalDataSuccessDialogView.Build(view),
            DialogViewSlot.PolicyChange => PolicyChangeDialogView.Build(view),
            DialogViewSlot.Sunset => SunsetDialogView.Build(view),
            _ => (ViewAbstract?)null,
        };
    }

    /// <summary>A ring of dots fading round, so its turning shows.</summary>
    private static SceneObject Spinner(LayoutRect canvas)
    {
        var ring = UiBuilder.Element(canvas, DialogViewSlot.Loading.ToString(), AnchorPreset.MiddleCenter, new Vector2(200, 200));
        var dot = Sprite.FromRecipe("compliance/spinner_dot", new SpriteRecipe(SpriteShape.Circle, 64, 64, Color.White));
        for (var i = 0; i < SpinnerDots; i++)
        {
            var angle = i * 2 * MathF.PI / SpinnerDots;
            var size = 20f + (14f * i / (SpinnerDots - 1));
            var image = UiBuilder.Image(ring, "Dot" + i, SpinnerColor with { A = 0.2f + (0.8f * i / (SpinnerDots - 1)) }, new Vector2(size), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 76f, sprite: dot);
            image.TakesPointer = false;
        }

        ring.SceneObject.AddComponent<LoadingDialogView>();
        return ring.SceneObject;
    }

    private static Sprite Logo(string key) => Sprite.FromKey(key, LogoWidth, LogoHeight);
}
