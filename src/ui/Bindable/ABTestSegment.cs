namespace Game.DataBinding;

/// <summary>The player's A/B segment, stored in the player record as its integer.</summary>
public enum ABTestSegment
{
    None = 0,
    SegmentA = 1,
    SegmentB = 2,
    SegmentC = 3,
}
