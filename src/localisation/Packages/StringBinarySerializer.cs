/*
 * Turns a LocPackage into a compact byte stream and back. Serialize walks the bundles and hands
 * each record to WriteRecord, while Deserialize copies the stream into memory, checks the version
 * and lets PackageReader build a new package, which is merged into the caller's only once it is
 * complete. The layout has no field tags, so reader and writer must handle the same fields in the
 * same order, and a change to one needs the matching change in the other.
 */
using System.Globalization;
using System.Text;
using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>Writes and reads text packages.</summary>
public interface IStringPackageSerializer
{
    void Serialize(LocPackage inputPackage, Locale? locale, Stream outputStream, ExportVariant exportVariant);

    /// <summary>Reads a package; with <paramref name="locPackage"/> given, merges into it and answers it.</summary>
    Result<LocPackage, DeserializationError> Deserialize(Stream? inputStream, string? bundleName, LocPackage? locPackage, ExportVariant exportVariant);
}

/// <summary>
/// The binary layout, version 1: the version, the string data (its length and bytes), then the bundles, each a
/// name and its keyed records. Integers are signed VLQs, names and keys length-prefixed UTF-8.
/// </summary>
public sealed class StringBinarySerializer : IStringPackageSerializer
{
    /// <summary>
    /// Written first and compared for equality on reading, so raising it makes packages with the
    /// former number fail as WrongVersion.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Writes no byte order mark, and replaces malformed bytes on reading instead of throwing, so a
    /// badly encoded name does not by itself make Deserialize fail.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public void Serialize(LocPackage inputPackage, Locale? locale, Stream outputStream, ExportVariant exportVariant)
    {
        ArgumentNullException.ThrowIfNull(inputPackage);
        ArgumentNullException.ThrowIfNull(outputStream);
        // Disposing the writer flushes it before the profiler hook below runs, and leaveOpen keeps
        // the caller's stream usable afterwards.
        using (var writer = new BinaryWriter(outputStream, Utf8, leaveOpen: true))
        {
            var data = inputPackage.StringData ?? [];
            writer.WriteVLQ(Version);
            writer.WriteVLQ(data.Length);
            writer.Write(data);
            writer.WriteVLQ(inputPackage.Bundles.Count);
            foreach (var (name, bundle) in inputPackage.Bundles)
            {
                // BinaryWriter prefixes a string with its byte length as an unsigned 7-bit
                // integer, not as a signed VLQ: 100 is the single byte 0x64 here but 0xA4 0x01
                // from WriteVLQ. ReadText decodes this form, so the two must not be mixed.
                writer.Write(name);
                writer.WriteVLQ(bundle.Strings.Count);
                foreach (var (key, record) in bundle.Strings)
                {
                    writer.Write(key);
                    WriteRecord(writer, record);
                }
            }
        }

        StorageProfiler.RegisterStorageOutputTransfer(outputStream);
    }

    /// <summary>
    /// Never throws on what the stream holds: a short, corrupt or hostile package is <c>InvalidFormat</c> and a
    /// foreign version <c>WrongVersion</c>; either way <paramref name="locPackage"/> is left as it was.
    /// </summary>
    public Result<LocPackage, DeserializationError> Deserialize(
        Stream? inputStream, string? bundleName, LocPackage? locPackage, ExportVariant exportVariant)
    {
        if (inputStream is null)
        {
            return Result<LocPackage, DeserializationError>.Error(
                DeserializationError.InvalidFormat, "StringBinarySerializer.Deserialize: null inputStream");
        }

        LocPackage read;
        try
        {
            // The rest of the stream is copied first because the count checks need to know how
            // many bytes remain, which a stream that cannot seek would not tell. Disposing the
            // reader closes only the copy; inputStream stays open.
            using var reader = new PackageReader(ReadAll(inputStream));
            var version = reader.ReadInt();
            StorageProfiler.RegisterStorageInputTransfer(inputStream);
            if (version != Version)
            {
                return Result<LocPackage, DeserializationError>.Error(
                    DeserializationError.WrongVersion,
                    string.Format(CultureInfo.InvariantCulture, "Expected locale version {0}, found {1}", Version, version));
            }

            read = reader.ReadPackage();
        }
        catch (Exception e) when (e is EndOfStreamException or OverflowException or InvalidDataException or IOException)
        {
            // A truncated stream arrives here as EndOfStreamException, an oversized VLQ as
            // OverflowException, a failed check in PackageReader as InvalidDataException and a
            // failing source as IOException. Exceptions of other kinds pass through to the caller.
            return Result<LocPackage, DeserializationError>.Error(
                DeserializationError.InvalidFormat, "StringBinarySerializer.Deserialize: " + e.Message, null, e);
        }

        if (locPackage is null)
        {
            return Result<LocPackage, DeserializationError>.Success(read);
        }

        // Merging last is what keeps the caller's package unchanged when reading fails part of the
        // way.
        locPackage.Merge(read);
        return Result<LocPackage, DeserializationError>.Success(locPackage);
    }

    /// <summary>
    /// The order of fields here is the one ReadRecord expects. A null list is written as count 0,
    /// and the reader leaves a list unset on 0, so null and empty cannot be told apart after a
    /// round trip.
    /// </summary>
    private static void WriteRecord(BinaryWriter writer, LocString record)
    {
        writer.WriteVLQ(record.Value);
        writer.WriteVLQ(record.Attributes.Value);
        var replacements = record.ReplacementAttributes ?? [];
        writer.WriteVLQ(replacements.Length);
        foreach (var word in replacements)
        {
            writer.WriteVLQ(word.Value);
        }

        var variations = record.Variations ?? [];
        writer.WriteVLQ(variations.Length);
        foreach (var variation in variations)
        {
            var words = variation.Attributes ?? [];
            writer.WriteVLQ(words.Length);
            foreach (var word in words)
            {
                writer.WriteVLQ(word.Value);
            }

            writer.WriteVLQ(variation.StringValue);
        }

        var named = record.NamedParameters;
        writer.WriteVLQ(named?.Count ?? 0);
        if (named is not null)
        {
            foreach (var (name, index) in named)
            {
                writer.Write(name);
                writer.WriteVLQ(index);
            }
        }
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Reads the layout from bytes in memory and checks every count, length and offset against what is left,
    /// so nothing a file claims is allocated or read beyond its end.
    /// </summary>
    private sealed class PackageReader(byte[] bytes) : IDisposable
    {
        private readonly BinaryReader _reader = new(new MemoryStream(bytes, writable: false), Utf8);
        /// <summary>
        /// ReadPackage must set this before it reads any record, because ReadOffset uses it as the
        /// upper bound.
        /// </summary>
        private int _dataLength;

        private long Left => _reader.BaseStream.Length - _reader.BaseStream.Position;

        public int ReadInt() => _reader.ReadVLQInt32();

        public LocPackage ReadPackage()
        {
            _dataLength = ReadCount("string data length", 1);
            var package = new LocPackage { StringData = _reader.ReadBytes(_dataLength) };
            // A bundle takes at least two bytes: the length of its name and its key count.
            var bundleCount = ReadCount("bundle count", 2);
            package.Bundles = new Dictionary<string, LocBundle>(bundleCount, StringComparer.Ordinal);
            for (var b = 0; b < bundleCount; b++)
            {
                // A fresh bundle is assigned through the indexer, so a repeated name replaces the
                // earlier bundle rather than joining it.
                var bundle = new LocBundle();
                package.Bundles[ReadText("bundle name")] = bundle;
                // Six one-byte items are the least a keyed record can take: key length, text
                // offset, attributes, and the replacement, variation and parameter counts. Adding
                // a field to the layout raises this minimum.
                var keyCount = ReadCount("key count", 6);
                for (var s = 0; s < keyCount; s++)
                {
                    var key = ReadText("key");
                    bundle.Strings[key] = ReadRecord();
                }
            }

            return package;
        }

        public void Dispose() => _reader.Dispose();

        private LocString ReadRecord()
        {
            // Initialisers run in written order, so the offset is read before the attributes, as
            // WriteRecord wrote them.
            var record = new LocString { Value = ReadOffset(), Attributes = new LocStringAttributes(ReadInt()) };
            var replacementCount = ReadCount("replacement count", 1);
            if (replacementCount > 0)
            {
                record.ReplacementAttributes = ReadWords(replacementCount);
            }

            // A variation needs at least its word count and its text offset.
            var variationCount = ReadCount("variation count", 2);
            if (variationCount > 0)
            {
                record.Variations = new LocVariationEntry[variationCount];
                for (var v = 0; v < variationCount; v++)
                {
                    var wordCount = ReadCount("variation word count", 1);
                    var words = wordCount > 0 ? ReadWords(wordCount) : null;
                    record.Variations[v] = new LocVariationEntry(words, ReadOffset());
                }
            }

            var namedCount = ReadCount("named parameter count", 2);
            if (namedCount > 0)
            {
                record.NamedParameters = new Dictionary<string, int>(namedCount, StringComparer.Ordinal);
                for (var p = 0; p < namedCount; p++)
                {
                    var name = ReadText("parameter name");
                    // The index follows its name directly; a negative one is refused, and a
                    // repeated name keeps the last index.
                    var index = ReadInt();
                    if (index < 0)
                    {
                        throw Invalid("negative index {0} of named parameter '{1}'", index, name);
                    }

                    record.NamedParameters[name] = index;
                }
            }

            return record;
        }

        private LocStringAttributes[] ReadWords(int count)
        {
            var words = new LocStringAttributes[count];
            for (var i = 0; i < count; i++)
            {
                words[i] = new LocStringAttributes(ReadInt());
            }

            return words;
        }

        // Each element takes at least minimumBytes, so a count the rest of the stream cannot hold is a lie.
        private int ReadCount(string what, int minimumBytes)
        {
            var count = ReadInt();
            // The product is taken as long because it can exceed an int: a claimed 1,000,000,000
            // keys at 6 bytes needs 6,000,000,000. With 40 bytes left, 6 keys (36 bytes) pass and
            // 7 (42 bytes) are refused, before anything is allocated for them.
            if (count < 0 || (long)count * minimumBytes > Left)
            {
                throw Invalid("{0} {1} with {2} bytes left", what, count, Left);
            }

            return count;
        }

        private int ReadOffset()
        {
            var offset = ReadInt();
            // With 100 bytes of string data, offsets 0 to 99 pass. When there is no string data
            // every offset fails, so such a package can hold no records.
            if (offset < 0 || offset >= _dataLength)
            {
                throw Invalid("text offset {0} outside the {1} bytes of string data", offset, _dataLength);
            }

            return offset;
        }

        private string ReadText(string what)
        {
            ulong length = 0;
            var shift = 0;
            byte next;
            do
            {
                next = _reader.ReadByte();
                // Groups of seven bits arrive least significant first: 0xAC 0x02 gives 44 + (2 <<
                // 7) = 300.
                length |= (ulong)(next & 127) << shift;
                shift += 7;
                // The length is tested after each byte, while the ulong still has room for the
                // next group. The shift test ends a run of zero padding: a sixth byte that asks
                // for another is refused.
                if (length > int.MaxValue || (shift > 35 && (next & 128) != 0))
                {
                    throw Invalid("{0} length beyond 32 bits", what);
                }
            }
            while ((next & 128) != 0);

            // The length counts bytes, not characters, so it can be compared with Left directly.
            // ReadBytes would otherwise return a shorter array without an error.
            if ((long)length > Left)
            {
                throw Invalid("{0} length {1} with {2} bytes left", what, length, Left);
            }

            return Utf8.GetString(_reader.ReadBytes((int)length));
        }

        private static InvalidDataException Invalid(string format, params object[] args) =>
            new(string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
