/*
 * Collects JSON in memory by handing each writer call to a JsonWriter that writes into a
 * StringWriter. Both fields work on one buffer: text enters through the writer and leaves through
 * ToString, WriteTo or the Write of another fragment. The text can be read at any moment, finished
 * or not, so the caller must complete its arrays and objects first. Equality and hash code rest on
 * that text.
 */
using System.Globalization;
using System.Text;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.JsonUtil;

/// <summary>A piece of JSON built in memory with the writer's interface, to compare, embed or turn into text.</summary>
public class JsonFragment : IJsonWriter, IEquatable<JsonFragment>
{
    private readonly StringWriter _stringWriter;
    private readonly JsonWriter _jsonWriter;

    public JsonFragment(bool prettyPrint)
    {
        // The 64 is only the starting capacity; the builder grows as needed.
        _stringWriter = new StringWriter(new StringBuilder(64), CultureInfo.InvariantCulture);
        _jsonWriter = new JsonWriter(_stringWriter, prettyPrint);
    }

    /// <summary>A fragment holding <paramref name="json"/>, validated, stripped of white space and re-laid out.</summary>
    public JsonFragment(string? json, bool prettyPrint)
        : this(prettyPrint) => _jsonWriter.WriteSerialized(json ?? string.Empty);

    /// <summary>
    /// Goes through the virtual overload, so a subclass that overrides that one changes both.
    /// </summary>
    public override bool Equals(object? obj) => obj is JsonFragment other && Equals(other);

    /// <summary>
    /// Computed from the current text to agree with Equals. Each further write can change it, so do
    /// not write to a fragment while it is a key in a dictionary or set.
    /// </summary>
    public override int GetHashCode() => string.GetHashCode(ToString(), StringComparison.Ordinal);

    public override string ToString() => _stringWriter.ToString();

    public virtual void WriteNull() => _jsonWriter.WriteNull();

    public virtual void Write(bool b) => _jsonWriter.Write(b);

    public virtual void Write(int i) => _jsonWriter.Write(i);

    public virtual void Write(long l) => _jsonWriter.Write(l);

    public virtual void Write(float f) => _jsonWriter.Write(f);

    public virtual void Write(double d) => _jsonWriter.Write(d);

    public virtual void Write(string? str) => _jsonWriter.Write(str);

    public virtual void WriteSerialized(string str) => _jsonWriter.WriteSerialized(str);

    public virtual void WriteSerialized(StringBuilder sb, bool validate) => _jsonWriter.WriteSerialized(sb, validate);

    public virtual void PutNull(string key) => _jsonWriter.PutNull(key);

    public virtual void Put(string key, bool b) => _jsonWriter.Put(key, b);

    public virtual void Put(string key, int i) => _jsonWriter.Put(key, i);

    public virtual void Put(string key, long l) => _jsonWriter.Put(key, l);

    public virtual void Put(string key, float f) => _jsonWriter.Put(key, f);

    public virtual void Put(string key, double d) => _jsonWriter.Put(key, d);

    public virtual void Put(string key, string? str) => _jsonWriter.Put(key, str);

    public virtual void PutSerialized(string key, string str) => _jsonWriter.PutSerialized(key, str);

    /// <summary>
    /// The length is passed on as given; nothing here compares it with the elements that follow.
    /// </summary>
    public virtual void ArrayBegin(int length) => _jsonWriter.ArrayBegin(length);

    public virtual void ArrayEnd() => _jsonWriter.ArrayEnd();

    public virtual void ObjectBegin(int length) => _jsonWriter.ObjectBegin(length);

    public virtual void ObjectEnd() => _jsonWriter.ObjectEnd();

    public virtual void ObjectKey(string str) => _jsonWriter.ObjectKey(str);

    /// <summary>
    /// Compares text, not meaning: {"a":1,"b":2} differs from the same members in the other order,
    /// and so do two layouts of one value.
    /// </summary>
    public virtual bool Equals(JsonFragment? other) =>
        other is not null && string.Equals(ToString(), other.ToString(), StringComparison.Ordinal);

    /// <summary>Writes another fragment's text as one value, copied without validation.</summary>
    public void Write(JsonFragment json)
    {
        ArgumentNullException.ThrowIfNull(json);

        // Copying a buffer into itself would chase its own growing end.
        var source = ReferenceEquals(json, this) ? new StringBuilder(ToString()) : json._stringWriter.GetStringBuilder();
        _jsonWriter.WriteSerialized(source, false);
    }

    public void Put(string key, JsonFragment json)
    {
        // Checked before the key is written, or a null fragment would leave a key without a value
        // in the buffer.
        ArgumentNullException.ThrowIfNull(json);
        _jsonWriter.ObjectKey(key);
        Write(json);
    }

    public void WriteTo(StringBuilder sb)
    {
        if (!Preconditions.NotNull(sb))
        {
            throw new ArgumentNullException(nameof(sb));
        }

        // Copies the blocks of the builder directly, which saves building the one large string
        // that ToString would return.
        foreach (var chunk in _stringWriter.GetStringBuilder().GetChunks())
        {
            sb.Append(chunk.Span);
        }
    }
}
