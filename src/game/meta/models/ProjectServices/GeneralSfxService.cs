/*
 * Subscribes to button presses on the signal bus and plays one sound for each press. Initialize
 * starts the listening and Dispose ends it, with one flag shared between them so that either can
 * be called repeatedly. Between those calls the bus drives everything: each signal reaches the
 * handler, which picks a sound and passes it to the audio service.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.Audio;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>Plays the sound of each pressed button: the button's kind picks one of three general sounds.</summary>
public sealed class GeneralSfxService : IInitialize, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly AudioService _audio;
    private readonly GeneralSfxReferences _sounds;
    /// <summary>
    /// True only between Initialize and Dispose. Without it a second Initialize would subscribe the
    /// handler again.
    /// </summary>
    private bool _subscribed;

    public GeneralSfxService(SignalBus signalBus, AudioService audio, GeneralSfxReferences sounds)
    {
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._audio = audio ?? throw new ArgumentNullException(nameof(audio));
        this._sounds = sounds ?? throw new ArgumentNullException(nameof(sounds));
    }

    public void Initialize()
    {
        if (!_subscribed)
        {
            _signalBus.Subscribe<OnButtonPressedSignal>(OnButtonPressed);
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnButtonPressedSignal>(OnButtonPressed);
            _subscribed = false;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The signal names no known button kind.</exception>
    private void OnButtonPressed(OnButtonPressedSignal signal)
    {
        // None gets its own arm so that it stays silent; without it, None would fall to the last
        // arm and throw.
        var sound = signal.type switch
        {
            ButtonType.None => null,
            ButtonType.ButtonDefault => _sounds.SfxGenericButton,
            ButtonType.ButtonPlay => _sounds.SfxPlayButton,
            ButtonType.ButtonClose => _sounds.SfxCloseButton,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal.type, "Unknown button kind."),
        };

        // Tests the kind, not the sound, so a null reference for a real button still reaches
        // PlaySfx.
        if (signal.type != ButtonType.None)
        {
            _audio.PlaySfx(sound, Vector3.Zero);
        }
    }
}
