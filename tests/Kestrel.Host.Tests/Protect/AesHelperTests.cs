/*
 * Tests the two cipher families of AesHelper. The first takes a key as text and works block by
 * block on zero-padded input, in a byte form and in a text form that carries the cipher as base64.
 * The second derives its key from a password and a salt. Round trips and error cases run in
 * process, and the tests marked OpenSslFact compare the output with the openssl tool, which fixes
 * the exact bytes and not only that both directions agree.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Protect;

public class AesHelperTests
{
    /// <summary>
    /// The keys are ASCII, one byte a character, so 16, 24 and 32 characters select AES with 128,
    /// 192 and 256 bits.
    /// </summary>
    private const string Key16 = "0123456789abcdef";
    private const string Key24 = "0123456789abcdefghijklmn";
    private const string Key32 = "0123456789abcdefghijklmnopqrstuv";

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(32, 32)]
    public void Byte_form_pads_with_zeros_to_the_next_block_only_when_needed(int inputLength, int cipherLength)
    {
        // The values start at 1, so no data byte is zero and the padding can be told from the
        // data.
        var data = Enumerable.Range(1, inputLength).Select(i => (byte)i).ToArray();
        var cipher = AesHelper.Encrypt(data, Key16);
        Assert.Equal(cipherLength, cipher.Length);
        var plain = AesHelper.Decrypt(cipher, Key16)!;
        // The byte form keeps the padding: 5 bytes come back as 16. A caller that needs the exact
        // length has to keep it separately.
        Assert.Equal(cipherLength, plain.Length);
        Assert.Equal(data, plain[..inputLength]);
        Assert.All(plain[inputLength..], b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("")]
    [InlineData("lua/Main.lua.bytes")]
    [InlineData("exactly16bytes!!")]
    [InlineData("资源/界面/主界面.prefab")]
    public void Text_form_round_trips(string text)
    {
        var base64 = AesHelper.Encrypt(text, Key16);
        if (text == "") Assert.Equal("", base64);
        Assert.Equal(text, AesHelper.Decrypt(base64, Key16));
    }

    [Fact]
    public void Text_form_drops_every_nul_character_of_the_plain_text()
    {
        // Padding is removed by dropping NUL characters wherever they stand, so the one inside the
        // text is lost with those at the end.
        Assert.Equal("abcd", AesHelper.Decrypt(AesHelper.Encrypt("ab\0cd\0", Key16), Key16));
    }

    [Fact]
    public void Identical_blocks_give_identical_cipher_blocks()
    {
        var block = Encoding.ASCII.GetBytes("sixteen byte blk");
        // Each block is enciphered on its own, with no chaining, so equal input blocks stay equal.
        // Data written in this format depends on that.
        var cipher = AesHelper.Encrypt([.. block, .. block, .. block], Key16);
        Assert.Equal(cipher[..16], cipher[16..32]);
        Assert.Equal(cipher[..16], cipher[32..48]);
    }

    [Fact]
    public void A_null_key_gives_null_from_both_decrypt_forms()
    {
        // Neither input could be deciphered under a real key, so a null result shows that the key
        // is checked first.
        Assert.Null(AesHelper.Decrypt("not even base64", null));
        Assert.Null(AesHelper.Decrypt(new byte[5], null));
    }

    [Fact]
    public void Bad_keys_and_bad_ciphers_are_errors_for_the_caller()
    {
        // The key has 9 bytes here and 17 in the next call; neither is an AES key size.
        Assert.Throws<ArgumentException>(() => AesHelper.Encrypt("x", "short key"));
        Assert.Throws<ArgumentException>(() => AesHelper.Encrypt(new byte[16], "seventeen bytes!!"));
        Assert.Throws<FormatException>(() => AesHelper.Decrypt("@@not base64@@", Key16));
        Assert.Throws<CryptographicException>(() => AesHelper.Decrypt(new byte[15], Key16));
        // Valid base64, but 20 bytes are not a whole number of 16-byte blocks.
        Assert.Throws<CryptographicException>(() => AesHelper.Decrypt(Convert.ToBase64String(new byte[20]), Key16));
    }

    [OpenSslFact]
    public void Text_family_matches_openssl_ecb_without_padding_of_the_zero_padded_input()
    {
        var inputs = new[] { "", "a", "exactly16bytes!!", "lua/Logic/Game.lua.bytes", "名前/テスト", new string('x', 100) };
        foreach (var (key, cipherName) in new[] { (Key16, "aes-128-ecb"), (Key24, "aes-192-ecb"), (Key32, "aes-256-ecb") })
        {
            var keyHex = Convert.ToHexString(Encoding.UTF8.GetBytes(key));
            foreach (var text in inputs)
            {
                var plain = Encoding.UTF8.GetBytes(text);
                // Rounds up to whole blocks: 0 stays 0, 1 gives 16, 16 stays 16 and 100 gives 112.
                // The input is thus padded already, and -nopad keeps openssl from adding its own
                // padding.
                var padded = new byte[(plain.Length + 15) / 16 * 16];
                plain.CopyTo(padded, 0);
                var expected = ExternalTool.Run("openssl", padded, "enc", "-" + cipherName, "-nopad", "-K", keyHex);
                Assert.Equal(expected, AesHelper.Encrypt(plain, key));
                Assert.Equal(Convert.ToBase64String(expected), AesHelper.Encrypt(text, key));
            }
        }
    }

    [OpenSslFact]
    public void Password_family_matches_openssl_pbkdf2_sha1_cbc()
    {
        const string salt = "saltsalt";
        // 33 bytes are one more than two blocks, so the last block has to be padded.
        var data = Encoding.UTF8.GetBytes("the shipped file list, 33 bytes!!");
        var expected = ExternalTool.Run("openssl", data, "enc", "-aes-256-cbc", "-pbkdf2", "-iter", "1000", "-md", "sha1",
            "-S", Convert.ToHexString(Encoding.UTF8.GetBytes(salt)), "-pass", "pass:secret");
        Assert.Equal(expected, AesHelper.AesEncryptBytes(data, "secret", salt));
        Assert.Equal(data, AesHelper.AesDecryptBytes(expected, "secret", salt));
    }

    [Fact]
    public void Password_family_logs_and_returns_null_when_the_cipher_does_not_decipher()
    {
        var cipher = AesHelper.AesEncryptBytes(new byte[40], "right password", "a salt of 8+");
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Error) errors.Add(text); }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting errors from later tests.
        Log.messageReceivedThreaded += OnLog;
        try
        {
            Assert.Null(AesHelper.AesDecryptBytes(cipher, "wrong password", "a salt of 8+"));
        }
        finally
        {
            Log.messageReceivedThreaded -= OnLog;
        }
        Assert.Single(errors);
        // The logged message must not give away the password that was tried.
        Assert.DoesNotContain("wrong password", errors[0]);
        // A salt under 8 bytes is the caller's mistake and throws, whereas a failed decipher is
        // logged and gives null.
        Assert.Throws<ArgumentException>(() => AesHelper.AesEncryptBytes(new byte[1], "pw", "short"));
    }
}
