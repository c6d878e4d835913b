using Tarnwell.Audio;

namespace Game.Session;

/// <summary>The level session; its logic is in GameplayManager.cs.</summary>
public partial class GameplayManager
{
    /// <summary>
    /// The session's settings. The level scene binds its own; the project-wide default record is the one the
    /// level-start pop-in reads.
    /// </summary>
    public sealed class Config
    {
        public BgmData? Bgm { get; set; }

        public BgmTransitionData? BgmTransition { get; set; }

        /// <summary>Seconds the layout pop-in may take.</summary>
        public float MaxTimeForPopIn { get; set; } = 1.5f;

        /// <summary>Seconds between two pops of the layout pop-in.</summary>
        public float TimeBetweenLayoutObjectsPopIn { get; set; } = 0.1f;
    }
}
