namespace Tarnwell.UIService;

/// <summary>
/// Modal windows drawn outside the scene's canvas tree (the compliance dialogs): while one is open the back key is
/// its own and no screen beneath it moves.
/// </summary>
public interface IModalBackKey
{
    /// <summary>Whether a modal window is on screen.</summary>
    bool IsOpen { get; }

    /// <summary>Gives the back key to the open window: a dismissible one closes, another swallows it. False when none is open.</summary>
    bool TakeBack();
}
