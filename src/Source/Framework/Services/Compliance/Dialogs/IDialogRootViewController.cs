namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The top of the compliance dialogs' object tree, which every dialog view lives under.</summary>
public interface IDialogRootViewController
{
    /// <summary>The sorting order of the dialogs' canvas, above the game's.</summary>
    short CanvasSortingOrder { get; set; }
}
