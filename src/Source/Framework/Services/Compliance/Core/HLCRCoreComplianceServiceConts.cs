using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Core.PersonalData;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.Compliance.Core;

/// <summary>The core compliance component's settings section, preference keys and version.</summary>
public static class HLCRCoreComplianceServiceConts
{
    public const string Version = "4.5.2";

    internal const string MissingContextMessage =
        "The context 'HLCRCoreComplianceService' is not defined. HLCRCoreCompliance will not be initialized.";

    /// <summary>The start-up settings section, written by the game's context initialiser.</summary>
    public static class Context
    {
        public const string ContextKey = "HLCRCoreComplianceService";
        public const string DisableComplianceGDPR = "disable-compliance-gdpr";
        public const string DisableComplianceCCPA = "disable-compliance-ccpa";
        public const string DisableComplianceAppleATT = "disable-compliance-appleatt";
        public const string UseAppSetIDForVendorID = "UseAppSetIDForVendorID";

        /// <summary>Real seconds the app-set id's preload may take before it counts as failed (a number; 5 when absent).</summary>
        public const string AppSetPreloadTimeoutSeconds = "appset-preload-timeout-seconds";
    }

    public static class Persistency
    {
        public const string AppleATTOnboardingDisplayedAppBoot = "hlcr-compiance-att-onboarding-displayed-app-boot";
    }

    /// <summary>Whether the settings section exists; logs the Fatal line when it does not.</summary>
    internal static bool ValidateConfiguration(Logger logger)
    {
        if (FrameworkContext.GetInstance().HasContext(Context.ContextKey))
        {
            return true;
        }

        logger.Fatal(MissingContextMessage);
        return false;
    }

    /// <summary>A flag of the section; absent is false, and so is a value that is not a flag, with an error logged.</summary>
    internal static bool ReadFlag(FrameworkContext context, string key, Logger logger)
    {
        if (!context.ContainsData(Context.ContextKey, key))
        {
            return false;
        }

        if (context.GetData(Context.ContextKey, key) is bool flag)
        {
            return flag;
        }

        logger.Error("The setting '{0}' of '{1}' is not a bool; it counts as false.", key, Context.ContextKey);
        return false;
    }

    /// <summary>The preload time-out; a value that is not a positive number is refused with a warning.</summary>
    internal static double ReadAppSetPreloadTimeout(FrameworkContext context, Logger logger)
    {
        var value = context.GetData(Context.ContextKey, Context.AppSetPreloadTimeoutSeconds);
        if (value is null)
        {
            return PlatformVendorIdAccessProvider.DefaultPreloadTimeoutSeconds;
        }

        if (value is int or long or float or double or decimal
            && Convert.ToDouble(value, CultureInfo.InvariantCulture) is var seconds and > 0 && double.IsFinite(seconds))
        {
            return seconds;
        }

        logger.Warn(
            "The setting '{0}' must be a positive number of seconds, not '{1}'; {2} seconds are used.",
            Context.AppSetPreloadTimeoutSeconds,
            value,
            PlatformVendorIdAccessProvider.DefaultPreloadTimeoutSeconds);
        return PlatformVendorIdAccessProvider.DefaultPreloadTimeoutSeconds;
    }
}
