namespace Tarnwell.Framework;

public static class UsercentricsConsts
{
    /// <summary>The version of the consent SDK the build integrates.</summary>
    public const string SdkVersion = "2.15.4";
}
