using UiSystem;

namespace Game.Meta.Models;

/// <summary>Shows a countdown clock's hours, minutes and seconds in three labels; a template's build code gives the labels.</summary>
public sealed class TimerCountdownClockView : BaseUiView<TimerCountdownClockModel>
{
    private readonly BindableLabel<string> _hoursLabel = new();
    private readonly BindableLabel<string> _minutesLabel = new();
    private readonly BindableLabel<string> _secondsLabel = new();

    public BindableLabel<string> HoursLabel => _hoursLabel;

    public BindableLabel<string> MinutesLabel => _minutesLabel;

    public BindableLabel<string> SecondsLabel => _secondsLabel;

    protected override void BindFieldsToViewModel()
    {
        _hoursLabel.BindFieldFromView(this, ViewModel.Hours);
        _minutesLabel.BindFieldFromView(this, ViewModel.Minutes);
        _secondsLabel.BindFieldFromView(this, ViewModel.Seconds);
    }
}
