/*
 * Turns the enabling of a scene object into requests to AudioService. Both behaviours receive the
 * service through the injected Construct, and while it is still null their requests are silently
 * skipped. Music is a single SetBgm call; effects pass a check of the bag, an optional wait and a
 * choice by PlayMode.
 */
using Game.Audio;
using Game.Utils;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Audio;

public enum PlayMode
{
    None = 0,
    All = 1,
    Random = 2,
}

/// <summary>Requests its track whenever its object is enabled.</summary>
public sealed class PlayBgmOnEnable : Behaviour
{
    private AudioService? _audioService;

    public BgmData? BgmData { get; set; }

    public BgmTransitionData TransitionData { get; set; } = new();

    [Injected]
    public void Construct(AudioService audioService) => _audioService = audioService;

    /// <summary>
    /// SetBgm returns early when BgmData is the very object already current, so enabling again does
    /// not restart the track. A null BgmData is a request too: it fades the current music out.
    /// TransitionData must not be null, or SetBgm throws.
    /// </summary>
    protected override void OnEnable() => _audioService?.SetBgm(BgmData, TransitionData);
}

/// <summary>Plays its effects at its own position whenever its object is enabled, after an optional delay of game time.</summary>
public sealed class PlaySfxOnEnable : Behaviour
{
    private AudioService? _audioService;

    public SfxData[]? SfxDataBag { get; set; }

    public PlayMode PlayMode { get; set; } = PlayMode.All;

    public float InitialDelay { get; set; }

    [Injected]
    public void Construct(AudioService audioService) => _audioService = audioService;

    protected override void OnEnable()
    {
        if (SfxDataBag is null || SfxDataBag.Length == 0)
        {
            Logger.Global.Warn("[Play Sfx on Enable] Object " + SceneObject.Name + " has a null/empty sfx bag! Skipping.");
            return;
        }

        if (InitialDelay > 0)
        {
            StartRoutine(PlayAfterDelay());
        }
        else
        {
            PlaySounds();
        }
    }

    private System.Collections.IEnumerator PlayAfterDelay()
    {
        yield return new WaitForSeconds(InitialDelay);
        PlaySounds();
    }

    /// <summary>
    /// Relies on OnEnable having checked the bag. Position and mode are read here, so after a delay
    /// the values of that later moment count.
    /// </summary>
    private void PlaySounds()
    {
        var bag = SfxDataBag!;
        switch (PlayMode)
        {
            case PlayMode.None:
                break;
            case PlayMode.Random:
                _audioService?.PlaySfx(bag.Random(Engine.Random), Transform.Position);
                break;
            case PlayMode.All:
                foreach (var sfx in bag)
                {
                    _audioService?.PlaySfx(sfx, Transform.Position);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(PlayMode), PlayMode, null);
        }
    }
}
