using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Purchasing;

public enum PurchaseAnswer
{
    Buy = 0,
    Cancel = 1,

    /// <summary>The player's payment is refused, as a card a real store turns down would be.</summary>
    Decline = 2,
}

public sealed record PurchaseDialogRequest(string Title, string Description, string Price);

/// <summary>Asks the player whether to buy; <c>answer</c> is called once, on the engine's loop.</summary>
public interface IPurchaseDialog
{
    void Show(PurchaseDialogRequest request, Action<PurchaseAnswer> answer);
}

/// <summary>
/// The store's own dialog over the game window: a dimmed screen that takes every press, the product's title,
/// description and price, and Buy, Cancel and Decline. It goes away with the first answer.
/// </summary>
public sealed class CanvasPurchaseDialog(GameEngine engine) : IPurchaseDialog
{
    public const string CanvasName = "Purchase Dialog";
    public const string ShownLine = "Purchase dialog: ";

    // Over the game's canvases, under the developers' panel.
    public const int SortingOrder = 900;

    /// <summary>The button centres in reference-canvas units from the canvas centre (y up).</summary>
    public static readonly Vector2 BuyCentre = new(0, -60);

    public static readonly Vector2 CancelCentre = new(-200, -260);

    public static readonly Vector2 DeclineCentre = new(200, -260);

    private readonly GameEngine _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>The dialog on screen, or null.</summary>
    public Canvas? Current { get; private set; }

    public Button? Buy { get; private set; }

    public Button? Cancel { get; private set; }

    public Button? Decline { get; private set; }

    public void Show(PurchaseDialogRequest request, Action<PurchaseAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(answer);
        Close();
        var canvas = UiBuilder.Canvas(_engine, CanvasName, SortingOrder, scene: _engine.Scenes.PersistentScene);
        canvas.SortingLayer = SortingLayers.UI;
        var dim = UiBuilder.Stretched(canvas, "Dim").SceneObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.6f);

        var panel = UiBuilder.Image(dim, "Panel", new Color(0.97f, 0.97f, 0.99f), new Vector2(880, 820), new Vector2(0, 40));
        Text(panel, "Store", "Sandbox store: no real money", 34, new Vector2(0, 330), new Color(0.45f, 0.47f, 0.55f));
        var title = Text(panel, "Title", request.Title, 56, new Vector2(0, 250), new Color(0.1f, 0.1f, 0.15f));
        title.Bold = true;
        Text(panel, "Description", request.Description, 38, new Vector2(0, 160), new Color(0.25f, 0.25f, 0.3f));
        var price = Text(panel, "Price", request.Price, 64, new Vector2(0, 60), new Color(0.05f, 0.35f, 0.15f));
        price.Bold = true;

        void Answer(PurchaseAnswer given)
        {
            // The first answer counts; the dialog is gone before the store hears it.
            if (!ReferenceEquals(Current, canvas))
            {
                return;
            }

            Close();
            answer(given);
        }

        Buy = Choice(dim, "Buy", "Buy", BuyCentre, new Vector2(600, 130), new Color(0.15f, 0.6f, 0.3f), () => Answer(PurchaseAnswer.Buy));
        Cancel = Choice(dim, "Cancel", "Cancel", CancelCentre, new Vector2(360, 110), new Color(0.5f, 0.52f, 0.58f), () => Answer(PurchaseAnswer.Cancel));
        Decline = Choice(dim, "Decline", "Decline", DeclineCentre, new Vector2(360, 110), new Color(0.8f, 0.3f, 0.25f), () => Answer(PurchaseAnswer.Decline));
        Current = canvas;
        Diagnostics.EngineConsole.Log(ShownLine + request.Title + " " + request.Price);
    }

    private void Close()
    {
        if (Current is { } shown)
        {
            SceneObject.Destroy(shown.SceneObject);
        }

        Current = null;
        Buy = Cancel = Decline = null;
    }

    private static TextLabel Text(Component parent, string name, string text, float size, Vector2 position, Color color)
    {
        var label = UiBuilder.Label(parent, name, text, StandardFonts.Latin, size, new Vector2(820, size * 1.5f), position);
        label.Alignment = HorizontalAlignment.Center;
        label.Color = color;
        return label;
    }

    private static Button Choice(Component parent, string name, string text, Vector2 centre, Vector2 size, Color color, Action onClick)
    {
        var button = UiBuilder.Button(parent, name, text, StandardFonts.Latin, size, centre, color, onClick);
        button.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        return button;
    }
}
