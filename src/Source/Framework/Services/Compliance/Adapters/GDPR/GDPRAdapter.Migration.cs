/*
 * Moves the consent, country code and sync state left by the 4.x layer into the keys the GDPR
 * adapter reads. SetUseLegacyConsent calls MigrateFrom4x, which works only while the legacy
 * consent is in use and until its done flag is stored. A status, detail or country code already
 * under the new keys is kept, and TryMigrateLocale derives a missing country code from a stored
 * locale.
 */
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Persistency;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

// The one-off carry-over of the 4.x compliance layer's answer, its locale and its sync state.
public partial class GDPRAdapter
{
    private void MigrateFrom4x()
    {
        if (!UseLegacyConsent)
        {
            Logger.Warn("Migration cannot be applied because Legacy consent cannot be used.");
            return;
        }

        if (Persistency.GetBool(Keys.LegacyMigrationFrom4x, false))
        {
            Logger.Debug("Migration from 4x executed one of previous sessions. Cannot migrate again.");
            return;
        }

        try
        {
            Logger.Debug("Applying migration from Compliance 4.x to 5.x");
            SetBool(Keys.GdprConsentApplicable, true);
            var legacy = ReadStatus(Keys.LegacyConsentStatus);
            if (legacy != ConsentStatus.NoResponse)
            {
                if (!Persistency.HasKey(Keys.GdprConsentStatus))
                {
                    SetInt(Keys.GdprConsentStatus, legacy.ToInt());
                    Logger.Debug("Migrated Consent Status '{0}'", legacy);
                }

                if (!Persistency.HasKey(Keys.GdprConsentStatusDetail))
                {
                    var detail = legacy == ConsentStatus.Accept ? ConsentDetail.AcceptedAll : ConsentDetail.DeniedAll;
                    SetInt(Keys.GdprConsentStatusDetail, detail.ToInt());
                    Logger.Debug("Migrated Consent Status '{0}' to detail '{1}'", legacy, detail);
                }
            }

            if (StoredEeaCode is null)
            {
                Logger.Debug("Trying to migrate the locale value to EEA country code.");
                // The last locale is tried first; the original one is read only when that gives no
                // listed country.
                if (!TryMigrateLocale(Keys.LegacyLastLocale, "Migrated Last locale '"))
                {
                    TryMigrateLocale(Keys.LegacyOriginalLocale, "Migrated Original locale '");
                }
            }

            // An answer the old layer had sent is marked so and not posted again. Otherwise the
            // changed flag is raised, which makes ShouldSynchronize true after resolving as long
            // as the synced flag is not set.
            if (Persistency.GetBool(Keys.LegacyConsentStatusSynced, false))
            {
                SetBool(Keys.GdprConsentStatusSynced, true);
                SetBool(Keys.GdprConsentStatusChanged, false);
            }
            else
            {
                SetBool(Keys.GdprConsentStatusChanged, true);
            }

            Logger.Debug("Migrated Status Sync state to true.");
            // Set last: an exception above leaves it unset, so a later call tries again, and the
            // HasKey checks keep what was already written.
            SetBool(Keys.LegacyMigrationFrom4x, true);
            Logger.Debug("Migration completed.");
        }
        // Whatever the device's store throws midway, the steps done stay done and the start goes on.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Error("Migration failed with an exception: " + e.Message);
        }
    }

    private bool TryMigrateLocale(string key, string line)
    {
        var locale = Persistency.GetString(key, null);
        var parts = locale?.Split('_') ?? [];
        // The country is the second part: "fr_fr" gives "FR", stored only if EEACountries has it,
        // while "fr" or a missing locale has fewer than two parts and gives false.
        if (parts.Length < 2)
        {
            return false;
        }

        var code = parts[1].ToUpperInvariant();
        if (!ComplianceServiceConsts.GDPR.EEACountries.Contains(code))
        {
            return false;
        }

        SetString(Keys.GdprConsentEeuCountryCode, code);
        Logger.Debug(line + locale + "' to EEA Country Code '" + code + "'");
        return true;
    }
}
