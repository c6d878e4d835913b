/*
 * Reworks a graphic's vertices while its mesh is built, through two effects that share one bounds
 * calculation. The gradient effect copies the triangles, measures them, optionally cuts them along
 * lines derived from the gradient's keys, then multiplies vertex colours by the gradient. Bounds
 * are taken once, before the cut, and serve both steps. Its property setters store the value and
 * then mark the graphic dirty. The second effect fills the second texture channel and has to run
 * after the gradient, because vertices created by a cut carry no value there.
 */
using System.Numerics;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

#pragma warning disable CA1050 // the mesh effects are placed on graphics by name, without a namespace

/// <summary>
/// Colours a graphic's vertices by a gradient across its bounds, horizontally, vertically or diagonally. With
/// <see cref="ModifyVertices"/> the triangles are first cut at the gradient's stops so that each key shows.
/// </summary>
public sealed class TWGradient : Behaviour, IMeshEffect
{
    public const string ModifyVerticesTooltip = "Add vertices to display complex gradients. Turn off if your shape is already very complex, like text.";

    /// <summary>Stops closer than this in mesh units are one cut.</summary>
    private const float MinStopDistance = 2.0f;

    /// <summary>
    /// Holds the source triangles apart from the mesh builder, so the split can clear the builder
    /// and still read them.
    /// </summary>
    private readonly List<MeshVertex> _stream = [];
    private Type _gradientType = Type.Horizontal;
    private bool _modifyVertices = true;
    private float _offset;
    private float _zoom = 1f;
    /// <summary>
    /// These keys sit only at 0 and 1, so with zoom 1 and offset 0 no stop falls inside and the
    /// mesh stays uncut.
    /// </summary>
    private Gradient _effectGradient = new(
        [new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);

    public enum Type
    {
        Horizontal = 0,
        Vertical = 1,
        Diagonal = 2,
    }

    public Gradient EffectGradient
    {
        get => _effectGradient;
        // Assigning a gradient marks the graphic dirty; changing keys on the gradient already held
        // does not pass through here.
        set
        {
            _effectGradient = value;
            MarkDirty();
        }
    }

    public Type GradientType
    {
        get => _gradientType;
        set
        {
            _gradientType = value;
            MarkDirty();
        }
    }

    public bool ModifyVertices
    {
        get => _modifyVertices;
        set
        {
            _modifyVertices = value;
            MarkDirty();
        }
    }

    public float Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkDirty();
        }
    }

    public float Zoom
    {
        get => _zoom;
        set
        {
            _zoom = value;
            MarkDirty();
        }
    }

    public void ModifyMesh(MeshBuilder helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (!IsActiveAndEnabled || helper.VertexCount == 0)
        {
            return;
        }

        helper.CopyTriangleStream(_stream);
        var bounds = MeshBounds.Of(_stream);
        // The share of the gradient that zoom hides at either end: zoom 1 gives 0, zoom 2 gives
        // 0.25.
        var zoomOffset = (1f - (1f / _zoom)) * 0.5f;
        if (_modifyVertices)
        {
            SplitTrianglesAtGradientStops(_stream, bounds, zoomOffset, helper);
        }

        // Subtracted from each zoomed position below. With zoom 2 and offset 0 it is -0.25, so t
        // runs from 0.25 to 0.75 across the shape; with zoom 1 and offset 0.2, from -0.2 to 0.8.
        var off = (_offset * (1f - zoomOffset)) - zoomOffset;
        var vertex = default(MeshVertex);
        for (var i = 0; i < helper.VertexCount; i++)
        {
            helper.GetVertex(ref vertex, i);
            float t;
            switch (_gradientType)
            {
                case Type.Horizontal:
                    t = ((vertex.Position.X - bounds.XMin) / bounds.Width / _zoom) - off;
                    break;
                case Type.Vertical:
                    // Y is negated: for bounds from -50 to 50 at zoom 1 and offset 0, y = 50 gives
                    // t = 0 and y = -50 gives t = 1.
                    t = ((-vertex.Position.Y - bounds.YMin) / bounds.Height / _zoom) - off;
                    break;
                case Type.Diagonal:
                    // For a square from -50 to 50 at zoom 1 and offset 0, the corner (-50, 50)
                    // gives 0 and (50, -50) gives 1.
                    t = (((vertex.Position.X - vertex.Position.Y) - (bounds.XMin + bounds.YMin)) / (bounds.Width + bounds.Height) / _zoom) - off;
                    break;
                default:
                    // An undefined type leaves the vertex colour as it was.
                    helper.SetVertex(vertex, i);
                    continue;
            }

            vertex.Color = BlendColor(vertex.Color, _effectGradient.Evaluate(t));
            helper.SetVertex(vertex, i);
        }
    }

    /// <summary>Channel-by-channel product, back to 8 bits rounded to the nearest (ties to even).</summary>
    public static Rgba32 BlendColor(Rgba32 vertexColor, Color gradientColor) => new(
        ToByte(vertexColor.R / 255f * gradientColor.R),
        ToByte(vertexColor.G / 255f * gradientColor.G),
        ToByte(vertexColor.B / 255f * gradientColor.B),
        ToByte(vertexColor.A / 255f * gradientColor.A));

    /// <summary>The stops in mesh units, ascending, those within <see cref="MinStopDistance"/> of the previous one dropped.</summary>
    public List<float> FindStops(float zoomOffset, MeshBounds bounds)
    {
        var stops = new List<float>();
        // The gradient times at the two edges of the bounds, matching the t range in ModifyMesh:
        // 0.25 and 0.75 for zoom 2 and offset 0.
        var lo = zoomOffset - (_offset * (1f - zoomOffset));
        var hi = (1f - zoomOffset) - (_offset * (1f - zoomOffset));
        foreach (var key in _effectGradient.ColorKeys)
        {
            // Stopping here relies on the keys being in ascending time order. A key exactly on
            // either edge makes no stop.
            if (key.Time >= hi)
            {
                break;
            }

            if (key.Time > lo)
            {
                // Turns the time into a fraction of the visible span: with zoom 2 and offset 0, a
                // key at 0.4 becomes 0.3.
                stops.Add((key.Time - lo) * _zoom);
            }
        }

        foreach (var key in _effectGradient.AlphaKeys)
        {
            if (key.Time >= hi)
            {
                break;
            }

            if (key.Time > lo)
            {
                stops.Add((key.Time - lo) * _zoom);
            }
        }

        // Colour and alpha keys were gathered separately; the distance check below and the split
        // both need one ascending list.
        stops.Sort();
        var kept = new List<float>(stops.Count);
        foreach (var s in stops)
        {
            var mapped = _gradientType == Type.Vertical ? bounds.YMin + (bounds.Height * s) : bounds.XMin + (bounds.Width * s);
            // The distance is taken from the last stop kept, not the last one seen: of 0, 1.5 and
            // 3, only 1.5 is dropped.
            if (kept.Count > 0 && mapped - kept[^1] < MinStopDistance)
            {
                continue;
            }

            kept.Add(mapped);
        }

        return kept;
    }

    private void SplitTrianglesAtGradientStops(List<MeshVertex> list, MeshBounds bounds, float zoomOffset, MeshBuilder helper)
    {
        var stops = FindStops(zoomOffset, bounds);
        // Returning before the clear keeps the builder's existing mesh.
        if (stops.Count == 0)
        {
            return;
        }

        helper.Clear();
        var positions = new float[3];
        // Corners of the current triangle already found below a stop, as indices 0 to 2. It grows
        // from stop to stop.
        var origins = new List<int>(3);
        // Corners passed since the last cut and not yet written to the builder.
        var starts = new List<MeshVertex>(3);
        // The two points of the latest cut; empty until a stop crosses the triangle.
        var ends = new List<MeshVertex>(3);
        for (var i = 0; i + 2 < list.Count; i += 3)
        {
            for (var p = 0; p < 3; p++)
            {
                positions[p] = _gradientType == Type.Horizontal ? list[i + p].Position.X : list[i + p].Position.Y;
            }

            origins.Clear();
            starts.Clear();
            ends.Clear();
            foreach (var stop in stops)
            {
                // The index of the first vertex this stop adds. After an earlier cut, that cut's
                // two points are at n0 - 2 and n0 - 1.
                var n0 = helper.VertexCount;
                var hadEnds = ends.Count > 0;
                var earlyStart = false;
                for (var p = 0; p < 3; p++)
                {
                    if (origins.Contains(p) || !(positions[p] < stop))
                    {
                        continue;
                    }

                    // A corner whose successor lies beyond the stop goes first, which keeps the
                    // winding. With corners at 0, 0 and 100 and a stop at 50, corner 1 precedes
                    // corner 0, and the piece runs corner 1, its cut point, corner 0's cut point,
                    // corner 0.
                    if (positions[(p + 1) % 3] > stop)
                    {
                        origins.Insert(0, p);
                        starts.Insert(0, list[i + p]);
                        earlyStart = true;
                    }
                    else
                    {
                        origins.Add(p);
                        starts.Add(list[i + p]);
                    }
                }

                // The triangle starts at or beyond this stop, but a later one may still cross it.
                if (origins.Count == 0)
                {
                    continue;
                }

                // The whole triangle is below this stop, and so below the higher ones too. Corners
                // just passed stay in starts for the closing piece.
                if (origins.Count == 3)
                {
                    break;
                }

                foreach (var v in starts)
                {
                    helper.AddVertex(v);
                }

                ends.Clear();
                foreach (var k in origins)
                {
                    var o = (k + 1) % 3;
                    // Two corners can be below the stop; stepping on finds the one that is not, so
                    // the edge really crosses the cut.
                    if (positions[o] < stop)
                    {
                        o = (o + 1) % 3;
                    }

                    ends.Add(CreateSplitVertex(list[i + k], list[i + o], stop));
                }

                // A single corner below the stop has two crossing edges, so the second point comes
                // from its other neighbour.
                if (ends.Count == 1)
                {
                    var k0 = origins[0];
                    ends.Add(CreateSplitVertex(list[i + k0], list[i + ((k0 + 2) % 3)], stop));
                }

                foreach (var v in ends)
                {
                    helper.AddVertex(v);
                }

                if (hadEnds)
                {
                    // With no corner in between, these two triangles fill the band from the
                    // previous cut to this one.
                    helper.AddTriangle(n0 - 2, n0, n0 + 1);
                    helper.AddTriangle(n0 - 2, n0 + 1, n0 - 1);
                    if (starts.Count > 0)
                    {
                        if (earlyStart)
                        {
                            helper.AddTriangle(n0 - 2, n0 + 3, n0);
                        }
                        else
                        {
                            helper.AddTriangle(n0 + 1, n0 + 3, n0 - 1);
                        }
                    }
                }
                else
                {
                    var n = helper.VertexCount;
                    // The first piece is a triangle when one corner lies below the cut, and a quad
                    // when two do.
                    helper.AddTriangle(n0, n - 2, n - 1);
                    if (starts.Count > 1)
                    {
                        helper.AddTriangle(n0, n - 1, n0 + 1);
                    }
                }

                // These corners are written now; keeping them would add them again at the next
                // stop.
                starts.Clear();
            }

            if (ends.Count > 0)
            {
                var last = stops[^1];
                // Empty means the stops ran out before the triangle did, so the corners beyond the
                // last stop are gathered here. One exactly on that stop is left out, since a cut
                // point already lies there.
                if (starts.Count == 0)
                {
                    for (var p = 0; p < 3; p++)
                    {
                        if (origins.Contains(p) || !(positions[p] > last))
                        {
                            continue;
                        }

                        if (positions[(p + 1) % 3] > last)
                        {
                            starts.Insert(0, list[i + p]);
                        }
                        else
                        {
                            starts.Add(list[i + p]);
                        }
                    }
                }

                foreach (var v in starts)
                {
                    helper.AddVertex(v);
                }

                var n = helper.VertexCount;
                if (starts.Count > 1)
                {
                    helper.AddTriangle(n - 4, n - 2, n - 1);
                    helper.AddTriangle(n - 4, n - 1, n - 3);
                }
                else if (starts.Count == 1)
                {
                    helper.AddTriangle(n - 3, n - 1, n - 2);
                }
            }
            else
            {
                // No stop crossed this triangle, so it is copied whole.
                helper.AddVertex(list[i]);
                helper.AddVertex(list[i + 1]);
                helper.AddVertex(list[i + 2]);
                var n = helper.VertexCount;
                helper.AddTriangle(n - 3, n - 2, n - 1);
            }
        }
    }

    /// <summary>
    /// Callers pass a below the stop and b at or beyond it, so the divisor is not zero. With a at x
    /// = 0, b at x = 100 and a stop at 25, r is 0.25, and y values of 0 and 40 give 10.
    /// </summary>
    private MeshVertex CreateSplitVertex(MeshVertex a, MeshVertex b, float stop)
    {
        float r;
        Vector3 position;
        if (_gradientType == Type.Horizontal)
        {
            r = (a.Position.X - stop) / (a.Position.X - b.Position.X);
            position = new Vector3(stop, a.Position.Y - (r * (a.Position.Y - b.Position.Y)), a.Position.Z);
        }
        else
        {
            r = (a.Position.Y - stop) / (a.Position.Y - b.Position.Y);
            position = new Vector3(a.Position.X - (r * (a.Position.X - b.Position.X)), stop, a.Position.Z);
        }

        // White is neutral in the later colour multiply. Depth, normal and glyph come from a,
        // without interpolation.
        return new MeshVertex
        {
            Position = position,
            Normal = a.Normal,
            Color = Rgba32.White,
            Uv0 = new Vector4(a.Uv0.X - (r * (a.Uv0.X - b.Uv0.X)), a.Uv0.Y - (r * (a.Uv0.Y - b.Uv0.Y)), 0f, 0f),
            // Text meshes find their glyph's atlas cell through this.
            Glyph = a.Glyph,
        };
    }

    /// <summary>
    /// Does nothing when the object has no graphic.
    /// </summary>
    private void MarkDirty() => SceneObject.GetComponent<CanvasGraphic>()?.SetVerticesDirty();

    /// <summary>
    /// Clamping comes first so that a channel above 1 cannot overflow the byte. An input of 0.5
    /// gives 127.5, which becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}

/// <summary>Writes each vertex's position, normalised over the graphic's padded bounds, into the second texture channel.</summary>
public sealed class TWUISecondUVByNormalizedVertPos : Behaviour, IMeshEffect
{
    public const string DefaultNotes = "If you're using TW Gradient component please put it above this component.";

    private readonly List<MeshVertex> _stream = [];

    public string Notes { get; set; } = DefaultNotes;

    public int PaddingInPixels { get; set; } = 4;

    public void ModifyMesh(MeshBuilder helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (!IsActiveAndEnabled || helper.VertexCount == 0)
        {
            return;
        }

        helper.CopyTriangleStream(_stream);
        var bounds = MeshBounds.Of(_stream);
        // One divisor for both axes keeps the proportions. A 100 by 50 shape with padding 4 gives
        // 108, so its far corner maps to about (0.926, 0.463).
        var d = Math.Max(bounds.Width, bounds.Height) + (2 * PaddingInPixels);
        var vertex = default(MeshVertex);
        for (var i = 0; i < helper.VertexCount; i++)
        {
            helper.GetVertex(ref vertex, i);
            vertex.Uv1 = new Vector4((vertex.Position.X - bounds.XMin) / d, (vertex.Position.Y - bounds.YMin) / d, vertex.Position.Z / d, 0f);
            helper.SetVertex(vertex, i);
        }
    }
}

/// <summary>The extent of a vertex stream in the graphic's own space.</summary>
public readonly record struct MeshBounds(float XMin, float YMin, float Width, float Height)
{
    public static MeshBounds Of(IReadOnlyList<MeshVertex> stream)
    {
        // Without this exit, the starting extremes would give an infinite negative size.
        if (stream.Count == 0)
        {
            return default;
        }

        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var v in stream)
        {
            xMin = Math.Min(xMin, v.Position.X);
            yMin = Math.Min(yMin, v.Position.Y);
            xMax = Math.Max(xMax, v.Position.X);
            yMax = Math.Max(yMax, v.Position.Y);
        }

        return new MeshBounds(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
