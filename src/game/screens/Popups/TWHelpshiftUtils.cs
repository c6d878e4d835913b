using Tumbleberry.Platform.Support;

namespace Game.UI;

/// <summary>The customer-support SDK's help screen, through the SDK's stand-in: the desktop has no support screen of its own.</summary>
public static class TWHelpshiftUtils
{
    /// <returns>Whether a help screen opened.</returns>
    public static bool ShowHelpshift() => CustomerSupportSdk.ShowHelp();
}
