using System.Numerics;
using Game.Ecs.View;
using Game.Scenes;
using Tarnwell.Components;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>What a built board scene hands its installers.</summary>
public sealed record BoardScenePieces(
    Camera Camera,
    Transform TopLeftCorner,
    Transform BottomRightCorner,
    Transform BoardObjectContainer,
    DropLineHandler DropLine,
    OutOfBoundsDetector? OverflowDetector)
{
    public SceneConfig SceneConfig { get; } = new() { MainCamera = Camera, BoardObjectContainer = BoardObjectContainer };

    public SceneBoundaryData.Config Boundary => new() { TopLeftCorner = TopLeftCorner, BottomRightCorner = BottomRightCorner };
}

/// <summary>
/// The board every level scene stands on: camera, the two corner markers, the painted board and frame, thick walls,
/// floor and lid, the drop line and, for a level, the overflow zone; and the view template its board objects are made from.
/// </summary>
public static class BoardSceneBuilder
{
    public const string ViewTemplateKey = "boardObject";
    public const float WallThickness = 2f;

    /// <summary>How far the walls reach above the drop point and below the floor; the lid and the overflow zone's top stand there.</summary>
    public const float WallHeadroom = 3f;
    public const float CameraHalfHeight = 4.8f;

    /// <summary>How far below the drop point the overflow line lies: a resting object wholly above it overflows.</summary>
    public const float OverflowLineDepth = 0.8f;

    /// <summary>The warning line shows while settled objects reach this far below the overflow line.</summary>
    public const float ShowLineDepth = 0.9f;

    /// <summary>The board's top-left corner: the drop point's height and the left wall's inner face.</summary>
    public static readonly Vector3 TopLeft = new(-2.5f, 2.9f, 0f);

    /// <summary>The board's bottom-right corner: the right wall's inner face and the floor's top.</summary>
    public static readonly Vector3 BottomRight = new(2.5f, -3.7f, 0f);

    /// <summary>Registers the board objects' view template once per engine.</summary>
    public static void RegisterBoardObjectView(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Templates.TryGet(ViewTemplateKey, out _))
        {
            engine.Templates.Register(ViewTemplateKey, BuildBoardObjectView);
        }
    }

    /// <summary>Points every configuration without a view template of its own at the board object view.</summary>
    public static void GiveEveryObjectAView(IEnumerable<BoardObjectConfig> configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        foreach (var config in configs)
        {
            if (config.ComponentPrototypes.OfType<PrefabComponentPrototype>().Any())
            {
                continue;
            }

            config.ComponentPrototypes.Add(new PrefabComponentPrototype { PrefabName = ViewTemplateKey });
            config.ValidateAndPopulateDictionaries();
        }
    }

    public static void BuildBoardObjectView(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<RigidBody2D>();
        var view = root.AddComponent<CoreView>();
        var visuals = root.CreateChild("Visuals");
        view.Visuals = visuals;
        var sprite = visuals.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 1;
        var additional = visuals.CreateChild("Additional").AddComponent<SpriteRenderer>();
        additional.SortingOrder = 2;
        var face = visuals.CreateChild("Face").AddComponent<SpriteRenderer>();
        face.SortingOrder = 3;
        view.ListenerViews.Add(root.AddComponent<CollisionView>());
        view.ListenerViews.Add(root.AddComponent<PhysicsView>());
        view.ListenerViews.Add(root.AddComponent<MergeDetectorView>());
        var faceView = root.AddComponent<FaceView>();
        faceView.FaceSpriteRenderer = face;
        view.ListenerViews.Add(faceView);
        var colourView = root.AddComponent<SpriteColourView>();
        colourView.SpriteRenderer = sprite;
        view.ListenerViews.Add(colourView);
        var spriteView = root.AddComponent<SpriteView>();
        spriteView.SpriteRenderer = sprite;
        spriteView.AdditionalSpriteRenderer = additional;
        view.ListenerViews.Add(spriteView);
        view.ListenerViews.Add(root.AddComponent<ScaleView>());
        var highlight = root.AddComponent<HighlightView>();
        highlight.SortingGroup = root.AddComponent<SortingGroup>();
        view.ListenerViews.Add(highlight);
    }

    /// <param name="withOverflowZone">A level watches for overflow; a sandbox board without a session does not.</param>
    public static BoardScenePieces Build(Scene scene, bool withOverflowZone = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraHalfHeight;

        var topLeft = scene.CreateObject("Top Left Corner");
        topLeft.Transform.Position = TopLeft;
        var bottomRight = scene.CreateObject("Bottom Right Corner");
        bottomRight.Transform.Position = BottomRight;
        var container = scene.CreateObject("Board Objects").Transform;

        var width = BottomRight.X - TopLeft.X;
        var height = TopLeft.Y - BottomRight.Y;
        var middle = (TopLeft.Y + BottomRight.Y) / 2f;
        Picture(scene, "Screen", Sprite.FromKey("sprites/screens/background", 540, 960), Vector3.Zero, -30);
        Picture(scene, "Board", Sprite.FromKey("sprites/board/background", 500, 660), new Vector3(0f, middle, 0f), -20);
        Picture(scene, "Frame", Sprite.FromKey("sprites/board/frame", 548, 713), new Vector3(0f, middle - 0.015f, 0f), -15);

        // Thick bodies behind the thin painted frame, so a crowded pile cannot push a fruit through. The lid closes
        // the box above the screen's top: a fruit thrown up from the pile once sailed over a wall and came to rest on
        // its top, off the board and out of the overflow zone, where nothing ended the level or took it away.
        var wallHeight = height + (2f * WallHeadroom);
        var outerWidth = width + (2f * WallThickness);
        Wall(scene, "Left Wall", new Vector2(TopLeft.X - (WallThickness / 2f), middle), new Vector2(WallThickness, wallHeight));
        Wall(scene, "Right Wall", new Vector2(BottomRight.X + (WallThickness / 2f), middle), new Vector2(WallThickness, wallHeight));
        Wall(scene, "Floor", new Vector2(0f, BottomRight.Y - (WallThickness / 2f)), new Vector2(outerWidth, WallThickness));
        Wall(scene, "Lid", new Vector2(0f, TopLeft.Y + WallHeadroom + (WallThickness / 2f)), new Vector2(outerWidth, WallThickness));

        var line = scene.CreateObject("Drop Line");
        var lineSprite = line.CreateChild("Line").AddComponent<SpriteRenderer>();
        lineSprite.Sprite = Sprite.FromKey("sprites/lines/drop", 50, 512, pivot: new Vector2(0.5f, 1f));
        lineSprite.SortingOrder = -5;
        var dropLine = line.AddComponent<DropLineHandler>();
        dropLine.LineRenderer = lineSprite;

        var overflow = withOverflowZone ? OverflowZone(scene, width) : null;
        return new BoardScenePieces(camera, topLeft.Transform, bottomRight.Transform, container, dropLine, overflow);
    }

    /// <summary>
    /// The zone above the overflow line up to the walls' tops, and a deeper one that shows the warning line. The
    /// detector wakes once its parts are set: it subscribes to its zones when it wakes.
    /// </summary>
    private static OutOfBoundsDetector OverflowZone(Scene scene, float width)
    {
        var root = scene.CreateObject("Out Of Bounds Detector");
        root.SetActive(false);
        var detector = root.AddComponent<OutOfBoundsDetector>();
        var lineY = TopLeft.Y - OverflowLineDepth;
        var top = TopLeft.Y + WallHeadroom;
        detector.OutOfBoundsTrigger = Zone(root, "Out Of Bounds", width, lineY, top);
        detector.ShowLineTrigger = Zone(root, "Show Line", width, lineY - ShowLineDepth, top);
        var warning = root.CreateChild("Warning Line");
        var renderer = warning.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromKey("sprites/lines/warning", 1000, 28);
        renderer.SortingOrder = -4;
        renderer.Color = new Color(1f, 1f, 1f, 0f);
        warning.Transform.LocalScale = new Vector3(width / 10f, 1f, 1f);
        detector.OutOfBoundsLine = warning.AddComponent<OutOfBoundsLine>();
        detector.OutOfBoundsLine.LineRenderer = renderer;
        root.SetActive(true);
        return detector;
    }

    private static TriggerRelay2D Zone(SceneObject parent, string name, float width, float bottom, float top)
    {
        var zone = parent.CreateChild(name);
        zone.Transform.Position = new Vector3(0f, (bottom + top) / 2f, 0f);
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, top - bottom);
        box.IsTrigger = true;
        return zone.AddComponent<TriggerRelay2D>();
    }

    private static void Wall(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var wall = scene.CreateObject(name);
        wall.Transform.Position = new Vector3(centre, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }

    private static void Picture(Scene scene, string name, Sprite sprite, Vector3 position, int sortingOrder)
    {
        var renderer = scene.CreateObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = sortingOrder;
        renderer.Transform.Position = position;
    }
}
