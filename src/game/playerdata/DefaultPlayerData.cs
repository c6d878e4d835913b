namespace Game.Services;

/// <summary>Starting values of a new player (a configuration asset). Only the name is read by the record.</summary>
public sealed class DefaultPlayerData
{
    public string DefaultPlayerName { get; set; } = string.Empty;

    public int InitialLivesAmount { get; set; }

    public int InitialChallengeAttemptsAmount { get; set; }

    public int DefaultSoftCurrency { get; set; }

    public int DefaultStars { get; set; }

    public int DefaultHammer { get; set; }

    public int DefaultShake { get; set; }

    public int DefaultFertilizer { get; set; }

    public int EndlessModeHighScoreEntries { get; set; }
}
