/*
 * Compares digests, keyed hashes, base64 forms, character tests and a block cipher converter with
 * known values. The digest and encoding helpers are string extensions checked through tables of
 * input and expected text. The cipher tests build a converter from a hex key and an initialisation
 * vector, then check exact cipher blocks, round trips, padding and refused input. Where padding is
 * random, the tests compare the blocks before it and check the rest by length or by decrypting.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Crypto;

namespace Tumbleberry.Tests.Framework.Core.Crypto;

public class DigestTests
{
    /// <summary>
    /// The inputs of 62 and 80 characters need a second 64-byte block once MD5 padding is added,
    /// while the shorter ones fit in one.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_gives_the_reference_digests_in_lower_case_hex(string input, string digest)
    {
        Assert.Equal(digest, input.ToMD5());
    }

    [Fact]
    public void Md5_digests_the_utf8_bytes_of_the_text()
    {
        // "é" is two bytes in UTF-8; a digest of UTF-16 or Latin-1 bytes would differ.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData([0xC3, 0xA9])), "é".ToMD5());
    }

    /// <summary>
    /// The escapes \v and \f are the bytes 0x0B and 0x0C, twenty of them per key; being below 0x80,
    /// they stay single bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "Hi There", "b617318655057264e28bc0b6fb378c8ef146be00")]
    [InlineData("Jefe", "what do ya want for nothing?", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79")]
    [InlineData("\f\f\f\f\f\f\f\f\f\f\f\f\f\f\f\f\f\f\f\f", "Test With Truncation", "4c1a03424b55e07fe7f27be1d58bb9324a9a5a04")]
    public void Hmac_sha1_gives_the_reference_macs_as_base64(string key, string data, string macHex)
    {
        // The text being signed is the receiver and the key is the argument; swapping them still
        // compiles but gives another result.
        var mac = data.ToHMACSHA1(key);

        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(macHex)), mac);
        // A SHA-1 result is 20 bytes; base64 turns each started group of three into four
        // characters, so 7 groups give 28.
        Assert.Equal(28, mac.Length);
    }
}

public class TextEncodingTests
{
    /// <summary>
    /// Lengths of zero to six bytes cover no padding, one sign and two. The last text is 2 + 3 = 5
    /// UTF-8 bytes, hence a single padding sign.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    [InlineData("ü✓", "w7zinJM=")]
    public void Base64_gives_the_reference_encodings_of_the_utf8_bytes(string input, string encoded)
    {
        Assert.Equal(encoded, input.ToBase64());
    }

    [Theory]
    [InlineData("Zm9vYg==", "Zm9vYg")]
    [InlineData("Zm9vYmE=", "Zm9vYmE")]
    [InlineData("+/+/", "-_-_")]
    [InlineData("", "")]
    public void Url_form_swaps_the_two_symbols_and_drops_padding(string base64, string url)
    {
        Assert.Equal(url, base64.Base64ToUrl());
    }

    [Fact]
    public void Url_form_matches_the_url_safe_alphabet_for_every_remainder()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var length = 0; length < 64; length++)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);

            var url = Convert.ToBase64String(bytes).Base64ToUrl();

            // The platform's own URL-safe encoder, which writes no padding, serves as the
            // reference.
            Assert.Equal(Base64Url.EncodeToString(bytes), url);
            Assert.DoesNotContain(url, c => c is '+' or '/' or '=');
        }
    }

    /// <summary>
    /// The three tests widen step by step: letters, then digits, then the underscore, with ASCII
    /// letters only, so "ä" fails. One final line feed is accepted and two are not, as with the $
    /// anchor of .NET regular expressions, so true does not rule out a trailing line feed. Empty
    /// text fails all three.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ", true, true, true)]
    [InlineData("abc\n", true, true, true)]
    [InlineData("abc\n\n", false, false, false)]
    [InlineData("", false, false, false)]
    [InlineData("ab1", false, true, true)]
    [InlineData("a_1", false, false, true)]
    [InlineData("a-1", false, false, false)]
    [InlineData("a b", false, false, false)]
    [InlineData("äb", false, false, false)]
    public void Character_class_tests(string input, bool alpha, bool alphaNumeric, bool withUnderscore)
    {
        Assert.Equal(alpha, input.IsAlpha());
        Assert.Equal(alphaNumeric, input.IsAlphaNumeric());
        Assert.Equal(withUnderscore, input.IsAlphaNumericWithUnderscore());
    }
}

public class RijndaelConverterTests
{
    private const string Key128 = "2b7e151628aed2a6abf7158809cf4f3c";
    private static readonly byte[] CountingIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    // The four plaintext blocks of the published CBC examples; the last byte of the last block is 0x10.
    private static readonly byte[] VectorPlaintext = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172a" + "ae2d8a571e03ac9c9eb76fac45af8e51"
        + "30c81c46a35ce411e5fbc1191a0a52ef" + "f69f2445df4f9b17ad2b417be66c3710");

    /// <summary>
    /// The keys have 32, 48 and 64 hex digits, which selects AES with 128, 192 and 256 bits. The
    /// plaintext and the vector are the same for the three rows.
    /// </summary>
    public static TheoryData<string, string> PublishedCbcVectors => new()
    {
        {
            Key128,
            "7649abac8119b246cee98e9b12e9197d5086cb9b507219ee95db113a917678b273bed6b8e3c1743b7116e69e222295163ff1caa1681fac09120eca307586e1a7"
        },
        {
            "8e73b0f7da0e6452c810f32b809079e562f8ead2522c6b7b",
            "4f021db243bc633d7178183a9fa071e8b4d9ada9ad7dedf4e5e738763f69145a571b242012fb7ae07fa9baac3df102e008b0e27988598881d920a9e64f5615cd"
        },
        {
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
            "f58c4c04d6e5f1ba779eabfb5f7bfbd69cfc4e967edb808d679f777bc6702c7d39f23369a9d9bacfa530e26304231461b2eb05e2c39be9fcda6c19078c6a9d1b"
        },
    };

    [Theory]
    [MemberData(nameof(PublishedCbcVectors))]
    public void Cipher_blocks_match_the_published_cbc_vectors(string key, string ciphertextHex)
    {
        var converter = new RijndaelConverter(key, CountingIv);
        var published = Convert.FromHexString(ciphertextHex);

        var encrypted = converter.EncryptBytes(VectorPlaintext);

        // A whole block of padding follows a plaintext that fills its blocks.
        Assert.Equal(published.Length + 16, encrypted.Length);
        // The 64 bytes of plaintext give 80 bytes of output. Only the first 64 are compared,
        // because the padding block holds random bytes; decrypting the whole output then covers
        // it.
        Assert.Equal(published, encrypted[..published.Length]);
        Assert.Equal(VectorPlaintext, converter.DecryptBytes(encrypted));

        // Decrypting the published ciphertext alone reads its last byte, 0x10, as one full block of padding.
        Assert.Equal(VectorPlaintext[..48], converter.DecryptBytes(published));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void Blank_text_encrypts_and_decrypts_to_empty(string? blank)
    {
        var converter = new RijndaelConverter(Key128, CountingIv);

        // Blank text skips the cipher and gives empty text, so whitespace alone does not survive a
        // round trip.
        Assert.Equal(string.Empty, converter.Encrypt(blank));
        Assert.Equal(string.Empty, converter.Decrypt(blank));
    }

    /// <summary>
    /// Padding adds at least one byte, so 16 bytes grow to 32, which is 44 base64 characters. The
    /// last text has 32 UTF-8 bytes, giving 48 encrypted and 64 in base64. Spaces around a text
    /// that is not blank are kept.
    /// </summary>
    [Theory]
    [InlineData("a", 24)]
    [InlineData("sixteen bytes!!!", 44)]
    [InlineData("  surrounded by spaces  ", 44)]
    [InlineData("ünïcødé ✓ {\"json\": [1, 2]}", 64)]
    public void Text_round_trips_and_fills_whole_blocks(string text, int base64Length)
    {
        var converter = new RijndaelConverter(Key128, CountingIv);

        var encrypted = converter.Encrypt(text);

        Assert.Equal(base64Length, encrypted.Length);
        Assert.Equal(text, converter.Decrypt(encrypted));
    }

    [Fact]
    public void Random_padding_changes_only_the_last_block()
    {
        var converter = new RijndaelConverter(Key128, CountingIv);
        // Of the 20 bytes, 16 fill the first block, which is equal in both runs because key and
        // vector are the same. The second block holds 4 bytes of text and 12 of padding, the last
        // being the pad length, so 11 random bytes make it differ.
        var first = Convert.FromBase64String(converter.Encrypt("twenty bytes of text"));
        var second = Convert.FromBase64String(converter.Encrypt("twenty bytes of text"));

        Assert.Equal(first[..16], second[..16]);
        Assert.NotEqual(first[16..], second[16..]);
    }

    [Fact]
    public void Damaged_input_fails_with_the_platform_errors()
    {
        var converter = new RijndaelConverter(Key128, CountingIv);
        using var aes = Aes.Create();
        // The same key and vector as the converter's, so that the block below decrypts to the
        // intended zeros.
        aes.Key = Convert.FromHexString(Key128);

        // A block that decrypts to a last byte of 0: no valid pad length.
        var badPadding = Convert.ToBase64String(aes.EncryptCbc(new byte[16], CountingIv, PaddingMode.None));

        Assert.Throws<FormatException>(() => converter.Decrypt("not base64!"));
        // Ten bytes are not a whole number of 16-byte blocks. ThrowsAny also accepts subclasses,
        // so the platform may throw a more specific type.
        Assert.ThrowsAny<CryptographicException>(() => converter.Decrypt(Convert.ToBase64String(new byte[10])));
        Assert.ThrowsAny<CryptographicException>(() => converter.Decrypt(badPadding));
    }

    /// <summary>
    /// These keys are 0, 15 and 17 bytes long, while AES takes 16, 24 or 32. The constructor
    /// refuses them, so a bad key shows up before the first encryption.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2b7e151628aed2a6abf7158809cf4f")]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c00")]
    public void Keys_of_a_size_aes_does_not_take_are_refused(string key)
    {
        Assert.ThrowsAny<CryptographicException>(() => new RijndaelConverter(key, CountingIv));
    }

    [Fact]
    public void An_initialisation_vector_other_than_one_block_is_refused()
    {
        Assert.ThrowsAny<CryptographicException>(() => new RijndaelConverter(Key128, new byte[8]));
    }

    [Theory]
    [InlineData("0aFF", new byte[] { 0x0A, 0xFF })]
    [InlineData("00ff7F", new byte[] { 0x00, 0xFF, 0x7F })]
    [InlineData("", new byte[0])]
    [InlineData("  ", new byte[0])]
    [InlineData(null, new byte[0])]
    public void Hex_text_reads_as_bytes_in_either_case(string? hex, byte[] bytes)
    {
        // Null and blank text give an empty array rather than an error, so a caller who needs a
        // key or vector must check the length.
        Assert.Equal(bytes, RijndaelConverter.FromHexString(hex));
    }
}
