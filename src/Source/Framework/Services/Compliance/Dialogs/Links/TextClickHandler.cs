using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// On a text with links: a click is turned into the id of the link under the pointer, which the link handler raises.
/// The label must take the pointer for the click to reach it. Dialogs are plain objects, so the sender is found only
/// when a dialog component sits above the text.
/// </summary>
public sealed class TextClickHandler : Behaviour, IPointerClickReceiver
{
    private readonly Logger _logger = Logger.Factory.Create<TextClickHandler>();

    public void OnPointerClick(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (GetComponent<TextLabel>() is not { } label)
        {
            _logger.Error("'" + nameof(TextClickHandler) + "' must sit on an object with a text: " + SceneObject.Name);
            return;
        }

        var sender = SceneObject.GetComponentInParent<IDialogBase>();
        if (sender is null)
        {
            _logger.Warn("There is no Dialog found as a parent of this object: " + SceneObject.Name);
        }

        // Where the click was, not where the pointer is by the time it is handled.
        var index = label.GetLinkIndexAt(e.Position);
        if (index < 0 || index >= label.Links.Count)
        {
            return;
        }

        DialogLinkHandler.ProcessLinkId(label.Links[index].Id, sender);
    }
}
