using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>An 8-bit RGBA colour, as mesh vertices carry it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 White = new(255, 255, 255, 255);

    public static Rgba32 From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rgba32(r, g, b, a);
    }

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>Channel-by-channel product, as tints and fades combine.</summary>
    public static Rgba32 operator *(Rgba32 a, Color b) => From(new Color(a.R / 255f * b.R, a.G / 255f * b.G, a.B / 255f * b.B, a.A / 255f * b.A));
}

/// <summary>
/// One vertex of a canvas mesh. <see cref="Glyph"/> ties a vertex of a text mesh to its glyph (1-based index
/// into the text's glyph list; 0 for everything else), so the driver can find the glyph's atlas cell.
/// </summary>
public struct MeshVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Rgba32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;
    public int Glyph;

    public static MeshVertex Simple(Vector2 position, Rgba32 color, Vector2 uv) => new()
    {
        Position = new Vector3(position, 0),
        Normal = -Vector3.UnitZ,
        Tangent = new Vector4(1, 0, 0, -1),
        Color = color,
        Uv0 = new Vector4(uv, 0, 0),
    };
}

/// <summary>A built mesh: vertices in the element's own space (origin at its pivot) and triangles.</summary>
public sealed class UiMesh
{
    public List<MeshVertex> Vertices { get; } = [];

    public List<int> Indices { get; } = [];

    public int TriangleCount => Indices.Count / 3;
}

/// <summary>Builds and rewrites a mesh: what a graphic fills and a mesh effect edits.</summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _vertices.Count;

    public int IndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVertex(MeshVertex v) => _vertices.Add(v);

    public void AddVertex(Vector2 position, Rgba32 color, Vector2 uv) => _vertices.Add(MeshVertex.Simple(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuadVertices(ReadOnlySpan<MeshVertex> quad)
    {
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(quad[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a stream of three vertices per triangle.</summary>
    public void AddTriangleStream(IReadOnlyList<MeshVertex> stream)
    {
        var start = _vertices.Count;
        for (var i = 0; i + 2 < stream.Count; i += 3)
        {
            _vertices.Add(stream[i]);
            _vertices.Add(stream[i + 1]);
            _vertices.Add(stream[i + 2]);
        }

        for (var i = start; i < _vertices.Count; i += 3)
        {
            AddTriangle(i, i + 1, i + 2);
        }
    }

    public void GetVertex(ref MeshVertex vertex, int index) => vertex = _vertices[index];

    public void SetVertex(MeshVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>The mesh as a stream of three vertices per triangle.</summary>
    public void CopyTriangleStream(List<MeshVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    public void FillMesh(UiMesh mesh)
    {
        mesh.Vertices.Clear();
        mesh.Indices.Clear();
        mesh.Vertices.AddRange(_vertices);
        mesh.Indices.EnsureCapacity(_indices.Count);
        foreach (var i in _indices)
        {
            if (i >= 0 && i < _vertices.Count)
            {
                mesh.Indices.Add(i);
            }
        }

        // A modifier that left a partial triangle must not make the driver read past the list.
        mesh.Indices.RemoveRange(mesh.Indices.Count - (mesh.Indices.Count % 3), mesh.Indices.Count % 3);
    }
}

/// <summary>A mesh effect: rewrites a graphic's vertices each time its mesh is rebuilt, in component order.</summary>
public interface IMeshEffect
{
    void ModifyMesh(MeshBuilder helper);
}
