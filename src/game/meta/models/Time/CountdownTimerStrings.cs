namespace Game.Meta.Models;

/// <summary>The parts of a countdown as shown: "1d", "2h", "3m", "4s".</summary>
public readonly record struct CountdownTimerStrings(string Days, string Hours, string Minutes, string Seconds, bool IsZeroTimeLeft);
