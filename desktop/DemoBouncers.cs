/*
 * Start makes a drawn backdrop, four wall colliders and a set of circle bodies with random sizes
 * and sideways speeds. The physics engine moves the bodies from then on, and a routine only gives
 * them an impulse at intervals. Sprites are sized in pixels and colliders in world units, at 100
 * pixels to a unit, so the two must change together.
 */
using System.Collections;
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Desktop;

/// <summary>A glass box of balls under real physics: they fall, bounce off each other and the walls, and get tossed up again.</summary>
internal sealed class DemoBouncers : Behaviour
{
    private const float HalfWidth = 1.3f;
    private const float Bottom = 0.9f;
    private const float Top = 3.7f;
    private const float Wall = 0.08f;
    private const int Balls = 14;
    /// <summary>
    /// Above the dropped fruit, whose orders count up from 0, so the box is drawn in front of the
    /// pile.
    /// </summary>
    private const int DrawOrder = 1000;

    private static readonly Color[] Colors =
    [
        new(0.95f, 0.35f, 0.4f),
        new(0.35f, 0.75f, 0.95f),
        new(0.98f, 0.8f, 0.3f),
        new(0.5f, 0.9f, 0.5f),
        new(0.8f, 0.5f, 0.95f),
    ];

    private readonly List<RigidBody2D> _balls = [];

    public static void Build(Scene scene) => scene.CreateObject("Bouncers").AddComponent<DemoBouncers>();

    protected override void Start()
    {
        var glass = Engine.CreateObject("Glass", SceneObject.Scene);
        glass.Transform.Position = new Vector3(0, (Bottom + Top) / 2, 0);
        var back = glass.AddComponent<SpriteRenderer>();
        // The 16 extra pixels put 8, or 0.08 units, on each side, which matches the thickness of
        // the walls.
        back.Sprite = Sprite.FromRecipe("glass", new SpriteRecipe(SpriteShape.RoundedRectangle, (int)(HalfWidth * 200) + 16, (int)((Top - Bottom) * 100) + 16,
            new Color(0.1f, 0.12f, 0.18f), new Color(0.7f, 0.8f, 0.95f), 4f, 10f));
        back.SortingOrder = DrawOrder;

        // Each wall's centre lies half a thickness outside the box, so its inner face is on the
        // edge: the floor is centred at 0.86 and its top is at 0.9. Floor and ceiling are two
        // thicknesses wider to close the corners.
        AddWall("floor", new Vector2(0, Bottom - (Wall / 2)), new Vector2((HalfWidth * 2) + (Wall * 2), Wall));
        AddWall("ceiling", new Vector2(0, Top + (Wall / 2)), new Vector2((HalfWidth * 2) + (Wall * 2), Wall));
        AddWall("left", new Vector2(-HalfWidth - (Wall / 2), (Bottom + Top) / 2), new Vector2(Wall, Top - Bottom));
        AddWall("right", new Vector2(HalfWidth + (Wall / 2), (Bottom + Top) / 2), new Vector2(Wall, Top - Bottom));

        var bouncy = new PhysicsMaterial2D(friction: 0.1f, bounciness: 0.75f);
        for (var i = 0; i < Balls; i++)
        {
            var radius = Engine.Random.Range(0.12f, 0.24f);
            var ball = Engine.CreateObject($"bouncer{i}", SceneObject.Scene);
            // The margin of 0.3 exceeds the largest radius, 0.24, so no ball starts inside a wall.
            ball.Transform.Position = new Vector3(Engine.Random.Range(-HalfWidth + 0.3f, HalfWidth - 0.3f), Top - 0.3f - (i * 0.05f), 0);
            var renderer = ball.AddComponent<SpriteRenderer>();
            var diameter = (int)(radius * 200);
            var fill = Colors[i % Colors.Length];
            renderer.Sprite = Sprite.FromRecipe($"bouncer{i}", new SpriteRecipe(SpriteShape.Circle, diameter, diameter,
                fill, new Color(fill.R * 0.6f, fill.G * 0.6f, fill.B * 0.6f), 3f));
            renderer.SortingOrder = DrawOrder + 1 + i;

            var body = ball.AddComponent<RigidBody2D>();
            body.Mass = radius * radius * 10;
            body.SharedMaterial = bouncy;
            ball.AddComponent<CircleCollider2D>().Radius = radius;
            body.Velocity = new Vector2(Engine.Random.Range(-2f, 2f), 0);
            _balls.Add(body);
        }

        StartRoutine(TossForever());
    }

    private IEnumerator TossForever()
    {
        while (true)
        {
            yield return new WaitForSeconds(2.5);
            foreach (var ball in _balls)
            {
                // An impulse is divided by the mass, so scaling by it gives small and large balls
                // the same range of upward speed, 2.5 to 5.
                var push = new Vector2(Engine.Random.Range(-1.5f, 1.5f), Engine.Random.Range(2.5f, 5f)) * ball.Mass;
                ball.AddForce(push, ForceMode2D.Impulse);
            }
        }
    }

    private void AddWall(string name, Vector2 center, Vector2 size)
    {
        var wall = Engine.CreateObject(name, SceneObject.Scene);
        wall.Transform.Position = new Vector3(center, 0);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }
}
