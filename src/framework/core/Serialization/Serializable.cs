using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Serialization;

public interface IJsonSerializable<T>
{
    string? ToJson();

    T FromJson(string value);
}

/// <summary>Base of the framework's JSON records.</summary>
public abstract class SerializableBaseObject : IJsonSerializable<SerializableBaseObject>
{
    /// <summary>The category logger of the run-time class.</summary>
    protected Logger _logger => Logger.Factory.Create(GetType());

    /// <summary>Compact JSON of the object, or null (and an Error line) when it cannot be written.</summary>
    public virtual string? ToJson()
    {
        try
        {
            return JsonSerializer.Serialize(this, GetType(), JsonExtensions.Options);
        }
        catch (Exception exception)
        {
            _logger.Error("Unable to serialize object type {0}", GetType().FullName, exception);
            return null;
        }
    }

    /// <summary>
    /// Fills this object's members from the JSON text (members absent from it keep their values) and
    /// returns this object; unreadable JSON raises <see cref="TWCoreErrors.JsonParseError"/>.
    /// </summary>
    public virtual SerializableBaseObject FromJson(string value)
    {
        try
        {
            JsonExtensions.Populate(this, value);
            return this;
        }
        catch (Exception exception)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.JsonParseError, exception);
        }
    }

    /// <summary>Runs <see cref="FromJson"/> in a guard: false (and an Error line) when it fails.</summary>
    public virtual bool PopulateFromJson(string json)
    {
        try
        {
            FromJson(json);
            return true;
        }
        catch (Exception exception)
        {
            _logger.Error("An exception occured during populating from JSON.", exception);
            return false;
        }
    }
}

/// <summary>Typed JSON reading and writing that logs failures instead of throwing.</summary>
public static class JsonExtensions
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(JsonExtensions));

    /// <summary>The one set of serializer settings every framework record is written and read with.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>Compact JSON of the value, written as its run-time type; null (and an Error line) on failure.</summary>
    public static string? Serialize<T>(T data)
    {
        try
        {
            return JsonSerializer.Serialize(data, data?.GetType() ?? typeof(T), Options);
        }
        catch (Exception exception)
        {
            Log.Error("Unable to serialize object type {0}", data?.GetType().FullName ?? typeof(T).FullName, exception);
            return null;
        }
    }

    /// <summary>The value read from JSON, or the type's default (and an Error line) when it cannot be read.</summary>
    public static T? Deserialize<T>(string? data)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(data!, Options);
        }
        catch (Exception exception)
        {
            Log.Error("Unable to deserialize json string {0}", data, exception);
            return default;
        }
    }

    /// <summary>Sets each writable member named in the JSON object, in any case; members it does not name are left alone.</summary>
    internal static void Populate(object target, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var typeInfo = Options.GetTypeInfo(target.GetType());
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("Expected a JSON object, found " + document.RootElement.ValueKind + ".");
        }

        // Every value is read before any is set, so unreadable JSON leaves the object as it was.
        var updates = new List<(Action<object, object?> Set, object? Value)>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // Names match without regard to case, as answers of services spell them as they like; an exact match wins.
            var property = typeInfo.Properties.FirstOrDefault(p => p.Name == member.Name)
                ?? typeInfo.Properties.FirstOrDefault(p => string.Equals(p.Name, member.Name, StringComparison.OrdinalIgnoreCase));
            if (property?.Set is { } set)
            {
                updates.Add((set, member.Value.Deserialize(property.PropertyType, Options)));
            }
        }

        foreach (var (set, value) in updates)
        {
            set(target, value);
        }
    }
}
