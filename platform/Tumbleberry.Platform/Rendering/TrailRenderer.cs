using System.Numerics;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Rendering;

/// <summary>One point of a trail: where its object was and when, in scaled seconds.</summary>
public readonly record struct TrailPoint(Vector2 Position, double Time);

/// <summary>
/// A ribbon behind a moving object: its world position is recorded after each frame's movement and each point
/// fades out over <see cref="Time"/> seconds, coloured along <see cref="ColorGradient"/> from the newest point
/// (0) to the oldest (1). Ordered with the sprites by sorting layer and order.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<TrailPoint> _points = [];

    /// <summary>Width in world units along the whole trail; the gradient's alpha fades its old end.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public Gradient ColorGradient { get; set; } = new();

    /// <summary>How long, in scaled seconds, a point stays on the trail.</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>A new point is recorded only once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    public string SortingLayer { get; set; } = SortingLayers.Default;

    public int SortingOrder { get; set; }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    internal long Sequence { get; set; }

    /// <summary>Forgets every point, so no ribbon joins where the object was to where it is now.</summary>
    public void Clear() => _points.Clear();

    protected internal override void OnEnable() => Engine.Renderers.Add(this);

    protected internal override void OnDisable() => Engine.Renderers.Remove(this);

    protected internal override void LateUpdate()
    {
        var now = Engine.Time.Time;
        var expired = 0;
        while (expired < _points.Count && now - _points[expired].Time > Time)
        {
            expired++;
        }

        _points.RemoveRange(0, expired);
        var p = Transform.Position;
        var here = new Vector2(p.X, p.Y);
        if (_points.Count == 0 || Vector2.Distance(_points[^1].Position, here) >= MinVertexDistance)
        {
            _points.Add(new TrailPoint(here, now));
        }
    }
}
