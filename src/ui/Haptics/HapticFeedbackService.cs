using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Di;

namespace Tarnwell.HapticFeedbackPlugin;

/// <summary>
/// The game's haptics entry point: every request but the stop is dropped while the player has haptics disabled.
/// Published in <see cref="Instance"/> for authored assets that are not injected.
/// </summary>
public sealed class HapticFeedbackService : IInitialize
{
    public const string KEY_HAPTICS_DISABLED = "haptics_disabled";

    private readonly IPersistencyService _persistence;
    private bool _hapticsDisabled;

    public HapticFeedbackService(IPersistencyService persistence)
    {
        ArgumentNullException.ThrowIfNull(persistence);
        _persistence = persistence;
    }

    public static HapticFeedbackService? Instance { get; private set; }

    public bool HapticsDisabled
    {
        get => _hapticsDisabled;
        set
        {
            _hapticsDisabled = value;

            // On the disk at once: a game killed right after keeps the switch.
            _persistence.SetInt(KEY_HAPTICS_DISABLED, value ? 1 : 0, flush: true);
        }
    }

    public void Initialize()
    {
        Instance = this;
        _hapticsDisabled = _persistence.GetInt(KEY_HAPTICS_DISABLED, 0) == 1;
    }

    public void PlayFeedback(int type) => Gated(() => HapticFeedback.PlayFeedback(type));

    public void LightFeedback() => Gated(HapticFeedback.LightFeedback);

    public void MediumFeedback() => Gated(HapticFeedback.MediumFeedback);

    public void HeavyFeedback() => Gated(HapticFeedback.HeavyFeedback);

    public void HapticClickVibration() => Gated(HapticFeedback.HapticClickVibration);

    public void HapticTickVibration() => Gated(HapticFeedback.HapticTickVibration);

    public void HapticHeavyVibration() => Gated(HapticFeedback.HapticHeavyVibration);

    public void HapticDoubleVibration() => Gated(HapticFeedback.HapticDoubleVibration);

    public void HapticOneshot(long length, int amplitude) => Gated(() => HapticFeedback.HapticOneshotVibration(length, amplitude));

    public void HapticPattern(long[] timings, int[] amplitudes, int repeatIndex) =>
        Gated(() => HapticFeedback.HapticPatternVibration(timings, amplitudes, repeatIndex));

    public void HapticPrimitive(int effect, float scale, int delay) => Gated(() => HapticFeedback.HapticPatternPrimitiveTick(effect, scale, delay));

    /// <summary>Always reaches the device: a running vibration must be stoppable after haptics were disabled.</summary>
    public void HapticStop() => HapticFeedback.HapticStop();

    private void Gated(Action request)
    {
        if (!_hapticsDisabled)
        {
            request();
        }
    }
}
