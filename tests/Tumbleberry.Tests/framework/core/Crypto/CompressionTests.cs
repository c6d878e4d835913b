/*
 * Checks the compressed text envelope: base64 over a four-byte little-endian length followed by a
 * gzip stream. One test reads the stream with the external gzip program, so the format is judged
 * by an independent decoder and not just by a round trip. The others alter a good envelope through
 * small byte helpers and expect a refusal, or probe the length limit and the empty form.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Tarnwell.Framework.Core.Compression;

namespace Tumbleberry.Tests.Framework.Core.Crypto;

public class CompressionTests
{
    /// <summary>
    /// The last text is 35 bytes repeated 4000 times, 140,000 bytes, which is large enough to need
    /// many reads.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        string.Empty,
        "hello",
        "ünïcødé ✓ 😀 русский Türkçe",
        string.Concat(Enumerable.Repeat("{\"event\":\"level_start\",\"level\":12}\n", 4000)),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_envelope_is_a_length_and_a_gzip_stream_that_gunzip_reads(string text)
    {
        var envelope = Convert.FromBase64String(CompressUtils.CompressGzip(text));
        var raw = Encoding.UTF8.GetBytes(text);

        // The length counts UTF-8 bytes, not characters, so the accented text would expose a
        // mix-up.
        Assert.Equal(raw.Length, BinaryPrimitives.ReadInt32LittleEndian(envelope));
        Assert.Equal(raw, Gunzip(envelope[4..]));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_round_trips(string text)
    {
        Assert.Equal(text, CompressUtils.DecompressGzip(CompressUtils.CompressGzip(text)));
    }

    /// <summary>
    /// A gzip stream ends with the uncompressed size in four bytes. Forging that field together
    /// with the envelope length shows that comparing the two is not enough. Cutting six bytes
    /// removes most of the eight-byte trailer.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "length one more than the data", e => WithLength(e, BinaryPrimitives.ReadInt32LittleEndian(e) + 1) },
        { "negative length", e => WithLength(e, -1) },
        { "huge length, trailer forged to agree", e => WithTrailerSize(WithLength(e, int.MaxValue), int.MaxValue) },
        { "length and trailer forged alike", e => WithTrailerSize(WithLength(e, 5000), 5000) },
        { "cut short", e => e[..^6] },
        { "too short for gzip", e => e[..8] },
        { "not gzip", e => [.. e[..4], .. new byte[e.Length - 4]] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_envelopes_are_refused_before_a_buffer_is_made(string damage, Func<byte[], byte[]> spoil)
    {
        // The text is 43 bytes long, so the first damaged case claims 44.
        var envelope = Convert.FromBase64String(CompressUtils.CompressGzip("a text of forty-four bytes, give or take it"));

        var spoiled = Convert.ToBase64String(spoil(envelope));

        var error = Record.Exception(() => CompressUtils.DecompressGzip(spoiled));
        Assert.True(error is InvalidDataException, damage + ": " + error);
    }

    [Fact]
    public void The_bound_on_the_length_is_inclusive()
    {
        var text = new string('x', 100);
        var envelope = CompressUtils.CompressGzip(text);

        // One hundred ASCII characters are 100 bytes: a limit of 100 passes and 99 fails.
        Assert.Equal(text, CompressUtils.DecompressGzip(envelope, 100));
        Assert.Throws<InvalidDataException>(() => CompressUtils.DecompressGzip(envelope, 99));
    }

    [Fact]
    public void A_bare_zero_length_reads_as_the_empty_text()
    {
        // What the platform's gzip writer alone leaves for no bytes: the length field and no stream.
        Assert.Equal(string.Empty, CompressUtils.DecompressGzip(Convert.ToBase64String(new byte[4])));
    }

    [Fact]
    public void Text_that_is_not_base64_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => CompressUtils.DecompressGzip("%%%"));
    }

    private static byte[] WithLength(byte[] envelope, int length)
    {
        // Works on a copy so the caller's envelope stays intact.
        var copy = (byte[])envelope.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy, length);
        return copy;
    }

    private static byte[] WithTrailerSize(byte[] envelope, int size)
    {
        var copy = (byte[])envelope.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(copy.Length - 4), size);
        return copy;
    }

    private static byte[] Gunzip(byte[] gzip)
    {
        var start = new ProcessStartInfo("gzip", "-dc")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Reading starts before writing; otherwise both processes could block on full pipes.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(gzip);
        // Closing the input signals its end; without it gzip would keep waiting.
        process.StandardInput.Close();
        copy.Wait(TimeSpan.FromSeconds(30));
        Assert.True(process.WaitForExit(30_000), "gzip did not finish");
        Assert.True(process.ExitCode == 0, "gzip: " + process.StandardError.ReadToEnd());
        return output.ToArray();
    }
}
