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
    private readonly SignalBus signalBus;
    private readonly AudioService audio;
    private readonly GeneralSfxReferences sounds;
    private bool subscribed;

    public GeneralSfxService(SignalBus signalBus, AudioService audio, GeneralSfxReferences sounds)
    {
        this.signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this.audio = audio ?? throw new ArgumentNullException(nameof(audio));
        this.sounds = sounds ?? throw new ArgumentNullException(nameof(sounds));
    }

    public void Initialize()
    {
        if (!subscribed)
        {
            signalBus.Subscribe<OnButtonPressedSignal>(OnButtonPressed);
            subscribed = true;
        }
    }

    public void Dispose()
    {
        if (subscribed)
        {
            signalBus.TryUnsubscribe<OnButtonPressedSignal>(OnButtonPressed);
            subscribed = false;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The signal names no known button kind.</exception>
    private void OnButtonPressed(OnButtonPressedSignal signal)
    {
        var sound = signal.type switch
        {
            ButtonType.None => null,
            ButtonType.ButtonDefault => sounds.SfxGenericButton,
            ButtonType.ButtonPlay => sounds.SfxPlayButton,
            ButtonType.ButtonClose => sounds.SfxCloseButton,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal.type, "Unknown button kind."),
        };

        if (signal.type != ButtonType.None)
        {
            audio.PlaySfx(sound, Vector3.Zero);
        }
    }
}
