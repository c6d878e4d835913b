using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Core.Network;

/// <summary>
/// A connectivity probe: a ping to a fixed public address, waited for up to 10 seconds of scene time, and the
/// outcome of the last probe.
/// </summary>
public static class NetUtils
{
    public const string ProbeAddress = "8.8.8.8";
    public const float ProbeTimeoutSeconds = 10f;

    private static readonly Logger Log = Logger.Factory.Create(typeof(NetUtils));
    // A probe started before any engine exists has no scene time to wait by; the process's own elapsed time stands in.
    private static readonly long Started = ProcessClock.Current.GetTimestamp();

    private static readonly IEngineTimeWrapper ProcessTime = new EngineTimeWrapper(SinceStarted, SinceStarted);

    private static double SinceStarted() => ProcessClock.Current.GetElapsedTime(Started).TotalSeconds;

    public static bool Initialized { get; set; }

    public static bool Connected { get; set; }

    public static long LastCheckTimestamp { get; set; }

    private static IEngineTimeWrapper? _timeWrapper;

    /// <summary>
    /// The scene clock the probe waits by: the framework engine's, or a process clock while there is none.
    /// Setting null goes back to that choice.
    /// </summary>
    [AllowNull]
    public static IEngineTimeWrapper TimeWrapper
    {
        get => _timeWrapper ?? (FrameworkEngine.IsSet ? new EngineTimeWrapper(FrameworkEngine.Current.Time) : ProcessTime);
        set => _timeWrapper = value;
    }

    /// <summary>Starts the ping of one probe.</summary>
    public static Func<IPing> StartPing { get; set; } =
        () => new NetworkPing(IPAddress.Parse(ProbeAddress), TimeSpan.FromSeconds(ProbeTimeoutSeconds));

    /// <summary>Starts the probe on <paramref name="controller"/>.</summary>
    public static Routine CheckConnection(ICoroutineController controller, Action<bool>? statusCallback)
    {
        ArgumentNullException.ThrowIfNull(controller);
        return controller.Start(CheckConnection(statusCallback));
    }

    /// <summary>The probe as a frame routine; <paramref name="statusCallback"/> hears the outcome, then the flags are set.</summary>
    public static IEnumerator CheckConnection(Action<bool>? statusCallback)
    {
        var time = TimeWrapper;
        var started = time.GetTimeSinceLevelLoad();
        var ping = StartPing();
        bool connected;
        while (true)
        {
            if (ping.IsDone)
            {
                Log.Info("Client connection status: CONNECTED!");
                connected = true;
                break;
            }

            if (time.GetTimeSinceLevelLoad() - started > ProbeTimeoutSeconds)
            {
                Log.Info("Client connection status: DISCONNECTED!");
                connected = false;
                break;
            }

            yield return WaitForEndOfFrame.Instance;
        }

        statusCallback?.Invoke(connected);
        Initialized = true;
        Connected = connected;
        LastCheckTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
    }
}
