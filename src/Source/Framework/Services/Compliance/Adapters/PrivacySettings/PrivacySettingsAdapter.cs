using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Rest;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The privacy menu behind the game's settings: it waits for a fresh remote configuration, shows the entries of the
/// regimes that apply and carries out each route (the group owner's legal pages, the CCPA and GDPR settings, the
/// show-my-data and delete-my-data flows). It never asks at boot, persists nothing of its own and resolves once
/// initialised. Main thread only.
/// </summary>
public partial class PrivacySettingsAdapter : InteractiveComplianceAdapterAbstract, IPrivacySettingsAdapter
{
    private readonly ComplianceServiceConsts.DeleteDataFromDevice? _deleteDataCallback;

    // One entry per menu visit, absent actions included: a visit's end runs the oldest.
    private readonly Queue<Action?> _dismissActionQueue = new();

    private IVantisAdapter? _vantisAdapter;
    private ITOSAdapter? _tosAdapter;
    private IGDPRAdapter? _gdprAdapter;
    private ICCPAAdapter? _ccpaAdapter;
    private IDialogManager? _dialogManager;

    /// <param name="deleteDataCallback">The game's wipe of its own local data after a confirmed deletion; may be absent.</param>
    public PrivacySettingsAdapter(ComplianceServiceConsts.DeleteDataFromDevice? deleteDataCallback) => _deleteDataCallback = deleteDataCallback;

    private IComplianceRestInternal Backend => Rest ?? throw new InvalidOperationException("The adapter has no consent backend client.");

    private IDialogManager Dialogs => _dialogManager ?? throw new InvalidOperationException("The adapter has been given no dialog manager.");

    public override void ResolveInternalDependencies(GetComplianceAdapterDelegate getAdapterDelegate)
    {
        _vantisAdapter = ResolveDependency<IVantisAdapter>(getAdapterDelegate, false);
        _tosAdapter = ResolveDependency<ITOSAdapter>(getAdapterDelegate, false);
        _gdprAdapter = ResolveDependency<IGDPRAdapter>(getAdapterDelegate, true);
        _ccpaAdapter = ResolveDependency<ICCPAAdapter>(getAdapterDelegate, true);
    }

    public override void Initialize(Action<bool>? onComplete)
    {
        DoCompleteInitialization(true, onComplete);
        DoResolve();
    }

    public override bool ShouldInteractOnBoot() => false;

    /// <summary>
    /// Opens the menu once a fresh remote configuration has been reported, so its entries follow where the player is
    /// now; the loading dialog shows meanwhile unless a fetch was already running.
    /// </summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        _dialogManager = dialogManager;
        _dismissActionQueue.Enqueue(onDismiss);
        if (_vantisAdapter is not { } vantis)
        {
            // Waiting would wait for a report nobody makes: the menu opens from what the regimes already know.
            Logger.Error("There is no remote configuration adapter to wait for; the menu opens with the regimes' last known state.");
            ShowMenu(false);
            return;
        }

        if (vantis.WhenConfigsFetched(OnConfigsFetched, true))
        {
            return;
        }

        dialogManager.EnqueueLoading();
        vantis.ForceFetchConfigs();
    }

    private void OnConfigsFetched()
    {
        var dialogs = Dialogs;
        if (dialogs.Current is LoadingDialog)
        {
            dialogs.Dismiss();
        }

        // A player who has moved into California since the start: the CCPA adapter reads its applicability again.
        if (_vantisAdapter?.CCPAConfig is not null && _ccpaAdapter is { } ccpa && !ccpa.IsApplicableFastCheck())
        {
            ccpa.Initialize(null);
        }

        ShowMenu(false);
    }

    private void ShowMenu(bool priority)
    {
        var isGDPREnabled = _gdprAdapter?.IsApplicableFastCheck() == true;
        var isCCPAEnabled = _ccpaAdapter?.IsApplicableFastCheck() == true;
        var ccpaConsent = _ccpaAdapter?.Consent ?? ConsentStatus.NoResponse;
        Dialogs.EnqueuePrivacySettingsDialog(isGDPREnabled, isCCPAEnabled, ccpaConsent, OnMenuResult, priority);
    }

    /// <summary>Every way back from a route's dialogs: the menu again, before anything else queued.</summary>
    private void ShowMenuAgain() => ShowMenu(true);

    private void OnMenuResult(PrivacySettingsDialogResult result)
    {
        if (result.ResultType != ResultType.Success)
        {
            Logger.Debug("Privacy Settings Dialog has been dismissed.");
            EndVisit();
            return;
        }

        var route = result.DialogRouteName;
        Logger.Debug("Dialog route name received from Privacy Settings Dialog: {0}", route);
        switch (route)
        {
            case DialogRouteNames.TOS:
                OpenPage(Pages().TermsOfService);
                ShowMenuAgain();
                break;
            case DialogRouteNames.PrivacySettings:
                OpenPage(Pages().PrivacyPolicy);
                ShowMenuAgain();
                break;
            case DialogRouteNames.CCPAConsent:
                if (_ccpaAdapter is { } ccpa)
                {
                    ccpa.EnqueueDialog(Dialogs, ShowMenuAgain);
                }
                else
                {
                    MissingRegime(route);
                }

                break;
            case DialogRouteNames.GDPRConsent:
                if (_gdprAdapter is { } gdpr)
                {
                    var dialogs = Dialogs;
                    gdpr.EnqueueSettingsDialog(
                        dialogs,
                        () =>
                        {
                            if (gdpr.ShouldSynchronize())
                            {
                                gdpr.Synchronize(null);
                            }

                            ShowMenuAgain();
                        },
                        () => dialogs.EnqueueErrorDialog(ErrorType.Default, ShowMenuAgain));
                }
                else
                {
                    MissingRegime(route);
                }

                break;
            case DialogRouteNames.DeletePersonalData:
                DeleteFromMenu();
                break;
            case DialogRouteNames.ShowPersonalData:
                AskForEmail(false);
                break;
            default:
                Logger.Error("Cannot handle the dialog Route: {0}", route);
                EndVisit();
                break;
        }
    }

    // The menu offers no entry of a regime this build has not registered; should one come anyway, the player goes back.
    private void MissingRegime(DialogRouteNames route)
    {
        Logger.Error("The route '" + route + "' needs a regime adapter that is not registered.");
        ShowMenuAgain();
    }

    // From the menu, backing out returns to it and a failure starts the deletion over.
    private void DeleteFromMenu() => EnqueueDeletePersonalDataDialog(Dialogs, ShowMenuAgain, DeleteFromMenu);

    private void EndVisit()
    {
        if (_dismissActionQueue.TryDequeue(out var onDismiss))
        {
            onDismiss?.Invoke();
        }
    }
}
