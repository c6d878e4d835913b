namespace Game.Signals.Payloads;

/// <summary>The rectangle of a UI element, as a tutorial highlight frames it. Stands in for the canvas's own rectangle.</summary>
public class RectTransform
{
}
