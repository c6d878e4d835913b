using Game.Signals;
using Tarnwell.UIService.Enum;
using UiSystem;

namespace Tarnwell.UIService.Signals;

public sealed record NavigationRequestSignal(ScreenEnum To, object? Payload);

/// <summary>Closes <see cref="FromView"/> and returns to the previous screen.</summary>
public sealed record NavigationBackSignal(BaseUiView? FromView);

/// <summary>Sent before an approved screen opens.</summary>
public readonly record struct OnUiNavigationApprovedSignal(ScreenEnum OpeningScreen);

public readonly record struct UiRequestLockInputSignal(bool IsLocked);

public readonly record struct OnButtonPressedSignal(ButtonType type);

/// <summary>A lobby tab, 0 to 4, was selected.</summary>
public sealed record OnTabSelectedSignal(int SelectedPage);

public sealed record QueueAddPopupSignal(
    SceneType PopupSceneType,
    ScreenEnum PopupScreenEnum,
    ScreenLayer PopupScreenLayer,
    long Priority,
    object? Payload);

public sealed record QueueRemovePopupSignal(ScreenEnum PopupScreenEnum);

public sealed record TimerCountdownSignal(TimeSpan TimeLeft, string ID);
