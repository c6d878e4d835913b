namespace Tarnwell.Framework.Services.Compliance;

public static class ComplianceServiceConsts
{
    /// <summary>Called after a confirmed deletion of the player's personal data.</summary>
    public delegate void DeleteDataFromDevice();

    public const string ContextName = "ComplianceService";
    public const string KeyHashSecretCode = "HashSecretCode";
    public const string KeyGDPRDisabled = "GDPRDisabled";
    public const string KeyCCPADisabled = "CCPADisabled";
    public const string KeyUKAADCDisabled = "UKAADCDisabled";
}
