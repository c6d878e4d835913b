/*
 * Composes a camera, a backdrop, a tray, a fruit dropper and the box of bouncing balls as one
 * scene, which has to be registered before it is loaded by name. The fruit uses no physics: the
 * dropper keeps a pile height for each column, works out where a fruit will rest at the moment it
 * is dropped, and starts a routine that moves it there. When a column grows too high, the whole
 * pile is cleared and begins again.
 */
using System.Collections;
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Desktop;

/// <summary>Shown until the game's own first scene exists: fruit dropping onto a tray, moved by routines.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Half the height of the camera's view: with the camera at height 0 it shows -4.8 to 4.8.
    /// </summary>
    public const float HalfHeight = 4.8f;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = HalfHeight;

        var board = scene.CreateObject("Board");
        var back = board.AddComponent<SpriteRenderer>();
        back.Sprite = Sprite.FromRecipe("board", new SpriteRecipe(SpriteShape.RoundedRectangle, 500, 820,
            new Color(0.2f, 0.22f, 0.3f), new Color(0.35f, 0.38f, 0.5f), 6f, 36f));
        back.SortingOrder = -10;
        board.Transform.Position = new Vector3(0, -0.3f, 0);

        var tray = scene.CreateObject("Tray");
        var trayRenderer = tray.AddComponent<SpriteRenderer>();
        trayRenderer.Sprite = Sprite.FromRecipe("tray", new SpriteRecipe(SpriteShape.RoundedRectangle, 480, 30,
            new Color(0.55f, 0.36f, 0.22f), new Color(0.35f, 0.22f, 0.12f), 3f, 12f));
        trayRenderer.SortingOrder = -5;
        // The tray is 30 pixels, or 0.3 units, high, so its top edge lies exactly on the floor
        // where fruit rests.
        tray.Transform.Position = new Vector3(0, DemoDropper.Floor - 0.15f, 0);

        scene.CreateObject("Dropper").AddComponent<DemoDropper>();
        DemoBouncers.Build(scene);
    }
}

/// <summary>Drops a fruit every so often; each falls under its own routine and rests on the pile below it.</summary>
internal sealed class DemoDropper : Behaviour
{
    public const float Floor = -4.0f;
    private const float Gravity = 9.8f;
    private const int Columns = 8;
    private const float Left = -2.3f;
    private const float ColumnWidth = 4.6f / Columns;

    private static readonly Sprite[] Fruits =
    [
        Fruit("cherry", 50, new Color(0.86f, 0.13f, 0.25f)),
        Fruit("plum", 62, new Color(0.55f, 0.25f, 0.7f)),
        Fruit("lemon", 70, new Color(0.98f, 0.86f, 0.25f)),
        Fruit("orange", 80, new Color(0.98f, 0.55f, 0.15f)),
        Fruit("apple", 90, new Color(0.45f, 0.8f, 0.3f)),
    ];

    /// <summary>
    /// The height each column has reached, counting fruit still in the air.
    /// </summary>
    private readonly float[] _pile = new float[Columns];
    private readonly List<SceneObject> _dropped = [];

    protected override void Start()
    {
        // Has to come before the first drop, since a new array holds zeros and fruit would rest in
        // mid-air.
        Array.Fill(_pile, Floor);
        // A few in the air at once, so the very first frames already show falling fruit.
        for (var i = 0; i < 3; i++)
        {
            Drop(2.5f + (i * 1.2f));
        }

        StartRoutine(DropForever());
    }

    private IEnumerator DropForever()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.45);
            Drop(HalfHeightAbove());
        }
    }

    /// <summary>
    /// At 5.4 even the largest fruit, of radius 0.45, starts wholly above the view.
    /// </summary>
    private static float HalfHeightAbove() => DemoScene.HalfHeight + 0.6f;

    private void Drop(float height)
    {
        var column = Engine.Random.Range(0, Columns);
        // Checked before the new fruit is made, so that the clearing does not take it too. Fruit
        // still falling is destroyed as well, and its routine then ends by itself.
        if (_pile[column] > 3f)
        {
            foreach (var old in _dropped)
            {
                SceneObject.Destroy(old);
            }

            _dropped.Clear();
            Array.Fill(_pile, Floor);
        }

        var sprite = Fruits[Engine.Random.Range(0, Fruits.Length)];
        var fruit = Engine.CreateObject(sprite.Name);
        var renderer = fruit.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = _dropped.Count;
        var x = Left + ((column + 0.5f) * ColumnWidth) + Engine.Random.Range(-0.08f, 0.08f);
        fruit.Transform.Position = new Vector3(x, height, 0);
        _dropped.Add(fruit);

        var radius = sprite.Size.Y / 2f;
        var rest = _pile[column] + radius;
        // Raised by less than a full diameter, so stacked fruit overlaps a little. A cherry of
        // radius 0.25 on the empty tray rests at -3.75 with its top at -3.5, but the column only
        // rises to -3.6. Raising it now, not on landing, lets a second fruit aim above one still
        // falling.
        _pile[column] += radius * 1.6f;
        StartRoutine(Fall(fruit, rest, Engine.Random.Range(-3f, 3f)));
    }

    private IEnumerator Fall(SceneObject fruit, float rest, float spin)
    {
        var speed = 0f;
        while (fruit.IsAlive)
        {
            var dt = Engine.Time.DeltaTime;
            speed += Gravity * dt;
            var p = fruit.Transform.Position;
            var y = p.Y - (speed * dt);
            // Set to the resting height exactly, so a long frame cannot carry the fruit below it.
            if (y <= rest)
            {
                fruit.Transform.Position = p with { Y = rest };
                yield break;
            }

            fruit.Transform.Position = p with { Y = y };
            fruit.Transform.Rotation += spin * dt;
            yield return null;
        }
    }

    private static Sprite Fruit(string name, int pixels, Color fill)
    {
        var rim = new Color(fill.R * 0.6f, fill.G * 0.6f, fill.B * 0.6f);
        return Sprite.FromRecipe(name, new SpriteRecipe(SpriteShape.Circle, pixels, pixels, fill, rim, 4f));
    }
}
