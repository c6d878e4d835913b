namespace Tarnwell.Analytics;

/// <summary>Decides, once, which events of a buffer file are loaded at start.</summary>
internal interface IBufferLoadFilter
{
    /// <summary>Before the load: the test each event read must pass to be kept, or none to keep every one.</summary>
    Func<Event, bool>? Begin();

    /// <summary>After the load, with how many events were left out and a write of the loaded list (true once written).</summary>
    void End(int refused, Func<bool> rewrite);
}
