namespace Tarnwell.Framework.Services.Persistence.Adapters;

/// <summary>A report that a shadow adapter disagreed with the answer a read gave for a key.</summary>
public sealed class AdapterFailedEventArgs : EventArgs
{
    public AdapterFailedEventArgs(IReadOnlyDictionary<string, object?> payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        Payload = payload;
    }

    public IReadOnlyDictionary<string, object?> Payload { get; }
}
