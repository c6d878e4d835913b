using System.Net.NetworkInformation;
using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Threading;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Lifecycle;

/// <summary>
/// The engine world the framework's persistent objects live in. The engine is an object rather than a
/// global, so the game hands it over once, before the framework starts; the broadcaster, the main-thread
/// dispatcher, the global task manager, the scene attachment and the life-cycle adapter are made in it
/// on first use. Handing over another engine forgets those of the previous one.
/// </summary>
public static class FrameworkEngine
{
    private static GameEngine? _engine;
    private static Func<bool> _isInternetReachable = DeviceHasNetwork;

    /// <exception cref="InvalidOperationException">No engine has been handed over.</exception>
    public static GameEngine Current => _engine
        ?? throw new InvalidOperationException("The framework has no engine yet: hand it over with FrameworkEngine.Use before the framework starts.");

    public static bool IsSet => _engine is not null;

    /// <param name="isInternetReachable">How reachability is read; the device's network interfaces when none is given.</param>
    public static void Use(GameEngine engine, Func<bool>? isInternetReachable = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _isInternetReachable = isInternetReachable ?? DeviceHasNetwork;
        if (ReferenceEquals(_engine, engine))
        {
            return;
        }

        _engine = engine;
        ThreadDispatcher.ForgetGlobalInstance();
        FrameControlledTaskManager.ForgetGlobalInstance();
        SceneAttachment.ForgetInstance();
        AppLifeCycleManager.MoveToEngine();
    }

    internal static bool IsInternetReachable() => _isInternetReachable();

    private static bool DeviceHasNetwork()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
