using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Rendering;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// An orthographic camera looking down +z at its transform's x and y. Screen points are pixels from
/// the top-left of the viewport; world y points up, so the two flip on y.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    /// <summary>Half the viewport's height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Orthographic size must be positive.");
            }

            _orthographicSize = value;
        }
    }

    public int PixelWidth { get; set; } = 540;

    public int PixelHeight { get; set; } = 960;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.14f);

    public float Aspect => PixelHeight == 0 ? 1 : PixelWidth / (float)PixelHeight;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => PixelHeight == 0 ? 0 : 2f * _orthographicSize / PixelHeight;

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        var k = UnitsPerPixel;
        return new Vector3(c.X + ((screen.X - (PixelWidth / 2f)) * k), c.Y - ((screen.Y - (PixelHeight / 2f)) * k), 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var k = UnitsPerPixel;
        if (k == 0)
        {
            return Vector2.Zero;
        }

        return new Vector2(((world.X - c.X) / k) + (PixelWidth / 2f), ((c.Y - world.Y) / k) + (PixelHeight / 2f));
    }

    /// <summary>The ray from the camera's plane through a screen point, straight into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorld(screen);
        return new Ray(new Vector3(p.X, p.Y, Transform.Position.Z), Vector3.UnitZ);
    }

    /// <summary>Half-extents of the visible world rectangle.</summary>
    public Vector2 WorldHalfExtents => new(_orthographicSize * Aspect, _orthographicSize);

    protected internal override void OnEnable() => Engine.Renderers.Add(this);

    protected internal override void OnDisable() => Engine.Renderers.Remove(this);
}
