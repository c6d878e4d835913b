namespace Tarnwell.Framework.Services.Persistence;

public static class PersistencyServiceConsts
{
    public const string SdkVersion = "4.2.0";

    /// <summary>Texts longer than this many characters (UTF-16 code units) are warned about on write.</summary>
    public const int DataSizeWarningLimitInBytes = 10240;
}
