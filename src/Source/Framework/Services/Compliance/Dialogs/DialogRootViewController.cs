using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The component on the top object of the "Compliance" template: the dialogs' canvas and its sorting order.</summary>
public sealed class DialogRootViewController : Behaviour, IDialogRootViewController
{
    /// <summary>The canvas every dialog view is drawn on; it carries the canvas's reference scaler.</summary>
    public Canvas? MainCanvas { get; set; }

    public short CanvasSortingOrder
    {
        get => (short)(MainCanvas?.SortingOrder ?? 0);
        set
        {
            if (MainCanvas is { } canvas)
            {
                canvas.SortingOrder = value;
            }
        }
    }
}
