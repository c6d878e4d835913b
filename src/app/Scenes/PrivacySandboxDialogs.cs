/*
 * Gives the sandbox a list of named rows, each of which puts one dialog in the dialog manager's
 * queue when its delegate is called. Most rows use the manager's own enqueue methods; the two
 * notices go through the generic helper at the end, with options that look their texts up by key.
 * Results and dismissals go to callbacks built per row, which write a console line carrying the
 * row's name. No state is kept between openings.
 */
using System.Globalization;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Scenes;

/// <summary>
/// The compliance sandbox's rows for the privacy menu, the personal-data steps and the two notices. What a dialog
/// reports is logged; the end-of-service notice, which no game flow shows, opens here with a sample of its texts.
/// </summary>
internal static class PrivacySandboxDialogs
{
    /// <summary>The sample's second phase: the day the game would go offline.</summary>
    public static readonly DateTime SamplePhase2StartDate = new(2027, 3, 31, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Building the list opens nothing: options and callbacks are created inside each lambda, anew
    /// for every opening. The name appears both as the row's label and in its callbacks, so change
    /// them together or the log stops matching the row. The confirmation and success steps open
    /// directly, without the step before them.
    /// </summary>
    public static IReadOnlyList<(string Name, Action<DialogManager> Open)> All { get; } =
    [
        (nameof(PrivacySettingsDialog), m => m.EnqueuePrivacySettingsDialog(true, true, ConsentStatus.NoResponse, Heard<PrivacySettingsDialogResult>(nameof(PrivacySettingsDialog)), false)),
        (nameof(ShowPersonalDataDialog), m => m.EnqueueShowPersonalDataDialog(false, Heard<ShowPersonalDataDialogResult>(nameof(ShowPersonalDataDialog)), Dismissed(nameof(ShowPersonalDataDialog)))),
        ("ShowPersonalDataConfirmationDialog", m => m.EnqueueShowPersonalDataConfirmationDialog(SampleEmail, false, Heard<ShowPersonalDataDialogResult>("ShowPersonalDataConfirmationDialog"), Dismissed("ShowPersonalDataConfirmationDialog"))),
        ("ShowPersonalDataSuccessDialog", m => m.EnqueueShowPersonalDataSuccessDialog(Dismissed("ShowPersonalDataSuccessDialog"))),
        (nameof(DeletePersonalDataDialog), m => m.EnqueueDeletePersonalDataDialog(Heard<Result>(nameof(DeletePersonalDataDialog)), Dismissed(nameof(DeletePersonalDataDialog)))),
        ("DeletePersonalDataConfirmationDialog", m => m.EnqueueDeletePersonalDataConfirmationDialog(Heard<Result>("DeletePersonalDataConfirmationDialog"), Dismissed("DeletePersonalDataConfirmationDialog"))),
        ("DeletePersonalDataSuccessDialog", m => m.EnqueueDeletePersonalDataSuccessDialog(Dismissed("DeletePersonalDataSuccessDialog"))),

        // The notice's texts as the policy-change controllers give them; no controller is made here.
        (nameof(PolicyChangeDialog), m => Open<PolicyChangeDialog, IPolicyChangeDialogView, PolicyChangeDialogOptions, Result>(m, nameof(PolicyChangeDialog), new(key => PolicyChangeText(m, key)))),
        (nameof(SunsetDialog), m => Open<SunsetDialog, ISunsetDialogView, SunsetDialogOptions, Result>(m, nameof(SunsetDialog), new(key => SunsetText(m.Localization, key)), r =>
        {
            // Runs after the result is logged; any other result type leaves the browser closed.
            if (r.ResultType == ResultType.Success)
            {
                m.PlatformLayer.OpenURL(SampleLearnMoreLink.AbsoluteUri);
            }
        })),
    ];

    /// <summary>The address the sample code step is for.</summary>
    public const string SampleEmail = "player@example.com";

    /// <summary>The sample end-of-service notice's learn-more page: a fixed page of the site, never one from a text.</summary>
    public static Uri SampleLearnMoreLink => new(DialogLinkHandler.Pages.Site, "/sunset");

    /// <summary>The end-of-service notice's texts of the first phase, with the app's name and the sample's date.</summary>
    public static string? SunsetText(ILocalization texts, SunsetDialogLocalizationKeys key)
    {
        // Checked before the switch, so null texts fail for every key, including those that would
        // only give null.
        ArgumentNullException.ThrowIfNull(texts);
        // Only the body takes an argument, set before Get builds the text. The date follows the
        // player's culture: 31 March 2027 reads 3/31/2027 under en-US. A key without an arm gives
        // null.
        return key switch
        {
            SunsetDialogLocalizationKeys.Header => texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Header).Get(),
            SunsetDialogLocalizationKeys.Body => texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Body)
                .SetArgument(LocalizationKeyConfig.Phase2StartDate, SamplePhase2StartDate.ToString("d", CultureInfo.CurrentCulture))
                .Get(),
            SunsetDialogLocalizationKeys.LinkText => texts.GetDefault(LocalizationKeys.Sunset_Phase1_LinkText),
            _ => null,
        };
    }

    /// <summary>
    /// Chosen by the result's runtime type; a plain Result adds nothing to the log line. A null
    /// email or code joins as empty text, but the separating spaces stay.
    /// </summary>
    private static string Detail(IDialogResult result) => result switch
    {
        PrivacySettingsDialogResult menu => menu.DialogRouteName.ToString(),
        ShowPersonalDataDialogResult data => data.State + " " + data.Email + " " + data.Code,
        _ => string.Empty,
    };

    private static string? PolicyChangeText(DialogManager manager, PolicyChangeDialogLocalizationKeys key) => key switch
    {
        PolicyChangeDialogLocalizationKeys.Header => manager.Localization.GetDefault(LocalizationKeys.PolicyChange_Q4_Header),
        PolicyChangeDialogLocalizationKeys.Subheader => manager.Localization.GetDefault(LocalizationKeys.PolicyChange_Q4_SubHeader),
        PolicyChangeDialogLocalizationKeys.Body => manager.Localization.GetDefault(LocalizationKeys.PolicyChange_Q4_Body),
        PolicyChangeDialogLocalizationKeys.LinkText => manager.Localization.GetDefault(LocalizationKeys.PolicyChange_Q4_LinkText),
        _ => null,
    };

    /// <summary>
    /// The constraint supplies ResultType and lets Detail accept the value, so one helper fits each
    /// dialog's callback type.
    /// </summary>
    private static Action<TResult> Heard<TResult>(string name)
        where TResult : IDialogResult =>
        r => EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.ResultFormat, name, r.ResultType, Detail(r)));

    private static Action Dismissed(string name) => () => EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, ComplianceSandbox.DismissedFormat, name));

    /// <summary>
    /// TDialog and TView appear in no parameter, so callers must spell out all four type arguments.
    /// </summary>
    private static void Open<TDialog, TView, TOptions, TResult>(DialogManager manager, string name, TOptions options, Action<TResult>? then = null)
        where TDialog : IDialog<TView, TOptions, TResult>, new()
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        // Opening is wrapped in a lambda, so the dialog is created when the manager runs the queue
        // entry, not when the row is chosen.
        manager.Enqueue(name, () => manager.Open<TDialog, TView, TOptions, TResult>(
            options,
            r =>
            {
                // Logged first, so the result is on the console even if the follow-up throws.
                Heard<TResult>(name)(r);
                then?.Invoke(r);
            },
            Dismissed(name),
            null,
            DialogNavigatingOptions.None), false);
    }
}
