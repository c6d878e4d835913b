using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Core;

/// <summary>
/// The framework's start: the game calls <see cref="Init"/> once, and the framework services come up in four tiers
/// through the service locator, the later ones as the compliance layer reports ready. When the fourth tier is loaded
/// <see cref="Initialized"/> is set and <see cref="OnInitCompleted"/> raised. Main thread only.
/// </summary>
public static class TWApp
{
    // Tests drive a start of their own, over a locator of their own.
    private static readonly FrameworkStart Start = new();

    /// <summary>Raised once, after tier 4, with no sender. Subscribing is safe from any thread.</summary>
    public static event EventHandler? OnInitCompleted
    {
        add => Start.OnInitCompleted += value;
        remove => Start.OnInitCompleted -= value;
    }

    public static bool Initialized => Start.Initialized;

    /// <summary>The services of the start's tiers; the app's composition sets them before <see cref="Init"/>.</summary>
    public static FrameworkTiers? Tiers
    {
        get => Start.Tiers;
        set => Start.Tiers = value;
    }

    /// <exception cref="Errors.TWException">60400002 when the start-up contexts were incomplete.</exception>
    public static string? AppId => Start.AppId;

    /// <exception cref="Errors.TWException">60400002 when the start-up contexts were incomplete.</exception>
    public static Mode RunMode => Start.RunMode;

    /// <exception cref="Errors.TWException">60400005 for an empty app id, and the locator's errors of tier 1.</exception>
    /// <exception cref="InvalidOperationException">No <see cref="Tiers"/> were composed.</exception>
    /// <exception cref="System.Globalization.CultureNotFoundException">A forced culture the platform does not know.</exception>
    public static void Init(TWAppConfig appConfig) => Start.Init(appConfig);

    /// <summary>The process's start, as the game's app object takes it: its services are in the process's locator.</summary>
    public static IFrameworkStart Process { get; } = new ProcessStart();

    public static bool IsFirstInstallSession() => Start.IsFirstInstallSession();

    public static long GetFirstInstallTimestamp() => Start.GetFirstInstallTimestamp();
}

/// <summary>
/// A framework start as the game's app object drives it: the process's (<see cref="TWApp.Process"/>), or one of a
/// test's own over a locator of its own.
/// </summary>
public interface IFrameworkStart
{
    /// <summary>Raised once, after tier 4.</summary>
    event EventHandler? OnInitCompleted;

    bool Initialized { get; }

    /// <summary>Where the tiers' services are; none for a start that offers none.</summary>
    ServiceLocator? Locator { get; }

    void Init(TWAppConfig appConfig);
}

internal sealed class ProcessStart : IFrameworkStart
{
    public event EventHandler? OnInitCompleted
    {
        add => TWApp.OnInitCompleted += value;
        remove => TWApp.OnInitCompleted -= value;
    }

    public bool Initialized => TWApp.Initialized;

    public ServiceLocator? Locator => ServiceLocator.Instance;

    public void Init(TWAppConfig appConfig) => TWApp.Init(appConfig);
}
