using System.Text.Json.Serialization;

namespace Game.Ecs
{
    /// <summary>The next-object queue; its service logic comes with the drop point.</summary>
    public partial class IndexQueueService
    {
        /// <summary>A level's next-object queue settings.</summary>
        public sealed class Config
        {
            [JsonRequired]
            public BaseIndexProvider IndexProvider { get; set; } = null!;

            public int QueueCapacity { get; set; }

            public string ChainId { get; set; } = "FRUIT";
        }
    }

    /// <summary>The drop point; its service logic comes with the drop point.</summary>
    public partial class DropPointService
    {
        /// <summary>Drop point settings, game-wide.</summary>
        public sealed class Config
        {
            public float NewDropSpawnDelay { get; set; } = 0.5f;

            public bool ResetToCenterAfterDrop { get; set; }

            public bool UseInputDeltaScaling { get; set; }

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
}

namespace Game.Session
{
    /// <summary>The level's end conditions; its service logic comes with the session.</summary>
    public partial class EndConditionService
    {
        /// <summary>A level's move and time limits; -1 is no limit.</summary>
        public sealed class Config
        {
            public bool IsMovesLimited { get; set; }

            public int MoveLimit { get; set; } = -1;

            public bool IsTimeLimited { get; set; }

            public float TimeLimit { get; set; } = -1f;
        }
    }

    /// <summary>The gameplay effects; its service logic comes with the session's effects.</summary>
    public partial class GameplayVfxService
    {
        /// <summary>Combo effect settings. Templates are named by their registered keys.</summary>
        public sealed class Config
        {
            public string? DooberParticlePrefab { get; set; }

            public int MinComboToShow { get; set; } = 2;

            public float TimeoutLimit { get; set; } = 3f;

            public bool IsSingleMove { get; set; } = true;

            public bool IsRandomVFX { get; set; } = true;

            public string? ComboVFX { get; set; }

            public string? scoreAndComboCounterVfx { get; set; }

            public float ComboCounterLifetime { get; set; } = 0.5f;

            /// <summary>One entry per combo size from <see cref="MinComboToShow"/> up.</summary>
            public List<Game.Ecs.ScoreAndComboFeedbackSetupData> ComboFeedbackDataList { get; set; } = [];

            public string? ObjectiveAchievedStickerVFX { get; set; }

            public float ObjectiveAchievedLifetime { get; set; } = 1f;

            public float InGameScoreOffset { get; set; }
        }
    }
}
