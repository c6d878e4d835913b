/*
 * Checks the line-based file readers and writers, plain and AES-encrypted, against real files in a
 * temporary folder. The plain tests pin the exact bytes on disk and how sync and async reads share
 * one position. The encrypted tests decrypt what the writer wrote with the platform's own AES, or
 * read it back through the reader, in one test after damaging a line on purpose. A log watch on
 * the encrypted reader shows how skipped lines are reported. xUnit builds a new instance per test,
 * so folder and log start fresh.
 */
using System.Security.Cryptography;
using System.Text;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.FileSystem;

public sealed class PlainLineFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Lines_are_written_as_utf8_with_newlines_and_read_back_in_order()
    {
        var path = _folder.Write("lines", "an older, longer content that the writer truncates");
        using (var writer = new LocalFileWriter(path))
        {
            writer.WriteLine("first ✓");
            await writer.WriteLineAsync(string.Empty);
            writer.WriteLine("third");

            // Flushed per line: a reader sees them before the writer closes.
            Assert.Equal("first ✓\n\nthird\n", File.ReadAllText(path));
        }

        // ReadAllText would swallow a byte order mark, so the raw bytes are compared too; GetBytes
        // adds none, which means the writer must not either.
        Assert.Equal(Encoding.UTF8.GetBytes("first ✓\n\nthird\n"), File.ReadAllBytes(path));
        using var reader = new LocalFileReader(path);
        Assert.True(reader.IsAvailable());
        Assert.Equal("first ✓", reader.ReadLine());
        Assert.Equal(string.Empty, await reader.ReadLineAsync());
        // Picks up after the two lines already read and keeps the final newline. Past the end the
        // reads give null, while the blank line above gave an empty string.
        Assert.Equal("third\n", reader.ReadToEnd());
        Assert.Null(reader.ReadLine());
        Assert.Null(reader.ReadToEnd());
        Assert.Null(await reader.ReadToEndAsync());
    }

    [Fact]
    public async Task A_reader_of_a_missing_file_is_unavailable_and_reads_nothing()
    {
        using var reader = new LocalFileReader(_folder["missing"]);

        Assert.False(reader.IsAvailable());
        Assert.Null(reader.ReadLine());
        Assert.Null(reader.ReadToEnd());
        Assert.Null(await reader.ReadLineAsync());
        Assert.Null(await reader.ReadToEndAsync());
        reader.Close();
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class EncryptedLineFileTests : IDisposable
{
    // The callers' own settings in real use; any 128-bit key and IV do here.
    private const string Key = "000102030405060708090a0b0c0d0e0f";
    private static readonly byte[] Iv = Convert.FromHexString("f0e0d0c0b0a090807060504030201000");

    private readonly TempFolder _folder = new();
    private readonly LogWatch _log = new(typeof(EncryptedLocalReader));

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Records_round_trip_and_each_line_is_base64_of_aes_cbc()
    {
        // Whitespace-only and null records are stored as empty lines, while outer spaces around
        // text survive. The 100 characters pad to 112 bytes, so that record spans seven AES
        // blocks.
        string?[] records = ["{\"event\":\"level_start\"}", "  padded  ", "ünïcødé ✓", "   ", null, new string('x', 100)];
        var path = _folder["buffer"];
        using (var writer = new EncryptedLocalWriter(path, Key, Iv))
        {
            foreach (var record in records)
            {
                writer.WriteLine(record);
            }
        }

        var lines = File.ReadAllText(path).Split('\n');
        // The newline after the last record makes Split yield one more, empty element: 6 records
        // give 7.
        Assert.Equal(records.Length + 1, lines.Length);
        Assert.Equal(string.Empty, lines[^1]);
        using var aes = Aes.Create();
        aes.Key = Convert.FromHexString(Key);
        for (var i = 0; i < records.Length; i++)
        {
            var expected = string.IsNullOrWhiteSpace(records[i]) ? string.Empty : records[i];
            // ISO10126 pads with random bytes, so the ciphertext can't be compared with a fixed
            // text and is decrypted instead. Each line starts again from the same IV and so
            // decrypts without the lines before it.
            var plain = lines[i].Length == 0 ? [] : aes.DecryptCbc(Convert.FromBase64String(lines[i]), Iv, PaddingMode.ISO10126);
            Assert.Equal(expected, Encoding.UTF8.GetString(plain));
        }

        using var reader = new EncryptedLocalReader(path, Key, Iv);
        foreach (var record in records)
        {
            Assert.Equal(string.IsNullOrWhiteSpace(record) ? string.Empty : record, reader.ReadLine());
        }

        Assert.Null(reader.ReadLine());
    }

    [Fact]
    public void Reading_to_the_end_joins_the_records_without_a_final_newline()
    {
        var path = Write("pair", "a", "b");
        var empty = Write("empty");

        using var pair = new EncryptedLocalReader(path, Key, Iv);
        using var none = new EncryptedLocalReader(empty, Key, Iv);
        using var missing = new EncryptedLocalReader(_folder["missing"], Key, Iv);

        Assert.Equal("a\nb", pair.ReadToEnd());
        Assert.Null(none.ReadToEnd());
        Assert.Null(missing.ReadToEnd());
    }

    /// <summary>
    /// The rows fail for different reasons: '!' is outside the base64 alphabet, 10 bytes are not a
    /// whole 16-byte block, and 22 characters without padding are not a multiple of 4. The first
    /// and last raise FormatException, the middle one CryptographicException.
    /// </summary>
    public static TheoryData<string, string> CorruptLines => new()
    {
        { "not base64", "this is not base64 at all!" },
        { "partial block", Convert.ToBase64String(new byte[10]) },
        { "cut short", "QUJDREVGR0hJSktMTU5PUA" },
    };

    [Theory]
    [MemberData(nameof(CorruptLines))]
    public async Task A_corrupt_line_is_skipped_with_an_error_and_the_lines_after_it_are_kept(string damage, string corrupt)
    {
        var path = Write("damaged", "before", "placeholder", "after", "last");
        var lines = File.ReadAllLines(path);
        // Index 1 is the line the reader reports as 2, since it counts from one.
        lines[1] = corrupt;
        File.WriteAllLines(path, lines);

        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            Assert.Equal("before\nafter\nlast", reader.ReadToEnd());
        }

        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            Assert.Equal("before", reader.ReadLine());
            // Asking for one line passes over the corrupt one and returns the next good line, so
            // this reader logs its error although it stops before "last".
            Assert.Equal("after", await reader.ReadLineAsync());
        }

        using (var reader = new EncryptedLocalReader(path, Key, Iv))
        {
            Assert.Equal("before\nafter\nlast", await reader.ReadToEndAsync());
        }

        var errors = _log.RecordsAt(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal([2, path], e.Args.Take(2)));
        Assert.True(errors.All(e => e.Exception is FormatException or CryptographicException), damage);

        // A caller that tells of the whole file itself leaves the skip to the log.
        using (var reader = new EncryptedLocalReader(path, Key, Iv) { CallerReportsSkips = true })
        {
            Assert.Equal("before\nafter\nlast", reader.ReadToEnd());
        }

        // The skip moves from Error to Info with the same leading arguments, so the error count
        // stays at 3, one for each reader above.
        Assert.Equal(3, _log.RecordsAt(LogLevel.Error).Count());
        Assert.Equal([2, path], Assert.Single(_log.RecordsAt(LogLevel.Info)).Args.Take(2));
    }

    [Fact]
    public async Task The_asynchronous_calls_encrypt_and_decrypt_too()
    {
        var path = _folder["async"];
        using (var writer = new EncryptedLocalWriter(path, Key, Iv))
        {
            await writer.WriteLineAsync("secret record");
        }

        Assert.DoesNotContain("secret", File.ReadAllText(path), StringComparison.Ordinal);
        using var reader = new EncryptedLocalReader(path, Key, Iv);
        Assert.Equal("secret record", await reader.ReadLineAsync());
    }

    [Fact]
    public void A_writer_with_a_bad_key_leaves_the_existing_file_alone()
    {
        var path = Write("kept", "a record that must survive");
        var before = File.ReadAllBytes(path);

        // Two bytes are no valid AES key. The writer has to reject it before it opens the file for
        // writing, or the old record would be truncated away.
        Assert.ThrowsAny<CryptographicException>(() => new EncryptedLocalWriter(path, "0011", Iv));

        Assert.Equal(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The writer is disposed on return, which closes the file, so callers can read or change it at
    /// once.
    /// </summary>
    private string Write(string name, params string[] records)
    {
        var path = _folder[name];
        using var writer = new EncryptedLocalWriter(path, Key, Iv);
        foreach (var record in records)
        {
            writer.WriteLine(record);
        }

        return path;
    }
}
