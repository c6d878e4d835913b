using Tumbleberry.Platform.Bridge.Haptics;

namespace Tarnwell.HapticFeedbackPlugin.Android;

/// <summary>The platform bridge: one call on the plugin object per request, the plugin made on first use and kept.</summary>
public static class HapticFeedback
{
    private static DesktopHapticsPlugin? _androidPlugin;

    internal static DesktopHapticsPlugin? CreatedPlugin => _androidPlugin;

    private static DesktopHapticsPlugin androidPlugin => _androidPlugin ??= new DesktopHapticsPlugin(DesktopHapticsPlugin.CurrentActivity);

    public static void PerformHapticFeedback(int feedbackConstant) => androidPlugin.PerformHapticFeedback(feedbackConstant);

    public static void PerformHapticVibration(int effect) => androidPlugin.PerformHapticVibration(effect);

    public static void PerformHapticVibrationOneshot(long milliseconds, int amplitude) =>
        androidPlugin.PerformHapticVibrationOneshot(milliseconds, amplitude);

    public static void PerformHapticVibrationPattern(long[] timings, int[] amplitudes, int repeatIndex) =>
        androidPlugin.PerformHapticVibrationPattern(timings, amplitudes, repeatIndex);

    public static void PerformHapticPrimitiveTick(int effect, float scale, int delay) =>
        androidPlugin.PerformHapticPrimitiveTick(effect, scale, delay);

    public static void StopVibration() => androidPlugin.StopVibration();

    /// <summary>Forgets the plugin object, as a fresh process would not have one.</summary>
    internal static void ForgetPlugin() => _androidPlugin = null;
}
