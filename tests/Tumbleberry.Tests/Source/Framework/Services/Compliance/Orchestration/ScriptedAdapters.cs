/*
 * Regimes and a device that do only what a test tells them. Setup gives a regime its key, its
 * script and the world's shared journal, and has to run before Initialize, which journals the call
 * and then completes, waits or throws as scripted. A regime whose script does not ask resolves
 * itself as soon as it has started; one that asks stays open until the test calls Answer. The
 * sealed regimes add the fixed replies their interfaces demand, and the platform layer reports the
 * connection state the test last set.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>A regime that does what its script says and writes what happens to it into the world's journal.</summary>
internal abstract class ScriptedAdapter : InteractiveComplianceAdapterAbstract
{
    private Script _script = new();
    /// <summary>
    /// Setup swaps this for the world's list, held by reference, so the entries of several regimes
    /// stand in one common order.
    /// </summary>
    private List<string> _journal = [];
    /// <summary>
    /// Holds the completion callback of a start that did not finish inside Initialize, until
    /// CompleteStart passes it on.
    /// </summary>
    private Action<bool>? _pendingStart;

    public string Key { get; private set; } = string.Empty;

    public IDialogManager? DialogManager { get; private set; }

    public Action? OnDismiss { get; private set; }

    public void Setup(string key, Script script, List<string> journal)
    {
        Key = key;
        _script = script;
        _journal = journal;
        if (script.Disabled)
        {
            SetDisabled(true);
        }
    }

    public override void Initialize(Action<bool>? onComplete)
    {
        // Journalled before the switch, so a start that throws still leaves its entry, such as
        // "init ITOSAdapter".
        _journal.Add("init " + Key);
        switch (_script.Start)
        {
            case Start.Throws:
                throw new InvalidOperationException(Key + " cannot start");
            case Start.Later:
            case Start.Never:
                // Later and Never behave alike here; they differ only in whether the test goes on
                // to call CompleteStart.
                _pendingStart = onComplete;
                return;
            default:
                Started(onComplete);
                return;
        }
    }

    /// <summary>The late start completes.</summary>
    public void CompleteStart() => Started(_pendingStart);

    /// <summary>
    /// A resolved regime stops asking, although its script still says that it asks.
    /// </summary>
    public override bool ShouldInteractOnBoot() => _script.Asks && !IsResolved;

    /// <summary>
    /// Shows nothing and does not invoke onDismiss: both arguments are kept for the test, and a
    /// second call overwrites them.
    /// </summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        _journal.Add("dialog " + Key);
        DialogManager = dialogManager;
        OnDismiss = onDismiss;
    }

    /// <summary>The player answers the dialog.</summary>
    public void Answer() => DoResolve();

    public override bool ShouldSynchronize() => _script.Syncs;

    public override void Synchronize(Action<bool>? onComplete)
    {
        // Returns before the journal and SyncAnswers are touched, so an unawaited call uses up no
        // scripted answer.
        if (onComplete is null)
        {
            // The orchestrator's unawaited call when the regime resolves.
            return;
        }

        // On this path the backend's reply decides the outcome and SyncAnswers is not consulted.
        // The entry is written when the reply arrives, not when the request is sent.
        if (_script.PostsTerms)
        {
            Rest!.PostAcceptTOS(
                _ =>
                {
                    _journal.Add("sync " + Key + " accepted");
                    onComplete(true);
                },
                e =>
                {
                    _journal.Add("sync " + Key + " failed: " + e.ErrorMessage);
                    onComplete(false);
                });
            return;
        }

        // The count is tested first because Dequeue throws on an empty queue. With false and true
        // queued, the first call fails, the second succeeds, and the third finds the queue empty
        // and succeeds too.
        var success = _script.SyncAnswers.Count == 0 || _script.SyncAnswers.Dequeue();
        // Written before the callback runs, so entries that the callback causes come after this
        // one.
        _journal.Add("sync " + Key + (success ? string.Empty : " failed"));
        onComplete(success);
    }

    private void Started(Action<bool>? onComplete)
    {
        // Initialisation is completed before the regime resolves, so the two steps keep this order
        // for immediate and late starts alike.
        DoCompleteInitialization(true, onComplete);
        if (!_script.Asks)
        {
            DoResolve();
        }
    }
}

internal sealed class ScriptedTOSAdapter : ScriptedAdapter, ITOSAdapter
{
    public bool IsAccepted => IsResolved;

    public bool IsSynchronized => false;

    /// <summary>
    /// Reports success without a journal entry, and IsSynchronized stays false afterwards.
    /// </summary>
    public void SyncIfNecessary(Action<bool>? onComplete) => onComplete?.Invoke(true);
}

internal sealed class ScriptedUKAADCAdapter : ScriptedAdapter, IUKAADCAdapter
{
    public bool IsApplicableFastCheck() => true;

    public bool WasApplicable() => true;

    /// <summary>
    /// Answers inside the call that the regime applies; onFailed is not used.
    /// </summary>
    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(true);

    public void SyncIfNecessary(Action<bool>? onComplete) => onComplete?.Invoke(true);
}

internal sealed class ScriptedGDPRAdapter : ScriptedAdapter, IGDPRAdapter
{
    /// <summary>
    /// Handlers are dropped, which loses nothing because Consent stays at NoResponse.
    /// </summary>
    public event EventHandler<ConsentChangedEventArgs>? OnConsentChanged
    {
        add { }
        remove { }
    }

    public ConsentStatus Consent => ConsentStatus.NoResponse;

    public bool CanShowDialog => true;

    public bool UseLegacyConsent => true;

    public bool IsApplicableFastCheck() => true;

    public bool WasApplicable() => true;

    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(true);

    /// <summary>
    /// Takes the failure path at once: nothing is queued and onDismiss is not called.
    /// </summary>
    public void EnqueueSettingsDialog(IDialogManager dialogManager, Action? onDismiss, Action? onFailedToShow) => onFailedToShow?.Invoke();

    public void SetUseLegacyConsent(bool value)
    {
    }
}

internal sealed class ScriptedCCPAAdapter : ScriptedAdapter, ICCPAAdapter
{
    public event EventHandler<ConsentChangedEventArgs>? OnConsentChanged
    {
        add { }
        remove { }
    }

    public ConsentStatus Consent => ConsentStatus.NoResponse;

    public bool IsApplicableFastCheck() => true;

    public bool WasApplicable() => true;

    public void CheckIfApplicable(Action<bool>? onComplete, Action? onFailed) => onComplete?.Invoke(true);
}

internal sealed class ScriptedPrivacySettingsAdapter : ScriptedAdapter, IPrivacySettingsAdapter
{
    public void EnqueueDeletePersonalDataDialog(IDialogManager dialogManager, Action? onDismiss, Action? onError) => onError?.Invoke();
}

internal sealed class ScriptedNoticeAdapter : ScriptedAdapter, INoticeAdapter
{
    public bool CanShowDialog(INoticeViewController viewController) => true;

    /// <summary>
    /// Goes through the common EnqueueDialog, so it is journalled as "dialog INoticeAdapter" and
    /// leaves OnDismiss null.
    /// </summary>
    public void EnqueuePolicyChangeNoticeDialog(IDialogManager dialogManager, IPolicyChangeNoticeViewController viewController) => EnqueueDialog(dialogManager, null);
}

/// <summary>A device the test takes on and off line, with no dialog root; it keeps the pages it was asked to open.</summary>
internal sealed class DrivenPlatformLayer : IPlatformLayer
{
    public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged
    {
        add { }
        remove { }
    }

    public string AppName => "Tumbleberry";

    public LanguageResolveData? Language { get; } = new LanguageResolveData(LocalizationNames.EN, true);

    public bool Online { get; set; } = true;

    public List<string> Opened { get; } = [];

    public void Initialize(Context context)
    {
    }

    /// <summary>Loading the root throws instead of finding no template.</summary>
    public bool RootThrows { get; set; }

    /// <summary>
    /// Null means that there is no root to show, while RootThrows turns the same call into an
    /// exception, so a test can drive both outcomes.
    /// </summary>
    public IDialogRootViewController? LoadDialogRootView() => RootThrows ? throw new InvalidDataException("the template is damaged") : null;

    public bool TryLoadTextResource(string path, out string? text)
    {
        text = null;
        return false;
    }

    /// <summary>
    /// Reads the flag on each call and raises no event, so a change is noticed only when somebody
    /// asks again.
    /// </summary>
    public bool IsInternetReachable() => Online;

    public void OpenURL(string url) => Opened.Add(url);

    public void Quit()
    {
    }

    public string GetSystemLanguage() => "English";
}
