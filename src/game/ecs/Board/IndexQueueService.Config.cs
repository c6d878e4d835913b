using System.Text.Json.Serialization;

namespace Game.Ecs;

/// <summary>The next-object queue; its logic is in IndexQueueService.cs.</summary>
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
