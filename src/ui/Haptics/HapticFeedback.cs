/*
 * Turns haptic requests made by name or by number into calls on the static Android bridge, which
 * creates its plugin on first use. The bridge class has the same name as this one, so calls are
 * qualified with Android to reach it instead of this class. The player's haptics switch is not
 * checked at this level; HapticFeedbackService does that before it calls in.
 */
using Tarnwell.HapticFeedbackPlugin.Android;

namespace Tarnwell.HapticFeedbackPlugin;

/// <summary>The plugin's facade: each request goes to the platform bridge once.</summary>
public static class HapticFeedback
{
    /// <summary>
    /// A strength of the game's scale plays as the named strength does (light the lightest platform kind, heavy
    /// the strongest); any other number is passed on as a platform feedback kind.
    /// </summary>
    public static void PlayFeedback(int feedbackConstant) =>
        Android.HapticFeedback.PerformHapticFeedback(ToPlatformFeedback(feedbackConstant));

    /// <summary>
    /// Sends the same kind that ToPlatformFeedback gives for Light, so this and PlayFeedback(0) end
    /// in the same request; change both together, as with Medium and Heavy.
    /// </summary>
    public static void LightFeedback() => Android.HapticFeedback.PerformHapticFeedback((int)HapticFeedbackConstants.KEYBOARD_TAP);

    public static void MediumFeedback() => Android.HapticFeedback.PerformHapticFeedback((int)HapticFeedbackConstants.VIRTUAL_KEY);

    /// <summary>
    /// LONG_PRESS has the value 0, so the heavy strength sends the lowest number: platform kinds
    /// are not ordered by strength.
    /// </summary>
    public static void HeavyFeedback() => Android.HapticFeedback.PerformHapticFeedback((int)HapticFeedbackConstants.LONG_PRESS);

    public static void HapticClickVibration() => Android.HapticFeedback.PerformHapticVibration((int)HapticVibrationConstants.EFFECT_CLICK);

    public static void HapticTickVibration() => Android.HapticFeedback.PerformHapticVibration((int)HapticVibrationConstants.EFFECT_TICK);

    public static void HapticHeavyVibration() => Android.HapticFeedback.PerformHapticVibration((int)HapticVibrationConstants.EFFECT_HEAVY_CLICK);

    public static void HapticDoubleVibration() => Android.HapticFeedback.PerformHapticVibration((int)HapticVibrationConstants.EFFECT_DOUBLE_CLICK);

    public static void HapticOneshotVibration(long milliseconds, int amplitude) =>
        Android.HapticFeedback.PerformHapticVibrationOneshot(milliseconds, amplitude);

    public static void HapticPatternVibration(long[] timings, int[] amplitudes, int repeatValue) =>
        Android.HapticFeedback.PerformHapticVibrationPattern(timings, amplitudes, repeatValue);

    /// <summary>
    /// The caller picks the primitive through effect; the method name does not limit it to a tick.
    /// </summary>
    public static void HapticPatternPrimitiveTick(int effect, float scale, int delay) =>
        Android.HapticFeedback.PerformHapticPrimitiveTick(effect, scale, delay);

    public static void HapticStop() => Android.HapticFeedback.StopVibration();

    /// <summary>
    /// Strengths take precedence over platform kinds with the same numbers: 0, 1 and 3 become 3, 1
    /// and 0. A caller that means platform kind 0 or 3 therefore gets the other one, while 6 stays
    /// 6.
    /// </summary>
    internal static int ToPlatformFeedback(int feedbackConstant) => feedbackConstant switch
    {
        (int)HapticTypeConstants.Light => (int)HapticFeedbackConstants.KEYBOARD_TAP,
        (int)HapticTypeConstants.Medium => (int)HapticFeedbackConstants.VIRTUAL_KEY,
        (int)HapticTypeConstants.Heavy => (int)HapticFeedbackConstants.LONG_PRESS,
        _ => feedbackConstant,
    };
}
