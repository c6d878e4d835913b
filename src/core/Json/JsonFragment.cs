using System.Globalization;
using System.Text;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.JsonUtil;

/// <summary>A piece of JSON built in memory with the writer's interface, to compare, embed or turn into text.</summary>
public class JsonFragment : IJsonWriter, IEquatable<JsonFragment>
{
    private readonly StringWriter stringWriter;
    private readonly JsonWriter jsonWriter;

    public JsonFragment(bool prettyPrint)
    {
        stringWriter = new StringWriter(new StringBuilder(64), CultureInfo.InvariantCulture);
        jsonWriter = new JsonWriter(stringWriter, prettyPrint);
    }

    /// <summary>A fragment holding <paramref name="json"/>, validated, stripped of white space and re-laid out.</summary>
    public JsonFragment(string? json, bool prettyPrint)
        : this(prettyPrint) => jsonWriter.WriteSerialized(json ?? string.Empty);

    public override bool Equals(object? obj) => obj is JsonFragment other && Equals(other);

    public override int GetHashCode() => string.GetHashCode(ToString(), StringComparison.Ordinal);

    public override string ToString() => stringWriter.ToString();

    public virtual void WriteNull() => jsonWriter.WriteNull();

    public virtual void Write(bool b) => jsonWriter.Write(b);

    public virtual void Write(int i) => jsonWriter.Write(i);

    public virtual void Write(long l) => jsonWriter.Write(l);

    public virtual void Write(float f) => jsonWriter.Write(f);

    public virtual void Write(double d) => jsonWriter.Write(d);

    public virtual void Write(string? str) => jsonWriter.Write(str);

    public virtual void WriteSerialized(string str) => jsonWriter.WriteSerialized(str);

    public virtual void WriteSerialized(StringBuilder sb, bool validate) => jsonWriter.WriteSerialized(sb, validate);

    public virtual void PutNull(string key) => jsonWriter.PutNull(key);

    public virtual void Put(string key, bool b) => jsonWriter.Put(key, b);

    public virtual void Put(string key, int i) => jsonWriter.Put(key, i);

    public virtual void Put(string key, long l) => jsonWriter.Put(key, l);

    public virtual void Put(string key, float f) => jsonWriter.Put(key, f);

    public virtual void Put(string key, double d) => jsonWriter.Put(key, d);

    public virtual void Put(string key, string? str) => jsonWriter.Put(key, str);

    public virtual void PutSerialized(string key, string str) => jsonWriter.PutSerialized(key, str);

    public virtual void ArrayBegin(int length) => jsonWriter.ArrayBegin(length);

    public virtual void ArrayEnd() => jsonWriter.ArrayEnd();

    public virtual void ObjectBegin(int length) => jsonWriter.ObjectBegin(length);

    public virtual void ObjectEnd() => jsonWriter.ObjectEnd();

    public virtual void ObjectKey(string str) => jsonWriter.ObjectKey(str);

    public virtual bool Equals(JsonFragment? other) =>
        other is not null && string.Equals(ToString(), other.ToString(), StringComparison.Ordinal);

    /// <summary>Writes another fragment's text as one value, copied without validation.</summary>
    public void Write(JsonFragment json)
    {
        ArgumentNullException.ThrowIfNull(json);

        // Copying a buffer into itself would chase its own growing end.
        var source = ReferenceEquals(json, this) ? new StringBuilder(ToString()) : json.stringWriter.GetStringBuilder();
        jsonWriter.WriteSerialized(source, false);
    }

    public void Put(string key, JsonFragment json)
    {
        ArgumentNullException.ThrowIfNull(json);
        jsonWriter.ObjectKey(key);
        Write(json);
    }

    public void WriteTo(StringBuilder sb)
    {
        if (!Preconditions.NotNull(sb))
        {
            throw new ArgumentNullException(nameof(sb));
        }

        foreach (var chunk in stringWriter.GetStringBuilder().GetChunks())
        {
            sb.Append(chunk.Span);
        }
    }
}
