namespace CommandSystem;

/// <summary>Progress of one tutorial ever started, stored with the player record.</summary>
public sealed class TutorialProgressionData
{
    /// <summary>The tutorial id: its command chain's asset name.</summary>
    public string TutorialName { get; set; } = string.Empty;

    /// <summary>The chain entry last reached; 0 when created.</summary>
    public int TutorialStep { get; set; }

    public bool IsComplete { get; set; }
}
