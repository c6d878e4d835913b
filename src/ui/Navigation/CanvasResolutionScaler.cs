using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIService;

/// <summary>
/// Decides once, when it starts, whether its canvas matches the width or the height of the reference layout:
/// screens wider than the limit of their orientation match the height, so nothing is cut off at the sides.
/// </summary>
public sealed class CanvasResolutionScaler : Behaviour
{
    private float _portraitLimit = 0.7f;
    private float _landscapeLimit = 1.5f;
    private Canvas? _canvas;
    private ReferenceScaler? _canvasScaler;

    public float PortraitLimit
    {
        get => _portraitLimit;
        set => _portraitLimit = value;
    }

    public float LandscapeLimit
    {
        get => _landscapeLimit;
        set => _landscapeLimit = value;
    }

    /// <summary>The match for a camera aspect: 1 (height) above the limit, else 0 (width).</summary>
    public static float MatchFor(float aspect, bool portrait, float portraitLimit, float landscapeLimit) =>
        aspect > (portrait ? portraitLimit : landscapeLimit) ? 1f : 0f;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _canvasScaler = GetComponent<ReferenceScaler>();
    }

    protected override void Start()
    {
        if (_canvasScaler is null)
        {
            return;
        }

        var camera = (_canvas is { Placement: CanvasPlacement.WithCamera, Camera: not null } ? _canvas.Camera : null)
            ?? Engine.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        // The desktop has no orientation sensor; a screen at least as tall as wide counts as portrait.
        var screen = DeviceFacts.Screen;
        var portrait = screen.Height >= screen.Width;
        _canvasScaler.MatchHeight = MatchFor(camera.Aspect, portrait, _portraitLimit, _landscapeLimit);
    }
}
