using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

// The typed requests: each builds its dialog's options when it is made, adapts the caller's callbacks where the
// dialog's result does not fit them, and queues an opener at the front or the back.
public partial class DialogManager
{
    /// <summary>The text service the dialogs are localised with.</summary>
    public ILocalization Localization => _localization;

    /// <summary>The window on the engine the queue loads its root from.</summary>
    public IPlatformLayer PlatformLayer => _platformLayer;
}
