namespace Game.Session;

/// <summary>The level's end conditions; its logic is in EndConditionService.cs.</summary>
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
