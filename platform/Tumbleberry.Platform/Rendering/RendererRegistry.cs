namespace Tumbleberry.Platform.Rendering;

/// <summary>Live sprite and trail renderers and cameras; the driver asks for them in draw order.</summary>
public sealed class RendererRegistry
{
    private readonly HashSet<SpriteRenderer> _sprites = [];
    private readonly HashSet<TrailRenderer> _trails = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<SpriteRenderer> _sorted = [];
    private readonly List<TrailRenderer> _sortedTrails = [];
    private long _sequence;
    private SortingLayers? _sortLayers;
    private Comparison<SpriteRenderer>? _byDrawOrder;
    private Comparison<TrailRenderer>? _trailsByDrawOrder;

    public int SpriteCount => _sprites.Count;

    public int TrailCount => _trails.Count;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera => _cameras.Find(c => c.SceneObject.Tag == Camera.MainCameraTag) ?? (_cameras.Count > 0 ? _cameras[0] : null);

    /// <summary>Back to front: sorting layer, then sorting order, then the order renderers were enabled.</summary>
    public IReadOnlyList<SpriteRenderer> InDrawOrder(SortingLayers layers)
    {
        _sorted.Clear();
        foreach (var s in _sprites)
        {
            if (s.Sprite is not null)
            {
                _sorted.Add(s);
            }
        }

        // One comparison kept for the registry's life: a lambda over the layers would be a new one every frame.
        _sortLayers = layers;
        _sorted.Sort(_byDrawOrder ??= (a, b) => CompareDrawOrder(a.SortingLayer, a.SortingOrder, a.Sequence, b.SortingLayer, b.SortingOrder, b.Sequence));
        _sortLayers = null;
        return _sorted;
    }

    /// <summary>Back to front, as <see cref="InDrawOrder"/> orders sprites; only trails with two points or more.</summary>
    public IReadOnlyList<TrailRenderer> TrailsInDrawOrder(SortingLayers layers)
    {
        _sortedTrails.Clear();
        foreach (var t in _trails)
        {
            if (t.Points.Count > 1)
            {
                _sortedTrails.Add(t);
            }
        }

        _sortLayers = layers;
        _sortedTrails.Sort(_trailsByDrawOrder ??= (a, b) => CompareDrawOrder(a.SortingLayer, a.SortingOrder, a.Sequence, b.SortingLayer, b.SortingOrder, b.Sequence));
        _sortLayers = null;
        return _sortedTrails;
    }

    private int CompareDrawOrder(string layerA, int orderA, long sequenceA, string layerB, int orderB, long sequenceB)
    {
        var layers = _sortLayers!;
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
        t.Sequence = _sequence++;
        _trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => _trails.Remove(t);

    internal void Add(SpriteRenderer s)
    {
        s.Sequence = _sequence++;
        _sprites.Add(s);
    }

    internal void Remove(SpriteRenderer s) => _sprites.Remove(s);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
}
