using System.Globalization;
using System.Text.Json;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Utils;
using Funnel = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The terms of service: asks a player who has not accepted them, and again when the consent backend's last amended
/// legal version is not among the accepted ones; records the acceptance and tells the backend. A legal version is
/// a whole number of seconds since 1970, the time it took effect. Main thread only.
/// </summary>
public class TOSAdapter : BackendSyncAdapterAbstract, ITOSAdapter
{
    public const string AcceptTimeKey = "policyAcceptedTime";

    /// <summary>The device key of the moment the player last accepted, RFC 3339 UTC: sent with the acceptance however late it goes.</summary>
    public const string AcceptedAtKey = "terms_of_services_accepted_time";

    private readonly List<string> _amendedLegalVersions = [];
    private bool _isLegalAmended;

    // Both callers of one acceptance send hear its result: only the first looks the amended version up.
    private bool _isLegalVersionLookupOut;

    public bool IsAccepted => Persistency.GetBool(Keys.TosStatus, false);

    public bool IsSynchronized => Persistency.GetBool(Keys.TosStatusSynced, false);

    /// <summary>The accepted versions as this run knows them, an amended one found at start included.</summary>
    public IReadOnlyList<string> AmendedLegalVersions => _amendedLegalVersions;

    private bool SyncedWithServerOnce => Persistency.GetBool(Keys.TosLegalVersionSyncedWithServerOnce, false);

    public override void Initialize(Action<bool>? onComplete)
    {
        _amendedLegalVersions.Clear();
        _amendedLegalVersions.AddRange(LoadVersions());
        if (PlatformLayer?.IsInternetReachable() != true || !SyncedWithServerOnce)
        {
            ResolveIfNoInteractionNeeded();
            DoCompleteInitialization(true, onComplete);
            return;
        }

        Logger.Debug("Requesting Amended Legal");
        Backend.PostGetLastAmendedLegal(
            answer =>
            {
                _isLegalAmended = false;
                var version = answer.Version;
                if (string.IsNullOrEmpty(version) || _amendedLegalVersions.Contains(version))
                {
                    ResolveIfNoInteractionNeeded();
                }
                else
                {
                    Logger.Debug("AmendedLegal Version '" + version + "' acquired and TOS will be shown.");
                    _amendedLegalVersions.Add(version);
                    _isLegalAmended = true;
                    SetBool(Keys.TosStatus, false);
                    SetBool(Keys.TosStatusSynced, false);
                }

                DoCompleteInitialization(true, onComplete);
            },
            error =>
            {
                Logger.Error("Couldn't fetch last amended legal version from server. Message: " + error.ErrorMessage);
                ResolveIfNoInteractionNeeded();
                DoCompleteInitialization(true, onComplete);
            });
    }

    public override bool ShouldInteractOnBoot() => !IsAccepted;

    /// <summary>
    /// Queues the terms notice. Only the player's accept counts: a notice the queue ended any other way is queued
    /// again and the adapter stays unresolved, since terms nobody accepted must not be recorded as accepted.
    /// </summary>
    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(dialogManager);
        dialogManager.EnqueueTOSDialog(_isLegalAmended, result =>
        {
            if (result.ResultType != ResultType.Success)
            {
                Logger.Warn("The terms notice ended without the player's accept (" + result.ResultType + "); it is shown again.");
                EnqueueDialog(dialogManager, onDismiss);
                return;
            }

            if (!IsAccepted)
            {
                SetString(AcceptedAtKey, ComplianceDebugUtils.GetDebuggableDateTimeUtc(Logger).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                SetBool(Keys.TosStatus, true);
                AnalyticsBinding?.Track(Funnel.TosNotice, Funnel.Accept, _amendedLegalVersions.Count == 0 ? null : _amendedLegalVersions[^1]);
            }

            SaveVersions(_amendedLegalVersions);
            DoResolve();
            onDismiss?.Invoke();
        });
    }

    public override bool ShouldSynchronize()
    {
        if (!IsResolved || !IsAccepted)
        {
            return false;
        }

        return !SyncedWithServerOnce || !IsSynchronized;
    }

    public override void Synchronize(Action<bool>? onComplete) => SyncIfNecessary(result =>
    {
        if (result && !SyncedWithServerOnce && !_isLegalVersionLookupOut)
        {
            _isLegalVersionLookupOut = true;
            Backend.PostGetLastAmendedLegal(
                answer =>
                {
                    _isLegalVersionLookupOut = false;
                    Logger.Debug("LastAmendedLegal retrieved.");
                    SetBool(Keys.TosLegalVersionSyncedWithServerOnce, true);
                    var version = answer.Version;
                    if (string.IsNullOrEmpty(version) || _amendedLegalVersions.Contains(version))
                    {
                        Logger.Debug("LastAmendedLegal version '" + version + "' processing has been skipped.");
                        return;
                    }

                    Logger.Debug("LastAmendedLegal version '" + version + "' is now processing.");
                    HandleLegalVersion(version);
                },
                error =>
                {
                    _isLegalVersionLookupOut = false;
                    Logger.Error("Couldn't fetch last amended legal version from server. Message: " + error.ErrorMessage);
                });
        }

        Logger.Debug("TOS synchronization status: {0}", result);
        onComplete?.Invoke(result);
    });

    public void SyncIfNecessary(Action<bool>? onComplete) => SendOnce(Keys.TosStatusSynced, onComplete, () =>
    {
        Logger.Debug("[ToS] Syncing terms of service accepted");
        var acceptedAt = Persistency.GetString(AcceptedAtKey, string.Empty);
        Backend.PostAcceptTOS(
            string.IsNullOrEmpty(acceptedAt) ? null : acceptedAt,
            _ =>
            {
                Logger.Debug("[ToS] AcceptToSRequest sync successful.");
                SetBool(Keys.TosStatusSynced, true);
                CompleteSend(true);
            },
            _ =>
            {
                Logger.Warn("[ToS] AcceptToSRequest sync wasn't successful.");
                CompleteSend(false);
            });
        return true;
    });

    /// <summary>
    /// The accept time the backend holds is a UTC instant; when the player accepted after the version took effect,
    /// the version counts as accepted and the next start does not show the amended terms.
    /// </summary>
    private void HandleLegalVersion(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            Logger.Warn("HandleLegalVersion returning since version is null or empty");
            return;
        }

        Backend.PostGetUserData(
            null,
            answer =>
            {
                if (answer.Userdata is not { } userdata || !userdata.TryGetValue(AcceptTimeKey, out var value) || value.ValueKind != JsonValueKind.String)
                {
                    Logger.Error("Invalid response. It is either doesn't has Userdata or expected field in it.");
                    return;
                }

                var raw = value.GetString();
                if (!TryReadAcceptTime(raw, out var acceptedAt))
                {
                    return;
                }

                if (!long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var effectiveAt))
                {
                    Logger.Warn("Legal version '" + version + "' is not a whole number; it cannot be compared with the accept time and is not taken as accepted.");
                    return;
                }

                if (effectiveAt < acceptedAt && !_amendedLegalVersions.Contains(version))
                {
                    _amendedLegalVersions.Add(version);
                    SaveVersions(_amendedLegalVersions);
                    Logger.Debug("Accept Time for TOS is later than version, it will be updated. Accept Time: {0}", raw);
                }
            },
            error => Logger.Warn("GetUserData couldn't fetch. Error: " + error.ErrorMessage));
    }

    /// <summary>Seconds since 1970 of a date and time; a "Z" or an offset is honoured, a text without a zone is UTC.</summary>
    internal static bool TryReadAcceptTime(string? text, out long seconds)
    {
        seconds = 0;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
        {
            return false;
        }

        seconds = at.ToUnixTimeSeconds();
        return true;
    }

    private List<string> LoadVersions()
    {
        var text = Persistency.GetString(Keys.TosAcceptedLegalVersions, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<string?>>(text) is { } versions ? [.. versions.OfType<string>()] : [];
        }
        catch (JsonException)
        {
            Logger.Error("Cannot deserialize JSON from the database: " + text);
            return [];
        }
    }

    private void SaveVersions(List<string>? versions)
    {
        string json;
        try
        {
            json = JsonSerializer.Serialize(versions ?? throw new ArgumentNullException(nameof(versions)));
        }
        // Whatever stops the list from being written leaves the stored one as it was.
#pragma warning disable CA1031
        catch (Exception)
#pragma warning restore CA1031
        {
            Logger.Error("Cannot serialize JSON for persisting: " + (versions is null ? "NULL" : string.Join(", ", versions)));
            return;
        }

        SetString(Keys.TosAcceptedLegalVersions, json);
    }
}
