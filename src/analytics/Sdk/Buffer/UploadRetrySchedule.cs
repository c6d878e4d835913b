namespace Tarnwell.Analytics;

/// <summary>
/// When a line buffer tries a failed head again by itself: first after the config's retry delay, then twice as long
/// after each failure in a row, up to its longest delay. Not locked: the owning buffer serialises the calls.
/// </summary>
internal sealed class UploadRetrySchedule
{
    private readonly TAConfig _config;
    private TimeSpan _delay;

    public UploadRetrySchedule(TAConfig config)
    {
        _config = config;
        _delay = First;
    }

    /// <summary>When the next timed retry is due; none while no upload has failed since the last success.</summary>
    public DateTimeOffset? Due { get; private set; }

    private TimeSpan First => TimeSpan.FromSeconds(Math.Max(1, _config.UploadRetryDelaySeconds));

    private TimeSpan Last => TimeSpan.FromSeconds(Math.Max(_config.UploadRetryDelaySeconds, _config.UploadRetryMaxDelaySeconds));

    public void Failed()
    {
        Due = _config.Clock.GetUtcNow() + _delay;
        _delay = _delay * 2 > Last ? Last : _delay * 2;
    }

    public void Succeeded()
    {
        Due = null;
        _delay = First;
    }

    /// <summary>True, and the retry taken, when one is due by the clock.</summary>
    public bool TakeIfDue()
    {
        if (Due is not { } due || _config.Clock.GetUtcNow() < due)
        {
            return false;
        }

        Due = null;
        return true;
    }
}
