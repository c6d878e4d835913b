using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// A plate across the top of the window (or a strip along its bottom) with what the player must know about this start
/// (the services could not start, saved progress was damaged), or about a fault that lasts (progress not being
/// saved): over every scene from the game's first frame, the splash included, until it is tapped or
/// <see cref="Seconds"/> of real time have passed. Play goes on beneath it.
/// </summary>
internal sealed class StartNotice : Behaviour
{
    public const string ObjectName = "Start Notice";
    public const float Seconds = 15f;
    public const string CloseHint = "Tap to close";

    // Light text on a dark plate: well above the 4.5:1 a text needs against what is behind it.
    public static readonly Color Plate = new(0.16f, 0.1f, 0.2f, 0.94f);
    public static readonly Color Text = new(1f, 0.95f, 0.88f);

    private float _left = Seconds;

    /// <summary>Logs <paramref name="text"/> as a warning and puts it on screen.</summary>
    /// <param name="untilClosed">True: it stays until tapped or <see cref="Close"/>d, not <see cref="Seconds"/> only.</param>
    /// <param name="alongTheBottom">
    /// True: a slim strip along the window's bottom edge, for a notice that may stay all session; across the top it
    /// would hide the next piece and the aim at the top of the board.
    /// </param>
    public static StartNotice Show(GameEngine engine, string text, bool untilClosed = false, bool alongTheBottom = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(text);
        EngineConsole.LogWarning("Notice on screen: " + text);

        // Over the game's canvases and the tutorial shade, under the developers' panel.
        var canvas = UiBuilder.Canvas(engine, ObjectName, sortingOrder: 900, scene: engine.Scenes.PersistentScene);
        canvas.SortingLayer = SortingLayers.UI;
        var close = alongTheBottom
            ? UiBuilder.Button(canvas, "Plate", string.Empty, StandardFonts.Latin, new Vector2(1080, 104), Vector2.Zero, Plate, null, AnchorPreset.BottomCenter)
            : UiBuilder.Button(canvas, "Plate", string.Empty, StandardFonts.Latin, new Vector2(1000, 210), new Vector2(0, -150), Plate, null, AnchorPreset.TopCenter);
        var message = alongTheBottom
            ? UiBuilder.Label(close, "Message", text, StandardFonts.Latin, 34, new Vector2(1060, 50), new Vector2(0, -8), AnchorPreset.TopCenter)
            : UiBuilder.Label(close, "Message", text, StandardFonts.Latin, 44, new Vector2(940, 140), new Vector2(0, -14), AnchorPreset.TopCenter);
        message.Color = Text;
        message.Alignment = HorizontalAlignment.Center;
        message.WordWrap = true;
        var hint = alongTheBottom
            ? UiBuilder.Label(close, "Hint", CloseHint, StandardFonts.Latin, 28, new Vector2(1060, 36), new Vector2(0, 6), AnchorPreset.BottomCenter)
            : UiBuilder.Label(close, "Hint", CloseHint, StandardFonts.Latin, 30, new Vector2(940, 40), new Vector2(0, 14), AnchorPreset.BottomCenter);
        hint.Color = Text;
        hint.Alignment = HorizontalAlignment.Center;
        var notice = canvas.SceneObject.AddComponent<StartNotice>();
        notice._left = untilClosed ? float.PositiveInfinity : Seconds;
        close.OnClick.AddListener(notice.Close);
        return notice;
    }

    public bool IsShown => IsAlive && SceneObject.ActiveSelf;

    public void Close()
    {
        if (IsShown)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            Close();
        }
    }
}
