using System.Globalization;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Bridge.Haptics;

/// <summary>One request the haptics plugin received: the method's name and its arguments in order.</summary>
public sealed record HapticsCall(string Method, IReadOnlyList<object> Arguments)
{
    public override string ToString() =>
        Method + "(" + string.Join(", ", Arguments.Select(a => a switch
        {
            Array array => "[" + string.Join(", ", array.Cast<object>().Select(Format)) + "]",
            _ => Format(a),
        })) + ")";

    private static string Format(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}

/// <summary>
/// The desktop's haptics plugin: a phone's vibrator is not there, so each request is written to the engine
/// console as what would have played, and kept for whoever wants to look.
/// </summary>
public sealed class DesktopHapticsPlugin
{
    private readonly List<HapticsCall> _calls = [];
    private readonly Lock _gate = new();

    public DesktopHapticsPlugin(object activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        Activity = activity;
    }

    /// <summary>What the platform hands plugins as their host activity.</summary>
    public static object CurrentActivity { get; } = new DesktopActivity();

    public object Activity { get; }

    public IReadOnlyList<HapticsCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public void PerformHapticFeedback(int feedbackConstant) => Record(nameof(PerformHapticFeedback), feedbackConstant);

    public void PerformHapticVibration(int effect) => Record(nameof(PerformHapticVibration), effect);

    public void PerformHapticVibrationOneshot(long milliseconds, int amplitude) =>
        Record(nameof(PerformHapticVibrationOneshot), milliseconds, amplitude);

    public void PerformHapticVibrationPattern(long[] timings, int[] amplitudes, int repeatIndex) =>
        Record(nameof(PerformHapticVibrationPattern), timings ?? [], amplitudes ?? [], repeatIndex);

    public void PerformHapticPrimitiveTick(int effect, float scale, int delay) =>
        Record(nameof(PerformHapticPrimitiveTick), effect, scale, delay);

    public void StopVibration() => Record(nameof(StopVibration));

    private void Record(string method, params object[] arguments)
    {
        var call = new HapticsCall(method, arguments);
        lock (_gate)
        {
            _calls.Add(call);
        }

        EngineConsole.Log("[Haptics] would play " + call);
    }

    private sealed class DesktopActivity
    {
        public override string ToString() => "desktop";
    }
}
