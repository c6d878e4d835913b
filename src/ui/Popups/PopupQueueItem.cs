using Tarnwell.UIService.Enum;

namespace Tarnwell.Utils;

/// <summary>One queued popup: the screen to open, the layer whose content holds it back, and its payload.</summary>
public sealed record PopupQueueItem(ScreenEnum PopupScreenEnum, ScreenLayer PopupScreenLayer, object? Payload);
