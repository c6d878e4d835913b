using System.Globalization;
using Game.DataBinding;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>A clock that shows the hours, minutes and seconds of one named countdown.</summary>
public interface ITimerCountdownClockModel
{
    /// <summary>The countdown the clock follows.</summary>
    string TimerEventID { get; }

    BindableProperty<string> Hours { get; }

    BindableProperty<string> Minutes { get; }

    BindableProperty<string> Seconds { get; }
}

/// <summary>
/// Follows the countdown ticks of <see cref="TimerCountdownSignal"/> and keeps those whose id is its own. Its owner
/// calls <see cref="Initialize"/> and <see cref="Dispose"/>; until the first tick the three texts are empty.
/// </summary>
public abstract class TimerCountdownClockModel : ITimerCountdownClockModel, IDisposable
{
    private readonly SignalBus _signalBus;
    private bool _subscribed;

    protected TimerCountdownClockModel(SignalBus signalBus) => _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));

    public abstract string TimerEventID { get; }

    public virtual BindableProperty<string> Hours { get; } = new(string.Empty);

    public virtual BindableProperty<string> Minutes { get; } = new(string.Empty);

    public virtual BindableProperty<string> Seconds { get; } = new(string.Empty);

    public void Initialize()
    {
        if (!_subscribed)
        {
            _signalBus.Subscribe<TimerCountdownSignal>(UpdateTimer);
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<TimerCountdownSignal>(UpdateTimer);
            _subscribed = false;
        }

        GC.SuppressFinalize(this);
    }

    public void UpdateTimer(TimerCountdownSignal timerCountdownSignal)
    {
        ArgumentNullException.ThrowIfNull(timerCountdownSignal);
        UpdateTimer(timerCountdownSignal.TimeLeft, timerCountdownSignal.ID);
    }

    public void UpdateTimer(TimeSpan timeLeft, string eventID)
    {
        if (string.Equals(eventID, TimerEventID, StringComparison.Ordinal))
        {
            SetTimer(timeLeft);
        }
    }

    /// <summary>Shows the hours (whole days dropped), minutes and seconds as plain decimal text; a negative span shows each with a minus.</summary>
    public void SetTimer(TimeSpan timeLeft)
    {
        Hours.Value = timeLeft.Hours.ToString(CultureInfo.InvariantCulture);
        Minutes.Value = timeLeft.Minutes.ToString(CultureInfo.InvariantCulture);
        Seconds.Value = timeLeft.Seconds.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The clock of the live-ops progression event.</summary>
public sealed class ProgressionEventModelCounter(SignalBus signalBus) : TimerCountdownClockModel(signalBus)
{
    public const string Id = "progression_event";

    public override string TimerEventID => Id;
}
