using System.Collections;
using Game.Audio;
using Tarnwell.Audio;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>The animation an effect view plays: how long it runs and the moments, in seconds from its start, of its events.</summary>
public sealed class PowerUpFxClip
{
    public float Length { get; set; }

    public List<float> EventTimes { get; set; } = [];
}

/// <summary>
/// The pooled effect a hammer or fertilizer plays over its target. Its clip's first event is the strike: the
/// power-up systems wait <see cref="TriggerTime"/> before they change the object, so the object changes as the
/// effect hits it. The view goes back to its pool when the clip has played.
/// </summary>
public class PowerUpFxUiView : Behaviour
{
    private AudioService? _audioService;

    public PowerUpFxClip? Clip { get; set; }

    public SfxData? TriggerSfx { get; set; }

    /// <summary>The clip's strike has played since the view was last enabled.</summary>
    public bool IsTriggered { get; private set; }

    /// <summary>Seconds of game time from the start of the clip to its first event; 0 without one.</summary>
    public float TriggerTime => Clip is { EventTimes.Count: > 0 } clip ? MathF.Max(0f, clip.EventTimes.Min()) : 0f;

    [Injected]
    public void Construct(AudioService audioService) => _audioService = audioService;

    /// <summary>The clip's event: the strike, with its sound at the view's position.</summary>
    public void Trigger()
    {
        IsTriggered = true;
        _audioService?.PlaySfx(TriggerSfx, Transform.Position);
    }

    protected override void OnEnable()
    {
        IsTriggered = false;
        StartRoutine(Play());
    }

    protected override void OnDisable() => IsTriggered = false;

    // No animator plays the clip here, so the view walks its events itself, in game time.
    private IEnumerator Play()
    {
        var elapsed = 0f;
        foreach (var time in (Clip?.EventTimes ?? []).Order())
        {
            if (time > elapsed)
            {
                yield return new WaitForSeconds(time - elapsed);
                elapsed = time;
            }

            Trigger();
        }

        // Never inside the enable that started the clip: the pool that just handed the view out still holds it.
        var length = Clip?.Length ?? 0f;
        yield return length > elapsed ? new WaitForSeconds(length - elapsed) : null;

        SceneObject.SetActive(false);
    }
}
