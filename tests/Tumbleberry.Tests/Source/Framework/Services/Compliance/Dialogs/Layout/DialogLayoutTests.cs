/*
 * Opens each dialog state of the Dialogs table in turn and collects the visible texts that do not
 * fit. Cases yields each language at two screen sizes; the test builds one world per case and sets
 * measurer, screen size and language before it walks the table. For each entry it opens the
 * dialog, updates the layout, passes the active labels to Faults, checks them against the close
 * cross and dismisses the dialog. Faults compares a label's text with its own rectangle, and that
 * rectangle with its scroll window or the card from FindCard. Findings are asserted together at
 * the end, so one failing run names them all.
 */
using System.Numerics;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.Layout;

/// <summary>
/// In every language, at the portrait screen sizes, every text of these dialogs fits its rectangle, measured with the
/// shipped fonts: a fixed line shrinks, a long body scrolls inside its window, and every character has a glyph.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DialogLayoutTests
{
    /// <summary>
    /// Each entry holds the name used in failure messages, the way to open the dialog and the way
    /// to fetch its view afterwards. A dialog is listed more than once when its options change what
    /// it shows: the CCPA entries vary the consent status, and their second argument picks the
    /// confirmation view. The counting age gate ends at long.MaxValue / 4, so far ahead that it is
    /// still counting whatever the clock says. A new dialog state is covered only once it is added
    /// here.
    /// </summary>
    private static readonly (string Name, Action<ViewsWorld> Open, Func<DialogRootViewController, IDialogView?> View)[] Dialogs =
    [
        ("terms", w => w.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(true)), r => r.GetTOSDialogView()),
        ("error", w => w.Open<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(new ErrorDialogOptions(ErrorType.Default)), r => r.GetErrorDialogView()),
        ("connection error", w => w.Open<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(new ErrorDialogOptions(ErrorType.ConnectionError)), r => r.GetErrorDialogView()),
        ("age selection", w => w.Open<AgeSelectionDialog, IAgeSelectionView, AgeSelectionDialogOptions, AgeSelectionDialogResult>(new AgeSelectionDialogOptions(["13-17", "18-34", "35-49", "50+"], null)), r => r.GetAgeSelectionView()),
        ("hard age gate counting", w => w.Open<HardAgeGateDialog, IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>(new HardAgeGateDialogOptions("player", long.MaxValue / 4)), r => r.GetHardAgeGateDialogView()),
        ("hard age gate update", w => w.Open<HardAgeGateDialog, IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>(new HardAgeGateDialogOptions("player", null)), r => r.GetHardAgeGateDialogView()),
        ("ccpa stop", w => w.Open<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(new CCPAConsentDialogOptions(ConsentStatus.Accept, false)), r => r.GetCCPAConsentView()),
        ("ccpa allow", w => w.Open<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(new CCPAConsentDialogOptions(ConsentStatus.Deny, false)), r => r.GetCCPAConsentView()),
        ("ccpa confirm stop", w => w.Open<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(new CCPAConsentDialogOptions(ConsentStatus.Accept, true)), r => r.GetCCPAConsentConfirmationView()),
        ("ccpa confirm allow", w => w.Open<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(new CCPAConsentDialogOptions(ConsentStatus.Deny, true)), r => r.GetCCPAConsentConfirmationView()),
        ("gdpr buttons", w => w.Open<GDPRDialog, IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>(new GDPRDialogOptions(ConsentStatus.NoResponse, true)), r => r.GetGDPRDialogView()),
        ("gdpr switch", w => w.Open<GDPRDialog, IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>(new GDPRDialogOptions(ConsentStatus.Accept, false)), r => r.GetGDPRDialogView()),
        ("privacy menu", w => w.Manager.EnqueuePrivacySettingsDialog(true, true, ConsentStatus.Accept, null, false), r => r.GetPrivacySettingsDialogView()),
        ("privacy menu sharing off", w => w.Manager.EnqueuePrivacySettingsDialog(false, true, ConsentStatus.Deny, null, false), r => r.GetPrivacySettingsDialogView()),
        ("show my data", w => w.Manager.EnqueueShowPersonalDataDialog(true, null, null), r => r.GetShowPersonalDataDialogView()),
        ("show my data code", w => w.Manager.EnqueueShowPersonalDataConfirmationDialog("a@b.co", false, null, null), r => r.GetShowPersonalDataConfirmationDialogView()),
        ("show my data success", w => w.Manager.EnqueueShowPersonalDataSuccessDialog(null), r => r.GetShowPersonalDataSuccessDialogView()),
        ("delete my data", w => w.Manager.EnqueueDeletePersonalDataDialog(null, null), r => r.GetDeletePersonalDataDialogView()),
        ("delete my data confirm", w => w.Manager.EnqueueDeletePersonalDataConfirmationDialog(null, null), r => r.GetDeletePersonalDataConfirmationDialogView()),
        ("delete my data success", w => w.Manager.EnqueueDeletePersonalDataSuccessDialog(null), r => r.GetDeletePersonalDataSuccessDialogView()),
        ("policy change", w => w.Open<PolicyChangeDialog, IPolicyChangeDialogView, PolicyChangeDialogOptions, Result>(new PolicyChangeDialogOptions(key => PolicyText(w, key))), r => r.GetPolicyChangeDialogView()),
        ("end of service", w => w.Open<SunsetDialog, ISunsetDialogView, SunsetDialogOptions, Result>(new SunsetDialogOptions(key => SunsetText(w, key))), r => r.GetSunsetDialogView()),
    ];

    /// <summary>
    /// Getter for the policy notice: it answers in the world's current language, so the lengths
    /// measured are those of the localised texts. The last arm serves the link text and any key not
    /// named above it.
    /// </summary>
    private static string? PolicyText(ViewsWorld w, Tarnwell.Framework.Services.Compliance.PolicyChangeDialogLocalizationKeys key) => w.Text(key switch
    {
        Tarnwell.Framework.Services.Compliance.PolicyChangeDialogLocalizationKeys.Header => LocalizationKeys.PolicyChange_Q4_Header,
        Tarnwell.Framework.Services.Compliance.PolicyChangeDialogLocalizationKeys.Subheader => LocalizationKeys.PolicyChange_Q4_SubHeader,
        Tarnwell.Framework.Services.Compliance.PolicyChangeDialogLocalizationKeys.Body => LocalizationKeys.PolicyChange_Q4_Body,
        _ => LocalizationKeys.PolicyChange_Q4_LinkText,
    });

    /// <summary>
    /// The body gets its start date before Get, so the text is measured with a date of realistic
    /// length in it. Keys other than Header and Body fall through to the link text.
    /// </summary>
    private static string? SunsetText(ViewsWorld w, Tarnwell.Framework.Services.Compliance.SunsetDialogLocalizationKeys key) => key switch
    {
        Tarnwell.Framework.Services.Compliance.SunsetDialogLocalizationKeys.Header => w.Texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Header).Get(),
        Tarnwell.Framework.Services.Compliance.SunsetDialogLocalizationKeys.Body => w.Texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Body).SetArgument(LocalizationKeyConfig.Phase2StartDate, "31.03.2027").Get(),
        _ => w.Text(LocalizationKeys.Sunset_Phase1_LinkText),
    };

    /// <summary>
    /// Both sizes are 9:16, one twice the other, so they vary the scale and not the shape. The
    /// languages come from the enum, so a value added there is tested without a change here.
    /// </summary>
    public static TheoryData<LocalizationNames, int, int> Cases()
    {
        var data = new TheoryData<LocalizationNames, int, int>();
        foreach (var language in Enum.GetValues<LocalizationNames>())
        {
            data.Add(language, 540, 960);
            data.Add(language, 1080, 1920);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_text_of_the_dialogs_overflows_its_rectangle(LocalizationNames language, int width, int height)
    {
        // One world serves the whole table, so the entries run in order and each must leave the
        // manager free for the next.
        using var world = new ViewsWorld();
        var canvases = CanvasSystem.Of(world.Framework.Engine);
        // Measurer, screen size and language are set before any dialog opens, so no text is laid
        // out with other fonts or in another language.
        canvases.TextMeasurer = new FontFileMeasurer();
        canvases.ScreenSize = new Vector2(width, height);
        Assert.True(world.Texts.TrySwitch(language));
        var faults = new List<string>();
        foreach (var (name, open, viewOf) in Dialogs)
        {
            open(world);
            world.Frames();
            var view = (ViewAbstract)viewOf(world.Root)!;
            // Fails at once instead of joining the list, since measuring a view that is not shown
            // would prove nothing.
            Assert.True(view.IsVisible, name + " did not open");
            canvases.UpdateLayout();
            // Both conditions must hold: the button is the view's BackButton and is named
            // closeButton. A view whose back button has another name gives an empty list, and its
            // labels skip the cross check.
            var closes = view.SceneObject.GetComponentsInChildren<Button>().Where(b => ReferenceEquals(b, view.BackButton) && b.SceneObject.Name == "closeButton").ToList();
            // Hidden labels are passed over because the player does not see them, and empty ones
            // because they have nothing to measure.
            foreach (var label in view.SceneObject.GetComponentsInChildren<TextLabel>().Where(l => l.SceneObject.ActiveInHierarchy && l.Text.Length > 0))
            {
                faults.AddRange(Faults(label).Select(f => $"{name} '{label.SceneObject.Name}': {f}"));

                // A header beside the close cross stops short of it: its whole rectangle, so no line of it reaches under the cross.
                foreach (var close in closes.Where(c => label.SceneObject.GetComponentInParent<Button>() is null && Overlap(label.LayoutRect.CanvasRect, c.LayoutRect.CanvasRect)))
                {
                    // Labels inside a button are exempt, which leaves out any caption on the cross
                    // itself.
                    faults.Add($"{name} '{label.SceneObject.Name}': runs under the close cross");
                }
            }

            // The frames after Dismiss let the closing finish before the next entry opens.
            world.Manager.Dismiss();
            world.Frames();
        }

        Assert.True(faults.Count == 0, $"{language} at {width}×{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Yields one message per broken rule, so a label may be reported several times, or not at all
    /// when it fits. Call it after UpdateLayout and with a text that is not empty. The checks allow
    /// half a unit for rounding: in a rectangle 40 high, 40.5 passes and 40.6 is reported as "41
    /// high in 40".
    /// </summary>
    private static IEnumerable<string> Faults(TextLabel label)
    {
        var rect = label.LayoutRect.Rect;
        var layout = label.GetLayout();
        if (layout.Height > rect.Height + 0.5f)
        {
            yield return $"{layout.Height:0} high in {rect.Height:0}";
        }

        // The widest line stands for them all. Max throws when there are no lines, one more reason
        // for the caller to filter out empty texts.
        if (layout.Lines.Max(l => l.Width) is var widest && widest > rect.Width + 0.5f)
        {
            yield return $"a line {widest:0} wide in {rect.Width:0}";
        }

        // Names only the first missing character, for example U+20AC. When none is missing,
        // FirstOrDefault gives a default that the pattern rejects. Blanks draw nothing, so a font
        // may lack them.
        if (layout.Glyphs.FirstOrDefault(g => !g.Metrics.Found && !TextBreaking.IsBlank(g.Codepoint)) is { Codepoint: > 0 } missing)
        {
            yield return $"no glyph for U+{missing.Codepoint:X4}";
        }

        // A scrolling body may be longer than its window, never wider; a fixed text stays inside the card.
        var card = label.SceneObject.Transform.Parent is { } p && p.SceneObject.GetComponentInParent<ScrollView>() is { } scroll
            ? scroll.SceneObject.GetComponent<LayoutRect>()!.CanvasRect
            : FindCard(label).CanvasRect;
        // Canvas rectangles share one coordinate space, so label and card can be compared; the
        // Rect used above serves only for its width and height.
        var own = label.LayoutRect.CanvasRect;
        if (own.X < card.X - 0.5f || own.XMax > card.XMax + 0.5f)
        {
            yield return "runs out of its card sideways";
        }

        if (label.SceneObject.GetComponentInParent<ScrollView>() is null && (own.Y < card.Y - 0.5f || own.YMax > card.YMax + 0.5f))
        {
            yield return "runs out of its card";
        }
    }

    /// <summary>
    /// True when the rectangles share more than half a unit on both axes, so touching edges do not
    /// count. If a ends at X 100, a cross starting at 99.6 is clear of it, while one starting at 99
    /// overlaps when they also meet in Y.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// Climbs from the label's own object towards the root and takes the nearest match, so an inner
    /// card wins over an outer one.
    /// </summary>
    private static LayoutRect FindCard(TextLabel label)
    {
        for (var t = label.SceneObject.Transform; t is not null; t = t.Parent)
        {
            // The privacy menu's panel is its view's own object.
            if (t.SceneObject.Name == "Card" || t.SceneObject.GetComponent<PrivacySettingsDialogView>() is not null)
            {
                // The matching object must carry a LayoutRect; a null here would only fail later,
                // when Faults reads CanvasRect.
                return t.SceneObject.GetComponent<LayoutRect>()!;
            }
        }

        // Aborts the test instead of adding a fault, because there are no bounds to compare the
        // label with. Renaming a "Card" object leads here.
        throw new InvalidOperationException(label.SceneObject.Name + " is not on a card.");
    }
}
