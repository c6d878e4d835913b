namespace Tumbleberry.Platform.Rendering;

/// <summary>Live sprite renderers and cameras; the driver asks for them in draw order.</summary>
public sealed class RendererRegistry
{
    private readonly HashSet<SpriteRenderer> sprites = [];
    private readonly List<Camera> cameras = [];
    private readonly List<SpriteRenderer> sorted = [];
    private long sequence;
    private SortingLayers? sortLayers;
    private Comparison<SpriteRenderer>? byDrawOrder;

    public int SpriteCount => sprites.Count;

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
        sorted.Sort(byDrawOrder ??= CompareDrawOrder);
        sortLayers = null;
        return sorted;
    }

    private int CompareDrawOrder(SpriteRenderer a, SpriteRenderer b)
    {
        var layers = sortLayers!;
        var c = layers.IndexOf(a.SortingLayer).CompareTo(layers.IndexOf(b.SortingLayer));
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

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
