namespace Tumbleberry.Platform.Rendering;

/// <summary>Live sprite and trail renderers and cameras; the driver asks for them in draw order.</summary>
public sealed class RendererRegistry
{
    private readonly HashSet<SpriteRenderer> sprites = [];
    private readonly HashSet<TrailRenderer> trails = [];
    private readonly List<Camera> cameras = [];
    private readonly List<SpriteRenderer> sorted = [];
    private readonly List<TrailRenderer> sortedTrails = [];
    private long sequence;
    private SortingLayers? sortLayers;
    private Comparison<SpriteRenderer>? byDrawOrder;
    private Comparison<TrailRenderer>? trailsByDrawOrder;

    public int SpriteCount => sprites.Count;

    public int TrailCount => trails.Count;

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera => cameras.Find(c => c.SceneObject.Tag == Camera.MainCameraTag) ?? (cameras.Count > 0 ? cameras[0] : null);

    /// <summary>Back to front: sorting layer, then sorting order, then the order renderers were enabled.</summary>
    public IReadOnlyList<SpriteRenderer> InDrawOrder(SortingLayers layers)
    {
        sorted.Clear();
        foreach (var s in sprites)
        {
            if (s.Sprite is not null)
            {
                sorted.Add(s);
            }
        }

        // One comparison kept for the registry's life: a lambda over the layers would be a new one every frame.
        sortLayers = layers;
        sorted.Sort(byDrawOrder ??= (a, b) => CompareDrawOrder(a.SortingLayer, a.SortingOrder, a.Sequence, b.SortingLayer, b.SortingOrder, b.Sequence));
        sortLayers = null;
        return sorted;
    }

    /// <summary>Back to front, as <see cref="InDrawOrder"/> orders sprites; only trails with two points or more.</summary>
    public IReadOnlyList<TrailRenderer> TrailsInDrawOrder(SortingLayers layers)
    {
        sortedTrails.Clear();
        foreach (var t in trails)
        {
            if (t.Points.Count > 1)
            {
                sortedTrails.Add(t);
            }
        }

        sortLayers = layers;
        sortedTrails.Sort(trailsByDrawOrder ??= (a, b) => CompareDrawOrder(a.SortingLayer, a.SortingOrder, a.Sequence, b.SortingLayer, b.SortingOrder, b.Sequence));
        sortLayers = null;
        return sortedTrails;
    }

    private int CompareDrawOrder(string layerA, int orderA, long sequenceA, string layerB, int orderB, long sequenceB)
    {
        var layers = sortLayers!;
        var c = layers.IndexOf(layerA).CompareTo(layers.IndexOf(layerB));
        if (c != 0)
        {
            return c;
        }

        c = orderA.CompareTo(orderB);
        return c != 0 ? c : sequenceA.CompareTo(sequenceB);
    }

    internal void Add(TrailRenderer t)
    {
        t.Sequence = sequence++;
        trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => trails.Remove(t);

    internal void Add(SpriteRenderer s)
    {
        s.Sequence = sequence++;
        sprites.Add(s);
    }

    internal void Remove(SpriteRenderer s) => sprites.Remove(s);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => cameras.Remove(c);
}
