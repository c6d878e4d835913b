namespace Tumbleberry.Platform.Rendering;

/// <summary>Named draw layers in back-to-front order; unknown names draw with "Default".</summary>
public sealed class SortingLayers
{
    public const string Default = "Default";
    public const string UI = "UI";

    private readonly List<string> _order = [Default, UI];

    public IReadOnlyList<string> Names => _order;

    /// <summary>Adds a layer drawn just before <paramref name="before"/> (or last).</summary>
    public void Add(string name, string? before = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_order.Contains(name))
        {
            return;
        }

        var at = before is null ? -1 : _order.IndexOf(before);
        if (at < 0)
        {
            _order.Add(name);
        }
        else
        {
            _order.Insert(at, name);
        }
    }

    public int IndexOf(string? name)
    {
        var i = name is null ? -1 : _order.IndexOf(name);
        return i >= 0 ? i : _order.IndexOf(Default);
    }
}
