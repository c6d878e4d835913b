using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Compliance.Consent;

public enum ConsentScreenLayer
{
    /// <summary>The notice: accept all, deny all, or more options (which opens the second layer).</summary>
    First = 0,

    /// <summary>The settings: one switch per service that can be refused, and save.</summary>
    Second = 1,
}

/// <param name="Status">Whether consent is given now; the switch starts there.</param>
public sealed record ConsentScreenService(string TemplateId, string Name, bool IsEssential, bool Status);

public sealed record ConsentScreenContent(string Title, string Message, IReadOnlyList<ConsentScreenService> Services);

/// <summary>Asks the player; <c>answered</c> is called once, on the engine's loop, with the layer it was given on and each service's answer.</summary>
public interface IConsentScreen
{
    void Show(ConsentScreenLayer layer, ConsentScreenContent content, Action<ConsentScreenLayer, IReadOnlyDictionary<string, bool>> answered);
}

/// <summary>
/// The platform's screens on a canvas over the game: a dimmed screen that takes every press, and a panel with the
/// notice and its three choices, or with the list of services and their switches. It goes away with the answer.
/// </summary>
public sealed class CanvasConsentScreen(GameEngine engine) : IConsentScreen
{
    public const string CanvasName = "Consent Platform";
    public const string ShownLine = "Consent platform: showing the ";

    // Over the game's canvases and its own dialogs, under the developers' panel.
    public const int SortingOrder = 950;

    /// <summary>The first layer's button centres in reference-canvas units from the canvas centre (y up).</summary>
    public static readonly Vector2 AcceptAllCentre = new(0, -120);

    public static readonly Vector2 DenyAllCentre = new(0, -270);

    public static readonly Vector2 MoreOptionsCentre = new(0, -410);

    /// <summary>The second layer's save button.</summary>
    public static readonly Vector2 SaveCentre = new(0, -760);

    private static readonly Color Ink = new(0.16f, 0.16f, 0.2f);
    private static readonly Color Muted = new(0.35f, 0.35f, 0.4f);
    private static readonly Color Primary = new(0.72f, 0.2f, 0.13f);
    private static readonly Color Secondary = new(0.9f, 0.9f, 0.92f);

    private readonly GameEngine _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    private readonly Dictionary<string, Toggle> _switches = new(StringComparer.Ordinal);

    /// <summary>The screen shown, or null.</summary>
    public Canvas? Current { get; private set; }

    public ConsentScreenLayer? Layer { get; private set; }

    public Button? AcceptAll { get; private set; }

    public Button? DenyAll { get; private set; }

    public Button? MoreOptions { get; private set; }

    public Button? Save { get; private set; }

    /// <summary>The second layer's switches by template id.</summary>
    public IReadOnlyDictionary<string, Toggle> Switches => _switches;

    public void Show(ConsentScreenLayer layer, ConsentScreenContent content, Action<ConsentScreenLayer, IReadOnlyDictionary<string, bool>> answered)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(answered);
        Close();
        var canvas = UiBuilder.Canvas(_engine, CanvasName, SortingOrder, scene: _engine.Scenes.PersistentScene);
        canvas.SortingLayer = SortingLayers.UI;
        var dim = UiBuilder.Stretched(canvas, "Dim").SceneObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.6f);
        Current = canvas;

        void Answer(ConsentScreenLayer on, IReadOnlyDictionary<string, bool> given)
        {
            // The first answer counts; the screen is gone before the platform hears it.
            if (!ReferenceEquals(Current, canvas))
            {
                return;
            }

            Close();
            answered(on, given);
        }

        if (layer == ConsentScreenLayer.First)
        {
            FirstLayer(dim, content, Answer, () => SecondLayer(dim, content, Answer));
        }
        else
        {
            SecondLayer(dim, content, Answer);
        }
    }

    private void FirstLayer(Image dim, ConsentScreenContent content, Action<ConsentScreenLayer, IReadOnlyDictionary<string, bool>> answer, Action more)
    {
        Layer = ConsentScreenLayer.First;
        var panel = UiBuilder.Image(dim, "First Layer", new Color(1, 1, 1), new Vector2(920, 1120), new Vector2(0, 40));
        var title = Text(panel, "Title", content.Title, 50, new Vector2(0, 470), Ink);
        title.Bold = true;
        var message = UiBuilder.Label(panel, "Message", content.Message, StandardFonts.Latin, 32, new Vector2(820, 560), new Vector2(0, 140));
        message.Color = Muted;
        message.WordWrap = true;
        AcceptAll = Choice(dim, "Accept All", "Accept all", AcceptAllCentre, new Vector2(760, 120), Primary, Color.White,
            () => answer(ConsentScreenLayer.First, All(content, true)));
        DenyAll = Choice(dim, "Deny All", "Deny all", DenyAllCentre, new Vector2(760, 120), Primary, Color.White,
            () => answer(ConsentScreenLayer.First, All(content, false)));
        MoreOptions = Choice(dim, "More Options", "More options", MoreOptionsCentre, new Vector2(560, 100), Secondary, Ink, () =>
        {
            SceneObject.Destroy(panel.SceneObject);
            ClearButtons();
            more();
        });
        EngineConsole.Log(ShownLine + "first layer");
    }

    private void SecondLayer(Image dim, ConsentScreenContent content, Action<ConsentScreenLayer, IReadOnlyDictionary<string, bool>> answer)
    {
        ClearButtons();
        Layer = ConsentScreenLayer.Second;
        var panel = UiBuilder.Image(dim, "Second Layer", new Color(1, 1, 1), new Vector2(960, 1720), Vector2.Zero);
        var title = Text(panel, "Title", content.Title, 48, new Vector2(0, 780), Ink);
        title.Bold = true;
        var services = content.Services;

        // The rows share the panel's middle; a long list gets thinner rows rather than running under the save button.
        var step = services.Count == 0 ? 0 : MathF.Min(96, 1300f / services.Count);
        var top = 690f;
        for (var i = 0; i < services.Count; i++)
        {
            var service = services[i];
            var y = top - (i * step) - (step / 2);
            var name = UiBuilder.Label(panel, "Service " + service.TemplateId, service.Name, StandardFonts.Latin, MathF.Min(36, step * 0.45f),
                new Vector2(620, step), new Vector2(-130, y));
            name.Color = Ink;
            name.VerticalAlignment = VerticalAlignment.Middle;
            if (service.IsEssential)
            {
                var always = UiBuilder.Label(panel, "Always " + service.TemplateId, "Always on", StandardFonts.Latin, MathF.Min(28, step * 0.4f),
                    new Vector2(220, step), new Vector2(330, y));
                always.Color = Muted;
                always.Alignment = HorizontalAlignment.Center;
                always.VerticalAlignment = VerticalAlignment.Middle;
                continue;
            }

            var size = MathF.Min(72, step * 0.8f);
            _switches[service.TemplateId] = UiBuilder.Toggle(panel, "Switch " + service.TemplateId, new Vector2(size, size), new Vector2(330, y), service.Status);
        }

        Save = Choice(dim, "Save", "Save", SaveCentre, new Vector2(600, 110), Primary, Color.White,
            () => answer(ConsentScreenLayer.Second, services.ToDictionary(s => s.TemplateId, s => s.IsEssential || _switches[s.TemplateId].IsOn, StringComparer.Ordinal)));
        EngineConsole.Log(ShownLine + "second layer");
    }

    private static Dictionary<string, bool> All(ConsentScreenContent content, bool given) =>
        content.Services.ToDictionary(s => s.TemplateId, s => s.IsEssential || given, StringComparer.Ordinal);

    private void Close()
    {
        if (Current is { } shown)
        {
            SceneObject.Destroy(shown.SceneObject);
        }

        Current = null;
        Layer = null;
        ClearButtons();
    }

    private void ClearButtons()
    {
        AcceptAll = DenyAll = MoreOptions = Save = null;
        _switches.Clear();
    }

    private static TextLabel Text(Component parent, string name, string text, float size, Vector2 position, Color color)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, new Vector2(860, size * 1.5f), position);
        label.Alignment = HorizontalAlignment.Center;
        label.Color = color;
        return label;
    }

    private static Button Choice(Component parent, string name, string text, Vector2 centre, Vector2 size, Color color, Color textColor, Action onClick)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, size, centre, color, onClick);
        button.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        if (button.SceneObject.GetComponentInChildren<TextLabel>() is { } label)
        {
            label.Color = textColor;
        }

        return button;
    }
}
