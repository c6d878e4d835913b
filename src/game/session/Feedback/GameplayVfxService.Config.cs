using Game.Ecs;

namespace Game.Session;

/// <summary>The gameplay effects; its logic is in GameplayVfxService.cs.</summary>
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
        public List<ScoreAndComboFeedbackSetupData> ComboFeedbackDataList { get; set; } = [];

        public string? ObjectiveAchievedStickerVFX { get; set; }

        public float ObjectiveAchievedLifetime { get; set; } = 1f;

        public float InGameScoreOffset { get; set; }
    }
}
