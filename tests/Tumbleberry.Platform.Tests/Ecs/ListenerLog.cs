/*
 * Turns listener calls into lines of text, so that tests can compare what was delivered and in
 * which order. Each callback goes through Write, which adds the line first and then runs the
 * OnAnyEvent hook, so the hook already finds the current event in Log.
 */
namespace Tumbleberry.Platform.Tests.Ecs;

/// <summary>A view stand-in that writes down every event it hears.</summary>
internal sealed class ListenerLog(string name = "view", List<string>? log = null)
    : IHighlightListener, IHighlightRemovedListener, IBoardPositionListener, IBoardFrozenListener, IBoardFrozenRemovedListener
{
    /// <summary>
    /// Uses the caller's list itself when one is given, so logs that share a list mix their lines
    /// in call order.
    /// </summary>
    public List<string> Log { get; } = log ?? [];

    public Action? OnAnyEvent { get; set; }

    public void OnHighlight(BoardEntity entity) => Write("highlight");

    public void OnHighlightRemoved(BoardEntity entity) => Write("highlight removed");

    public void OnPosition(BoardEntity entity, float x, float y) => Write($"position {x},{y}");

    public void OnFrozen(BoardEntity entity) => Write("frozen");

    public void OnFrozenRemoved(BoardEntity entity) => Write("frozen removed");

    private void Write(string text)
    {
        Log.Add($"{name}: {text}");
        OnAnyEvent?.Invoke();
    }
}
