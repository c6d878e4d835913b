/*
 * Holds the numbers haptic requests are made of: the game's own strength scale, the Android
 * feedback, effect and primitive codes, and the iOS strengths with the mapping to them. The facade
 * casts members to int before they reach the bridge, so changing a value here changes what the
 * device is asked to do.
 */
namespace Tarnwell.HapticFeedbackPlugin
{
    /// <summary>The game's strength scale. There is no 2.</summary>
    public enum HapticTypeConstants
    {
        Light = 0,
        Medium = 1,
        /// <summary>
        /// Because 2 is skipped, a 2 is not a strength: the facade's PlayFeedback passes it on
        /// unchanged, and TypeForType throws on it.
        /// </summary>
        Heavy = 3,
    }
}

namespace Tarnwell.HapticFeedbackPlugin.Android
{
    /// <summary>View haptic feedback kinds, valued as the platform's constants of the same names.</summary>
#pragma warning disable CA1069 // the platform gives two names one value
    public enum HapticFeedbackConstants
    {
        LONG_PRESS = 0,
        VIRTUAL_KEY = 1,
        KEYBOARD_TAP = 3,
        CLOCK_TICK = 4,
        CALENDAR_DATE = 5,
        CONTEXT_CLICK = 6,
        /// <summary>
        /// Equal to KEYBOARD_TAP, so the two cannot be separate cases of one switch.
        /// </summary>
        KEYBOARD_PRESS = 3,
        KEYBOARD_RELEASE = 7,
        VIRTUAL_KEY_RELEASE = 8,
        TEXT_HANDLE_MOVE = 9,
        ENTRY_BUMP = 10,
        DRAG_CROSSING = 11,
        GESTURE_START = 12,
        GESTURE_END = 13,
        EDGE_SQUEEZE = 14,
        EDGE_RELEASE = 15,
        CONFIRM = 16,
        REJECT = 17,
    }
#pragma warning restore CA1069

    /// <summary>Predefined vibration effects.</summary>
    public enum HapticVibrationConstants
    {
        EFFECT_CLICK = 0,
        EFFECT_DOUBLE_CLICK = 1,
        EFFECT_TICK = 2,
        EFFECT_HEAVY_CLICK = 5,
    }

    /// <summary>Composition primitives.</summary>
    public enum HapticCompositionConstants
    {
        PRIMITIVE_CLICK = 1,
        PRIMITIVE_THUD = 2,
        PRIMITIVE_SPIN = 3,
        PRIMITIVE_QUICK_RISE = 4,
        PRIMITIVE_SLOW_RISE = 5,
        PRIMITIVE_QUICK_FALL = 6,
        PRIMITIVE_TICK = 7,
        PRIMITIVE_LOW_TICK = 8,
    }
}

namespace Tarnwell.HapticFeedbackPlugin.iOS
{
    public enum HapticIosTypeConstants
    {
        Light = 0,
        Medium = 1,
        /// <summary>
        /// This is 2 while the game's Heavy is 3, so a plain cast between the two enums would not
        /// carry this strength over.
        /// </summary>
        Heavy = 2,
    }

    public static class HapticFeedbackIos
    {
        /// <summary>
        /// Accepts only the three strengths: 3 gives 2, while 2 or any other number throws, unlike
        /// ToPlatformFeedback, which lets unknown numbers through.
        /// </summary>
        public static int TypeForType(int genericType) => genericType switch
        {
            (int)HapticTypeConstants.Light => (int)HapticIosTypeConstants.Light,
            (int)HapticTypeConstants.Medium => (int)HapticIosTypeConstants.Medium,
            (int)HapticTypeConstants.Heavy => (int)HapticIosTypeConstants.Heavy,
            _ => throw new ArgumentOutOfRangeException(nameof(genericType), genericType, null),
        };
    }
}
