using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// A regime whose answer is stored on the device and sent to the consent backend. One send is out at a time: a
/// synchronisation asked for while one is out waits for that send's result instead of sending the answer twice.
/// Main thread only.
/// </summary>
public abstract class BackendSyncAdapterAbstract : InteractiveComplianceAdapterAbstract
{
    // The callers waiting for the send that is out; null when none is.
    private List<Action<bool>?>? _sendInFlight;

    /// <summary>One of a consent's two backend calls, accept or deny; what the backend answers is not read.</summary>
    protected delegate void ConsentPost(Action<ComplianceResponseBase>? onSent, Action<URApiError>? onFailed);

    protected IPersistencyService Persistency =>
        ServiceProvider?.PersistencyService ?? throw new InvalidOperationException("The adapter has no persistence service.");

    protected IComplianceRestInternal Backend => Rest ?? throw new InvalidOperationException("The adapter has no consent backend client.");

    /// <summary>
    /// Runs <paramref name="send"/> unless the answer is synced already (true at once) or the device is offline
    /// (false at once); while a send is out, the caller waits for its result.
    /// </summary>
    /// <param name="syncedKey">The stored flag that marks the answer as synced.</param>
    /// <param name="send">Starts the send, which ends with <see cref="CompleteSend"/>; false when there is nothing to send.</param>
    protected void SendOnce(string syncedKey, Action<bool>? onComplete, Func<bool> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        if (Persistency.GetBool(syncedKey, false))
        {
            Logger.Debug("Synchronization has already done.");
            onComplete?.Invoke(true);
            return;
        }

        if (PlatformLayer?.IsInternetReachable() != true)
        {
            Logger.Debug("Internet is not reachable. Cannot synchronize.");
            onComplete?.Invoke(false);
            return;
        }

        if (_sendInFlight is { } waiting)
        {
            Logger.Debug("A send is out: this synchronization waits for its result instead of sending again.");
            waiting.Add(onComplete);
            return;
        }

        _sendInFlight = [onComplete];
        if (!send())
        {
            CompleteSend(false);
        }
    }

    /// <summary>Ends the send that is out: every caller waiting for it hears <paramref name="result"/>.</summary>
    protected void CompleteSend(bool result)
    {
        var waiting = _sendInFlight ?? [];
        _sendInFlight = null;
        foreach (var callback in waiting)
        {
            callback?.Invoke(result);
        }
    }

    /// <summary>
    /// Sends the stored consent through its accept or deny call, one send at a time. The answer is marked synced
    /// only when it is still the one sent: a change made meanwhile waits for the next synchronisation.
    /// </summary>
    protected void SynchronizeConsent(string statusKey, string changedKey, string syncedKey, Action<bool>? onComplete, ConsentPost accept, ConsentPost deny) =>
        SendOnce(syncedKey, onComplete, () =>
        {
            var status = ReadStatus(statusKey);
            if (status is not (ConsentStatus.Accept or ConsentStatus.Deny))
            {
                Logger.Error("Cannot synchronize because Consent Status is {0}. This should not be happening!", status);
                return false;
            }

            var name = status == ConsentStatus.Accept ? "Accept" : "Deny";
            Logger.Debug("Consent is {0}. Sending {1} request.", status, name);
            var post = status == ConsentStatus.Accept ? accept : deny;
            post(
                _ =>
                {
                    Logger.Debug(name + " request has been completed.");
                    if (ReadStatus(statusKey) == status)
                    {
                        SetBool(changedKey, false);
                        SetBool(syncedKey, true);
                    }
                    else
                    {
                        Logger.Debug("The consent changed while '" + status + "' was being sent; the new one waits for the next synchronization.");
                    }

                    CompleteSend(true);
                },
                error =>
                {
                    Logger.Error("The consent backend did not take the consent: " + error.ErrorMessage);
                    CompleteSend(false);
                });
            return true;
        });

    /// <summary>A stored consent; a value outside the enum is logged and read as no response.</summary>
    protected ConsentStatus ReadStatus(string key)
    {
        var stored = Persistency.GetInt(key, 0);
        if (!ConsentStatusExtension.TryToConsentStatus(stored, out var status))
        {
            Logger.Error("Cannot handle the Consent Database value for '{0}' Compliance Adapter. Returning default. Database Value: {1}", GetType().Name, stored);
        }

        return status;
    }

    protected void SetBool(string key, bool value)
    {
        Persistency.SetBool(key, value, false);
        Persistency.PersistData();
    }

    protected void SetInt(string key, int value)
    {
        Persistency.SetInt(key, value, false);
        Persistency.PersistData();
    }

    protected void SetString(string key, string value)
    {
        Persistency.SetString(key, value, false);
        Persistency.PersistData();
    }
}
