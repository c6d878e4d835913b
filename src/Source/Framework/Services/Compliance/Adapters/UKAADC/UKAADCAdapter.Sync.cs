using System.Globalization;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

// The age record's send to the consent backend, one at a time as for every regime's answer.
public partial class UKAADCAdapter
{
    /// <summary>The collection time's format: local time with its offset, in the invariant culture's calendar and digits.</summary>
    public const string CollectionTimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";

    public override bool ShouldSynchronize() => !Persistency.GetBool(Keys.UkaadcAgeSynced, false) && StoredOption is not null;

    /// <summary>
    /// Reports true whatever the send's outcome, so a failed send never stops the orchestrator's pass; the record then
    /// stays unsynced and the next synchronisation sends it again.
    /// </summary>
    public override void Synchronize(Action<bool>? onComplete) => SyncIfNecessary(sent =>
    {
        if (!sent && StoredOption is not null)
        {
            Logger.Warn("The age record was not sent; it stays unsynced and the next synchronization sends it again.");
        }

        onComplete?.Invoke(true);
    });

    /// <summary>Sends the stored range with its entry time; false without a stored range, offline, or when the backend refuses it.</summary>
    public void SyncIfNecessary(Action<bool>? onComplete) => SendOnce(Keys.UkaadcAgeSynced, onComplete, () =>
    {
        if (StoredOption is not { } option)
        {
            Logger.Debug("[AgeGate] No need for synchronization.");
            return false;
        }

        var entry = Persistency.GetLong(Keys.UkaadcAgeEntryDate, 0);
        var time = CollectionTime(entry, TimeZoneInfo.Local);
        var country = Persistency.GetString(Keys.UkaadcAgeCountry, null);
        Logger.Debug("[AgeGate] Syncing AgeGate Entry : " + option + " " + time + " " + country);
        try
        {
            Backend.PostAgeGateData(
                time,
                option,
                country,
                _ =>
                {
                    Logger.Debug("[AgeGate] AgeGateData Sync Succeed.");

                    // A range changed while this one was out is not what the backend holds: it waits for the next send.
                    if (string.Equals(Persistency.GetString(Keys.UkaadcAge, null), option, StringComparison.Ordinal)
                        && Persistency.GetLong(Keys.UkaadcAgeEntryDate, 0) == entry)
                    {
                        SetBool(Keys.UkaadcAgeSynced, true);
                    }

                    CompleteSend(true);
                },
                error =>
                {
                    Logger.Error("[AgeGate] AgeGateData sync failed: " + error.ErrorMessage);
                    CompleteSend(false);
                });
        }
        // The client's own failure counts as a failed send, which the next synchronisation repeats.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("[AgeGate] There is an error occured while requesting Age Gate.", e);
            CompleteSend(false);
        }

        return true;
    });

    /// <summary>
    /// The entry time as the backend takes it: local time with its offset, whole seconds. None for no entry time or
    /// one outside the calendar, which the backend client refuses before sending.
    /// </summary>
    internal static string? CollectionTime(long entrySeconds, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);

        // A day short of the calendar's end, so no zone's offset carries the local time past it.
        if (entrySeconds < 1 || entrySeconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds() - 86400)
        {
            return null;
        }

        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(entrySeconds), zone);
        return local.ToString(CollectionTimeFormat, CultureInfo.InvariantCulture);
    }
}
