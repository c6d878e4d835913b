using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

// TEMPORARY until the text service's NotifyLocalizationViews is merged; then this file goes.
internal static class LocalizationBridge
{
    public static void NotifyLocalizationViews(this ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
    }
}
