/*
 * Turns the view model's two live flags into a visible badge and a label rewritten about once a
 * second. Both change handlers pass their own fields to BadgeChanged, which compares the new flag
 * with the remembered one and starts or cancels BadgeCountdown through that badge's cancellation
 * source. Enabling the page calls the handlers with the current flags and disabling it clears the
 * remembered ones, so a live offer gets a fresh countdown at each showing.
 */
using System.Globalization;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.MainMenu;

// The starter-pack and seasonal offer badges: each shows while its offer is live, with a countdown of its own
// that stops with the page.
public sealed partial class MainMenuUiView
{
    private const string Zero = "0";
    private const int TwentyFour = 24;

    private bool _offerIsLive;
    private bool _blackFridayIsLive;

    /// <summary>The badge countdown: total hours and the minutes, 2 days 3 hours 5 minutes read "51h 5m"; "0h 0m" once over.</summary>
    public static string BadgeCountdownLabel(TimeSpan timeLeft)
    {
        if (timeLeft.TotalSeconds <= 0)
        {
            return Zero + "h " + Zero + "m";
        }

        // Hours holds just the 0 to 23 part, so whole days are added as 24 each; 1 day 2 hours
        // gives 26.
        var hours = (TwentyFour * timeLeft.Days) + timeLeft.Hours;
        return hours.ToString(CultureInfo.InvariantCulture) + "h " + timeLeft.Minutes.ToString(CultureInfo.InvariantCulture) + "m";
    }

    private void OfferIsLiveChanged(bool isLive) =>
        BadgeChanged(isLive, ref _offerIsLive, ref _offerSource, StoreBundleOfferRoot, OfferBundleLabel, ViewModel.GetTimeLeftInOfferBundle);

    private void BlackFridayIsLiveChanged(bool isLive) =>
        BadgeChanged(isLive, ref _blackFridayIsLive, ref _blackFridaySource, BlackFridayBundleOfferRoot, BlackFridayBundleLabel, ViewModel.GetTimeLeftInBlackFridayBundle);

    private void BadgeChanged(bool isLive, ref bool shown, ref CancellationTokenSource source, SceneObject? root, TextLabel? label, Func<TimeSpan> timeLeft)
    {
        if (isLive == shown)
        {
            // The flag starts false, so the first "not live" is no change; the root is still
            // hidden here in case it began active.
            if (!isLive)
            {
                root?.SetActive(false);
            }

            return;
        }

        if (isLive)
        {
            RenewSource(ref source);
            BadgeCountdown(label, timeLeft, source.Token).Forget(nameof(BadgeCountdown));
            root?.SetActive(true);
        }
        else
        {
            source.Cancel();
            root?.SetActive(false);
        }

        shown = isLive;
    }

    private async Task BadgeCountdown(TextLabel? label, Func<TimeSpan> timeLeft, CancellationToken token)
    {
        // The text is written before the first wait, so a new badge has no stale label. With 59
        // seconds left it already reads "0h 0m", yet the loop runs on until the time is really
        // zero.
        while (IsAlive)
        {
            var left = timeLeft();
            SetText(label, BadgeCountdownLabel(left));
            if (left.TotalSeconds <= 0 || token.IsCancellationRequested)
            {
                return;
            }

            if (!await WaitOneSecond(token).ConfigureAwait(true))
            {
                return;
            }
        }
    }
}
