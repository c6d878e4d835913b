namespace Game.Scripts.Debug;

/// <summary>A place for the debug panel's hotkeys; there are none.</summary>
public sealed class DebugPanelHotkeysService;
