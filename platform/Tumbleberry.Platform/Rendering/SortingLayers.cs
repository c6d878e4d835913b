namespace Tumbleberry.Platform.Rendering;

/// <summary>Named draw layers in back-to-front order; unknown names draw with "Default".</summary>
public sealed class SortingLayers
{
    public const string Default = "Default";
    public const string UI = "UI";

    private readonly List<string> order = [Default, UI];

    public IReadOnlyList<string> Names => order;

    /// <summary>Adds a layer drawn just before <paramref name="before"/> (or last).</summary>
    public void Add(string name, string? before = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (order.Contains(name))
        {
            return;
        }

        var at = before is null ? -1 : order.IndexOf(before);
        if (at < 0)
        {
            order.Add(name);
        }
        else
        {
            order.Insert(at, name);
        }
    }

    public int IndexOf(string? name)
    {
        var i = name is null ? -1 : order.IndexOf(name);
        return i >= 0 ? i : order.IndexOf(Default);
    }
}
