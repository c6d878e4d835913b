using Tumbleberry.Platform.Engine;

namespace Game.Scripts.TEMP;

/// <summary>A stand-in back button of early screens; it does nothing.</summary>
public sealed class TempBackButton : Behaviour;
