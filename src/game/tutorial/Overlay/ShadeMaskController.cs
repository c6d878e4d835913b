using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Tutorial;

/// <summary>
/// Darkens everything from its parent's edges to a rounded frame around its own rectangle, from thirteen
/// pieces: four corners, four edges, the centre and four outer strips. The pieces share one material, whose
/// "_Color" tints them and whose "_Feather" is handed on as the edge's softness.
/// </summary>
public sealed class ShadeMaskController : Behaviour
{
    public static readonly int Feather = ShadeMaterial.PropertyToId("_Feather");
    public static readonly int Color = ShadeMaterial.PropertyToId("_Color");

    private (UiRect Rect, Vector3 Position, Vector2 Parent, Color Color, float Radius, float Feather)? _drawnFor;

    /// <summary>The shade's colour.</summary>
    public Color ShadeColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>The frame's width as a fraction of the parent's height.</summary>
    public float Radius { get; set; } = TutorialElementHighlightView.DEFAULT_SHADE_RADIUS;

    public int RadiusInPixels { get; private set; }

    public float FeatherValue { get; set; } = 0.001f;

    /// <summary>The full-screen rectangle the shade reaches to.</summary>
    public LayoutRect Parent { get; set; } = null!;

    public Sprite? CenterTexture { get; set; }

    public Sprite? EdgeTexture { get; set; }

    public Sprite? CornerTexture { get; set; }

    public Sprite? OuterTexture { get; set; }

    public ShadeMaterial Material { get; } = new();

    /// <summary>The screen's height and its safe area's bottom and height, in the parent's units; the desktop's safe area is the whole screen.</summary>
    public float ScreenHeight { get; set; }

    public float SafeAreaY { get; set; }

    public float SafeAreaHeight { get; set; }

    public IReadOnlyList<LayoutRect> Pieces => _pieces;

    private readonly List<LayoutRect> _pieces = [];

    private LayoutRect _rectTransform = null!;

    // Named pieces, in creation order.
    private LayoutRect CornerUpperRight => _pieces[0];
    private LayoutRect CornerUpperLeft => _pieces[1];
    private LayoutRect CornerBottomRight => _pieces[2];
    private LayoutRect CornerBottomLeft => _pieces[3];
    private LayoutRect EdgeUp => _pieces[4];
    private LayoutRect EdgeBottom => _pieces[5];
    private LayoutRect EdgeLeft => _pieces[6];
    private LayoutRect EdgeRight => _pieces[7];
    private LayoutRect CenterPiece => _pieces[8];
    private LayoutRect OuterLeft => _pieces[9];
    private LayoutRect OuterRight => _pieces[10];
    private LayoutRect OuterTop => _pieces[11];
    private LayoutRect OuterBottom => _pieces[12];

    /// <summary>Creates the pieces again (after the sprites changed).</summary>
    public void ResetMaskComponents()
    {
        foreach (var piece in _pieces)
        {
            SceneObject.Destroy(piece.SceneObject);
        }

        _pieces.Clear();
        CreatePieces();
        UpdateMask();
    }

    /// <summary>Lays the pieces out around the rectangle as it is now.</summary>
    public void UpdateMask()
    {
        if (_pieces.Count == 0 || Parent is null)
        {
            return;
        }

        var size = _rectTransform.Size;
        float w = size.X, h = size.Y;
        var lp = OffsetFromParentCentre();
        float lx = lp.X, ly = lp.Y;
        var parentSize = Parent.Size;
        float pw = parentSize.X, ph = parentSize.Y;
        var r = RadiusInPixels = (int)(Radius * ph * 0.5f);

        Place(CornerUpperRight, new(w / 2, h / 2), new(r, r), 0);
        Place(CornerUpperLeft, new(-w / 2, h / 2), new(-r, r), 0);
        Place(CornerBottomRight, new(w / 2, -h / 2), new(r, -r), 0);
        Place(CornerBottomLeft, new(-w / 2, -h / 2), new(-r, -r), 0);

        Place(EdgeUp, new(0, h / 2), new(w, r), 0);
        Place(EdgeBottom, new(0, -h / 2), new(w, r), 180);
        Place(EdgeLeft, new(-w / 2, 0), new(h, r), 90);
        Place(EdgeRight, new(w / 2, 0), new(h, r), -90);

        Place(CenterPiece, Vector2.Zero, new(w, h), 0);

        var p = ph == 0 ? 1 : ph;
        var tall = (1 + (2 * MathF.Abs(ly) / p)) * (ph + ScreenHeight - SafeAreaHeight);
        Place(OuterLeft, new((-w / 2) - r, 0), new(lx + ((pw - w) / 2) - r, tall), 0);
        Place(OuterRight, new((w / 2) + r, 0), new(((pw - w) / 2) - lx - r, tall), 0);
        Place(OuterTop, new(0, (h / 2) + r), new(w + (2 * r), ScreenHeight - (SafeAreaY + SafeAreaHeight) + ((ph - h) / 2) - ly - r), 0);
        Place(OuterBottom, new(0, (-h / 2) - r), new(w + (2 * r), ly + ((ph - h) / 2) - r + SafeAreaY), 0);

        Material.SetFloat(Feather, FeatherValue);
        Material.SetColor(Color, ShadeColor);
        foreach (var piece in _pieces)
        {
            piece.SceneObject.GetComponent<Image>()?.SetVerticesDirty();
        }
    }

    protected override void Awake()
    {
        _rectTransform = SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
    }

    protected override void Start()
    {
        if (_pieces.Count == 0)
        {
            CreatePieces();
        }

        UpdateMask();
    }

    // The engine keeps no changed mark on a rectangle, so what the shade was drawn for is compared instead.
    protected override void Update()
    {
        if (Parent is null || _pieces.Count == 0)
        {
            return;
        }

        var state = (_rectTransform.Rect, new Vector3(OffsetFromParentCentre(), 0), Parent.Size, ShadeColor, Radius, FeatherValue);
        if (_drawnFor != state)
        {
            _drawnFor = state;
            UpdateMask();
        }
    }

    // The outer strips reach from the rectangle to the parent's edges, so they measure from the parent's centre
    // whatever anchors the rectangle was placed by.
    private Vector2 OffsetFromParentCentre() => _rectTransform.CanvasRect.Center - Parent.CanvasRect.Center;

    private void CreatePieces()
    {
        var specs = new (string Name, Sprite? Sprite, Vector2 Pivot)[]
        {
            ("cornerUpperRight", CornerTexture, Vector2.Zero), ("cornerUpperLeft", CornerTexture, Vector2.Zero),
            ("cornerBottomRight", CornerTexture, Vector2.Zero), ("cornerBottomLeft", CornerTexture, Vector2.Zero),
            ("edgeUp", EdgeTexture, new(0.5f, 0)), ("edgeBottom", EdgeTexture, new(0.5f, 0)),
            ("edgeLeft", EdgeTexture, new(0.5f, 0)), ("edgeRight", EdgeTexture, new(0.5f, 0)),
            ("center", CenterTexture, new(0.5f, 0.5f)),
            ("outerLeft", OuterTexture, new(1, 0.5f)), ("outerRight", OuterTexture, new(0, 0.5f)),
            ("outerTop", OuterTexture, new(0.5f, 0)), ("outerBottom", OuterTexture, new(0.5f, 1)),
        };
        foreach (var (name, sprite, pivot) in specs)
        {
            var piece = UiBuilder.Element(this, name, AnchorPreset.MiddleCenter, Vector2.One);
            piece.Pivot = pivot;
            var image = piece.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = Tumbleberry.Platform.Rendering.Color.White;
            image.TakesPointer = false;
            piece.SceneObject.AddComponent<ShadeMaterialTint>().Material = Material;
            _pieces.Add(piece);
        }
    }

    // Positions are from the rectangle's centre, so the pieces sit right whatever pivot its placement gave it.
    private static void Place(LayoutRect piece, Vector2 position, Vector2 scale, float degrees)
    {
        piece.AnchorMin = piece.AnchorMax = new Vector2(0.5f, 0.5f);
        piece.AnchoredPosition = position;
        piece.Transform.LocalScale = new Vector3(scale, 1);
        piece.Transform.LocalRotationDegrees = degrees;
    }
}

/// <summary>Named float and colour values of a drawing material, looked up by property id.</summary>
public sealed class ShadeMaterial
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Color> _colors = [];

    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                Ids[name] = id = Ids.Count + 1;
            }

            return id;
        }
    }

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetColor(int id, Color value) => _colors[id] = value;

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Tumbleberry.Platform.Rendering.Color.White;
}

/// <summary>Tints a shade piece by its material's "_Color" as the canvas draws it.</summary>
public sealed class ShadeMaterialTint : Behaviour, IMeshEffect
{
    public ShadeMaterial? Material { get; set; }

    public void ModifyMesh(MeshBuilder helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (Material is null)
        {
            return;
        }

        var tint = Material.GetColor(ShadeMaskController.Color);
        var vertex = default(MeshVertex);
        for (var i = 0; i < helper.VertexCount; i++)
        {
            helper.GetVertex(ref vertex, i);
            vertex.Color *= tint;
            helper.SetVertex(vertex, i);
        }
    }
}
