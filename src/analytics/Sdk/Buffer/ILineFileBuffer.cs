namespace Tarnwell.Analytics;

/// <summary>What the SDK client and the tests see of every line buffer kind besides the buffer contract.</summary>
internal interface ILineFileBuffer : IBuffer
{
    string FilePath { get; }

    /// <summary>The buffered events' JSON, head first.</summary>
    IReadOnlyList<string> BufferedEvents();

    /// <summary>When the timed retry of a failed upload is due; none while no upload has failed since the last success.</summary>
    DateTimeOffset? RetryAt { get; }

    /// <summary>After the SDK's data was deleted: the buffer keeps and writes nothing more, so no file comes back.</summary>
    void DiscardStorage();
}
