using Game.Analytics;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Signals;

namespace Game.UiViews;

/// <summary>The signals every menu popup sends the same way: its button sounds, its UI interactions and its navigation.</summary>
internal static class PopupSignals
{
    /// <summary>The screen's name as analytics reads it: its id's name in lower case.</summary>
    public static string ScreenName(ScreenEnum screen) => screen.ToString().ToLowerInvariant();

    public static void Interaction(SignalBus bus, string uiName, ScreenEnum screen) =>
        bus.Fire(new UiInteractionAnalyticSignal(uiName, ScreenName(screen), true, string.Empty));

    public static void Sound(SignalBus bus, ButtonType type) => bus.Fire(new OnButtonPressedSignal(type));

    public static void Navigate(SignalBus bus, ScreenEnum screen) => bus.Fire(new NavigationRequestSignal(screen, null));
}
