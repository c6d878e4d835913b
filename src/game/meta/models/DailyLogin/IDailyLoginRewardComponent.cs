using System.Numerics;

namespace Game.Meta.Models;

/// <summary>A day tile of the daily login popup: where its reward icon is, so the claimed reward flies from there.</summary>
public interface IDailyLoginRewardComponent
{
    /// <summary>The world position of the tile's reward icon.</summary>
    Vector3 GetIconPosition();
}
