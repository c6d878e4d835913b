/*
 * Carries the game's start-up settings and writes the framework's first context entries from them.
 * The config's constructor copies its arguments into get-only properties, so a config does not
 * change once made; Validate then tells whether it names an app. CoreAppContextInitializer.Run
 * puts the app id into both the common and the core app context, and the run mode into the latter.
 * ApplicationInfo.ApplicationId reads the common entry, so it throws until that entry is written.
 */
using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Services.Compliance;

namespace Tarnwell.Framework.Core;

/// <summary>What the game hands the framework's start.</summary>
public sealed class TWAppConfig
{
    public TWAppConfig(
        string? twAppId,
        EventHandler<ABTestEventArgs>? onABTestRegisterSuccessCallback = null,
        EventHandler<ABTestErrorArgs>? onABTestRegisterFailCallback = null,
        EventHandler<ABTestEventArgs>? onABTestExitTestCallback = null,
        EventHandler? onABTestBootFlowCompletedCallback = null,
        ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDeviceCallback = null,
        Mode? mode = null,
        bool skipUsingFutureDatabaseAdapters = false,
        string? forceCultureThreadInfo = null,
        IAppTrackingOnboarding? appleTrackingOnboardingViewController = null,
        bool displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded = false,
        IContextInitializer? contextInitializer = null)
    {
        // Discarded: true and false give the same config, and no property reports the choice.
        _ = skipUsingFutureDatabaseAdapters;
        // A null id becomes the empty string, so TWAppId is never null and Validate returns false
        // for both.
        TWAppId = twAppId ?? string.Empty;
        OnABTestRegisterSuccessCallback = onABTestRegisterSuccessCallback;
        OnABTestRegisterFailCallback = onABTestRegisterFailCallback;
        OnABTestExitTestCallback = onABTestExitTestCallback;
        OnABTestBootFlowCompletedCallback = onABTestBootFlowCompletedCallback;
        OnDeleteDataFromDeviceCallback = onDeleteDataFromDeviceCallback;
        Mode = mode;
        // An empty name is treated like a missing one and leaves the property null, so readers
        // have one value for "not forced".
        if (!string.IsNullOrEmpty(forceCultureThreadInfo))
        {
            ForceCultureThreadInfo = forceCultureThreadInfo;
        }

        AppleTrackingOnboardingViewController = appleTrackingOnboardingViewController;
        DisplayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded = displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded;
        ContextInitializer = contextInitializer;
    }

    public string TWAppId { get; }

    /// <summary>Kept for the game to read; the run mode in the contexts comes from the application information.</summary>
    public Mode? Mode { get; }

    public EventHandler<ABTestEventArgs>? OnABTestRegisterSuccessCallback { get; }

    public EventHandler<ABTestErrorArgs>? OnABTestRegisterFailCallback { get; }

    public EventHandler<ABTestEventArgs>? OnABTestExitTestCallback { get; }

    public EventHandler? OnABTestBootFlowCompletedCallback { get; }

    public ComplianceServiceConsts.DeleteDataFromDevice? OnDeleteDataFromDeviceCallback { get; }

    /// <summary>"invariant" in any letter case, or a culture name; none keeps the platform's.</summary>
    public string? ForceCultureThreadInfo { get; }

    /// <summary>Read only where tracking authorisation is supported.</summary>
    public IAppTrackingOnboarding? AppleTrackingOnboardingViewController { get; }

    public bool DisplayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded { get; }

    public IContextInitializer? ContextInitializer { get; }

    /// <summary>
    /// Checks only for a non-empty id: "abc" passes, and so does a single space.
    /// </summary>
    public bool Validate() => !string.IsNullOrEmpty(TWAppId);
}

public static class CoreAppConsts
{
    public const string SdkVersion = "4.20.0";

    public static class Context
    {
        public const string Name = "ctx/coreapp";
        public const string KeyTWAppId = "twappid";
        public const string KeyAppRunMode = "apprunmode";
    }
}

public static class CoreConsts
{
    /// <summary>The framework event that framework code tracks analytics through without depending on it.</summary>
    public const string AnalyticsEventTrack = "analytics_event_track";

    /// <summary>The payload key of that event's name.</summary>
    public const string AnalyticsEventName = "event_name";

    public static class Context
    {
        /// <summary>
        /// DefaultApplicationInfo looks the app id up with its own copies of this name and key, so
        /// change both places together or its lookup finds nothing.
        /// </summary>
        public const string Name = "ctx/common";
        public const string KeyAppId = "appid";
    }
}

/// <summary>Writes the framework's own start-up contexts, never over an entry that is there.</summary>
public static class CoreAppContextInitializer
{
    /// <summary>
    /// Does not call Validate, so a config made with a null id stores an empty string as the app
    /// id. The run mode comes from ApplicationInfo, not from config.Mode, and reading it makes the
    /// platform object if none exists yet.
    /// </summary>
    public static void Run(TWAppConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The false passed with each entry keeps a value that is already there: if the common
        // context holds "a" and the config says "b", "a" stays.
        ContextBuilder.Create()
            .BeginContext(CoreConsts.Context.Name)
            .PutData(CoreConsts.Context.KeyAppId, config.TWAppId, false)
            .EndContext()
            .BeginContext(CoreAppConsts.Context.Name)
            .PutData(CoreAppConsts.Context.KeyTWAppId, config.TWAppId, false)
            .PutData(CoreAppConsts.Context.KeyAppRunMode, ApplicationInfo.RunMode, false)
            .EndContext();
    }
}
