using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Testing;

/// <summary>
/// A player who accepted the terms at an earlier start, as the terms regime stores it, so a start that is about
/// something else is not held by the terms notice. The version is the one the loopback consent backend serves as
/// its last amended terms: with another, the notice would come back.
/// </summary>
public static class AcceptedTerms
{
    public const string LegalVersion = "1735689600";

    public static void Give(DevicePreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(ComplianceServiceConsts.Persistency.TosStatus, 1);
        preferences.SetInt(ComplianceServiceConsts.Persistency.TosStatusSynced, 1);
        preferences.SetInt(ComplianceServiceConsts.Persistency.TosLegalVersionSyncedWithServerOnce, 1);
        preferences.SetString(ComplianceServiceConsts.Persistency.TosAcceptedLegalVersions, "[\"" + LegalVersion + "\"]");
    }

    /// <summary>Gives the data folder's preferences the accepted terms and saves them; the folder is made when it is not there.</summary>
    public static void GiveDataFolder(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var preferences = DevicePreferences.Open(new DataPaths(dataFolder, dataFolder));
        Give(preferences);
        preferences.Save();
    }
}
