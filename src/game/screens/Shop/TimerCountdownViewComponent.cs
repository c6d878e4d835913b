using System.Globalization;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.Shop;

/// <summary>
/// Three labels (hours, minutes, seconds) that count a time span down once a tick, in scaled game time. The span is
/// never read again from a clock: a caller that wants a corrected value sets it again, which replaces the countdown.
/// Whole days are not shown.
/// </summary>
public sealed class TimerCountdownViewComponent : Behaviour
{
    private CancellationTokenSource? _cancellationTokenSource;
    private TimeSpan _oneSecondTS;
    private bool _didStart;

    public TextLabel? HoursLabel { get; set; }

    public TextLabel? MinutesLabel { get; set; }

    public TextLabel? SecondsLabel { get; set; }

    /// <summary>The tick, in seconds: a setting of the scene, read once at the start.</summary>
    public double OneSecondD { get; set; } = 1;

    /// <summary>The countdown running now; for tests.</summary>
    public Task Countdown { get; private set; } = Task.CompletedTask;

    /// <summary>Counts <paramref name="timeLeft"/> down from now, in place of any countdown running.</summary>
    public void SetTimeRemaining(TimeSpan timeLeft)
    {
        if (!_didStart)
        {
            StartStep();
        }

        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        Countdown = RunTimer(timeLeft, _cancellationTokenSource.Token);
        Countdown.Forget(nameof(TimerCountdownViewComponent));
    }

    protected override void Start()
    {
        if (!_didStart)
        {
            StartStep();
        }
    }

    protected override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }

    private void StartStep()
    {
        _cancellationTokenSource ??= new CancellationTokenSource();
        _oneSecondTS = TimeSpan.FromSeconds(OneSecondD);
        _didStart = true;
    }

    private async Task RunTimer(TimeSpan span, CancellationToken token)
    {
        while (true)
        {
            if (span.TotalSeconds <= 0)
            {
                Show("0h", "0m", "0s");
                return;
            }

            Show(Part(span.Hours, "h"), Part(span.Minutes, "m"), Part(span.Seconds, "s"));
            span -= _oneSecondTS;

            // The wait itself runs out: a replaced or destroyed countdown stops after it, without touching a label.
            await Engine.Async.Delay(OneSecondD, realtime: false, CancellationToken.None).ConfigureAwait(true);
            if (token.IsCancellationRequested || !IsAlive)
            {
                return;
            }
        }
    }

    private static string Part(int value, string unit) => value.ToString(CultureInfo.InvariantCulture) + unit;

    private void Show(string hours, string minutes, string seconds)
    {
        SetText(HoursLabel, hours);
        SetText(MinutesLabel, minutes);
        SetText(SecondsLabel, seconds);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
