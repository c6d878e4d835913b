using Tumbleberry.Platform.Engine;

namespace Tarnwell.UIService;

/// <summary>
/// Shows <see cref="Message"/> for <see cref="Duration"/> seconds of game time; a template of none takes the
/// configured default toast view. A template is one whose root carries a <see cref="BaseToastNotificationUiView"/>.
/// </summary>
public readonly record struct RequestToastNotificationSignal(string Message, float Duration, Template? ToastNotificationPrefab);
