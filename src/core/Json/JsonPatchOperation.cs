/*
 * Models the six operations of a JSON Patch as small classes that are read from a JsonReader and
 * written to a JsonFragment. JsonPatchOperation.Parse gathers the members of one object and then
 * picks the class by its op, while each class writes itself back through ToJson, mostly with the
 * two shared helpers of the base. JsonPatchOperationUtil does the same for a whole array. The op
 * names appear both in Parse and in the classes, so the two places must agree.
 */
using System.Globalization;

namespace Corvane.Core.JsonUtil;

/// <summary>
/// One operation of a JSON Patch document, carried between JSON text and code; patches are never applied here.
/// </summary>
public abstract class JsonPatchOperation
{
    protected JsonPatchOperation(string? path) => Path = path;

    /// <summary>The target location as read; not parsed as a pointer.</summary>
    public string? Path { get; }

    /// <summary>
    /// Builds a new compact fragment on each call, so the caller may go on writing to it without
    /// changing this operation.
    /// </summary>
    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        ToJson(json);
        return json;
    }

    /// <summary>
    /// Writes one whole object at the current position of the fragment, so it can stand alone or as
    /// an element of an array.
    /// </summary>
    public abstract void ToJson(JsonFragment json);

    /// <summary>One operation object; none when the reader finds null. Members may come in any order.</summary>
    public static JsonPatchOperation? Parse(JsonReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!reader.ReadObjectStart())
        {
            return null;
        }

        // Stays empty when the member is missing, which leads to the FormatException at the end.
        var op = string.Empty;
        string? from = null;
        string? path = null;
        // Stays null both for a missing member and for a JSON null, and WriteWithValue writes
        // either as null.
        JsonFragment? value = null;
        // Each branch must consume the value of its member, or the next ReadKey would not stand at
        // a key. A repeated member replaces the earlier one, except that a null value leaves an
        // earlier value in place.
        while (reader.ReadKey() is { } key)
        {
            if (key.Equals("op"))
            {
                op = reader.ReadString()?.ToString()
                    ?? throw new InvalidOperationException("The \"op\" of a patch operation is null.");
            }
            else if (key.Equals("from"))
            {
                from = reader.ReadString()?.ToString();
            }
            else if (key.Equals("path"))
            {
                // An explicit null is refused, but a missing path is not: it stays null and is
                // passed to the operation.
                path = reader.ReadString()?.ToString()
                    ?? throw new InvalidOperationException("The \"path\" of a patch operation is null.");
            }
            else if (key.Equals("value"))
            {
                // Re-serialised through the object model, which also validates it.
                if (reader.ReadObject() is { } read)
                {
                    value = new JsonFragment(Json.Serialize(read), false);
                }
            }
            else
            {
                reader.IgnoreObject();
            }
        }

        // Names are matched by case, so "Add" is refused. Members that the chosen operation does
        // not use, such as from in an add, are dropped without notice.
        return op switch
        {
            "add" => new JsonPatchOperationAdd(path, value),
            "remove" => new JsonPatchOperationRemove(path),
            "replace" => new JsonPatchOperationReplace(path, value),
            "copy" => new JsonPatchOperationCopy(from, path),
            "move" => new JsonPatchOperationMove(from, path),
            "test" => new JsonPatchOperationTest(path, value),
            _ => throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Unexpected operation type: {0}", op)),
        };
    }

    private protected void WriteWithValue(JsonFragment json, string op, JsonFragment? value)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The 3 is the number of members written below, so change both together.
        json.ObjectBegin(3);
        json.Put("op", op);
        json.Put("path", Path);
        // Put throws on a null fragment, so a missing value needs its own call.
        if (value is null)
        {
            json.PutNull("value");
        }
        else
        {
            json.Put("value", value);
        }

        json.ObjectEnd();
    }

    /// <summary>
    /// Serves copy and move, whose objects differ only in op.
    /// </summary>
    private protected void WriteWithFrom(JsonFragment json, string op, string? from)
    {
        ArgumentNullException.ThrowIfNull(json);
        json.ObjectBegin(3);
        json.Put("op", op);
        json.Put("from", from);
        json.Put("path", Path);
        json.ObjectEnd();
    }
}

public sealed class JsonPatchOperationAdd(string? path, JsonFragment? value) : JsonPatchOperation(path)
{
    /// <summary>
    /// Holds the fragment that was passed in, not a copy, so later writes to that fragment show up
    /// in the output of this operation.
    /// </summary>
    public JsonFragment? Value { get; } = value;

    public override void ToJson(JsonFragment json) => WriteWithValue(json, "add", Value);
}

public sealed class JsonPatchOperationRemove(string? path) : JsonPatchOperation(path)
{
    public override void ToJson(JsonFragment json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Two members only, since a removal carries neither a value nor a source.
        json.ObjectBegin(2);
        json.Put("op", "remove");
        json.Put("path", Path);
        json.ObjectEnd();
    }
}

public sealed class JsonPatchOperationReplace(string? path, JsonFragment? value) : JsonPatchOperation(path)
{
    public JsonFragment? Value { get; } = value;

    public override void ToJson(JsonFragment json) => WriteWithValue(json, "replace", Value);
}

/// <summary>
/// The source comes before the target, as Parse passes them. Both are strings, so swapped arguments
/// would compile and reverse the copy.
/// </summary>
public sealed class JsonPatchOperationCopy(string? from, string? path) : JsonPatchOperation(path)
{
    public string? From { get; } = from;

    public override void ToJson(JsonFragment json) => WriteWithFrom(json, "copy", From);
}

public sealed class JsonPatchOperationMove(string? from, string? path) : JsonPatchOperation(path)
{
    public string? From { get; } = from;

    public override void ToJson(JsonFragment json) => WriteWithFrom(json, "move", From);
}

/// <summary>
/// Only carries the expected value; nothing here compares it with a document.
/// </summary>
public sealed class JsonPatchOperationTest(string? path, JsonFragment? value) : JsonPatchOperation(path)
{
    public JsonFragment? Value { get; } = value;

    public override void ToJson(JsonFragment json) => WriteWithValue(json, "test", Value);
}

public static class JsonPatchOperationUtil
{
    /// <summary>The operations of a JSON array at the start of the text; none for null. Text after the array is not read.</summary>
    public static List<JsonPatchOperation?>? Parse(string jsonStr)
    {
        ArgumentNullException.ThrowIfNull(jsonStr);
        // An exception from JsonPatchOperation.Parse is not caught here, so one bad operation
        // fails the whole call.
        return JsonReaderUtils.ParseList(new JsonReader(jsonStr, 0), JsonPatchOperation.Parse);
    }

    public static JsonFragment ToJson(IList<JsonPatchOperation?>? operations)
    {
        var json = new JsonFragment(false);
        ToJson(operations, json);
        return json;
    }

    /// <summary>
    /// A null list becomes JSON null. A null entry is written as null in its place, which keeps the
    /// other operations at their positions and the count given to ArrayBegin correct.
    /// </summary>
    public static void ToJson(IList<JsonPatchOperation?>? operations, JsonFragment json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (operations is null)
        {
            json.WriteNull();
            return;
        }

        json.ArrayBegin(operations.Count);
        foreach (var operation in operations)
        {
            if (operation is null)
            {
                json.WriteNull();
            }
            else
            {
                operation.ToJson(json);
            }
        }

        json.ArrayEnd();
    }
}
