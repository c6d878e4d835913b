/*
 * Holds plain settings; DropPointService reads those for aiming, refilling and the low-moves
 * notice at the moment of use, so a change during play applies from the next read.
 */
namespace Game.Ecs;

/// <summary>The drop point; its logic is in DropPointService.cs.</summary>
public partial class DropPointService
{
    /// <summary>Drop point settings, game-wide.</summary>
    public sealed class Config
    {
        public float NewDropSpawnDelay { get; set; } = 0.5f;

        public bool ResetToCenterAfterDrop { get; set; }

        public bool UseInputDeltaScaling { get; set; }

        /// <summary>
        /// Has an effect only while UseInputDeltaScaling is on: an aim then begins with one jump to
        /// the pointer, and the deltas count from there.
        /// </summary>
        public bool RetainTapPositioningWithInputDeltaScaling { get; set; }

        public float DeltaScaling { get; set; } = 1f;

        public int LowMovesThreshold { get; set; } = 10;

        public string LowMovesToastText { get; set; } = "<color=\"red\"> {0} </color> moves remaining!";

        public int LowTimeSecondsThreshold { get; set; } = 20;

        public string LowTimeToastText { get; set; } = "<color=\"red\"> {0} </color> seconds remaining!";

        public int LowTimeSecondsFlashing { get; set; } = 10;

        public float ToastDuration { get; set; } = 2f;

        public bool ShowToastOnce { get; set; } = true;
    }
}
