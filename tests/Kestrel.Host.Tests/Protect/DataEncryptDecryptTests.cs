/*
 * Pins down the text and byte scrambling of DataEncryptDecrypt: XORed Base32 names,
 * slash-separated paths, packed client keys, XORed resource bytes and random strings. Expected
 * values come from fixed vectors, from an outside base32 tool where one is installed, or from
 * encoding and decoding again. Malformed input must raise or return false, never yield a partial
 * value. One test switches the static AppConst.ResEncryptMode and puts it back; the others pass in
 * what they need as arguments.
 */
using System.Diagnostics;
using System.Text;

namespace Kestrel.Host.Tests.Protect;

public class DataEncryptDecryptTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "my")]
    [InlineData("fo", "mzxq")]
    [InlineData("foo", "mzxw6")]
    [InlineData("foob", "mzxw6yq")]
    [InlineData("fooba", "mzxw6ytb")]
    [InlineData("foobar", "mzxw6ytboi")]
    public void EncodeString_with_key_zero_is_lower_case_unpadded_RFC4648_Base32(string input, string expected)
    {
        // Key 0 leaves the bytes unchanged under XOR, so these rows test the Base32 step alone.
        Assert.Equal(expected, DataEncryptDecrypt.EncodeString(input, 0));
        Assert.Equal(input, DataEncryptDecrypt.DecodeString(expected, 0));
        // Decoding must also take upper case with "=" padding. The slice pads to a multiple of
        // eight: "my" has 2 characters and gets 6, "mzxw6" gets 3, and "mzxw6ytb" already has 8
        // and gets none.
        Assert.Equal(input, DataEncryptDecrypt.DecodeString(expected.ToUpperInvariant() + "======"[..((8 - expected.Length % 8) % 8)], 0));
    }

    [Fact]
    public void EncodeString_matches_the_system_base32_tool_for_scrambled_non_ascii_names()
    {
        const string name = "ui/登录界面_Login.prefab";
        const int key = 0x15A; // only the low 8 bits count
        // The reference input is built by hand: UTF-8 bytes, each XORed with 0x5A, which is what
        // remains of 0x15A in one byte.
        var bytes = Encoding.UTF8.GetBytes(name).Select(b => (byte)(b ^ 0x5A)).ToArray();
        string reference;
        try
        {
            // "-w 0" turns off line wrapping, so the output is one line that can be compared
            // directly.
            var psi = new ProcessStartInfo("base32") { RedirectStandardInput = true, RedirectStandardOutput = true, ArgumentList = { "-w", "0" } };
            using var p = Process.Start(psi)!;
            // Raw bytes go to the base stream because the text writer would re-encode them.
            // Closing the input then tells the tool that its data has ended; without that,
            // ReadToEnd would wait forever.
            p.StandardInput.BaseStream.Write(bytes);
            p.StandardInput.Close();
            reference = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return; // no base32 tool on this machine; the RFC vectors above still hold
        }
        Assert.Equal(reference.ToLowerInvariant().Replace("=", ""), DataEncryptDecrypt.EncodeString(name, key));
        Assert.Equal(name, DataEncryptDecrypt.DecodeString(DataEncryptDecrypt.EncodeString(name, key), key));
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("/lead/and/trail/")]
    [InlineData("double//slash")]
    [InlineData("界面/图标")]
    public void Path_encoding_works_segment_by_segment_and_keeps_empty_segments(string path)
    {
        var encoded = DataEncryptDecrypt.EncodePathString(path, 77);
        var segments = path.Split('/');
        Assert.Equal(string.Join("/", segments.Select(s => DataEncryptDecrypt.EncodeString(s, 77))), encoded);
        Assert.Equal(segments.Length, encoded.Split('/').Length);
        Assert.Equal(path, DataEncryptDecrypt.DecodePathString(encoded, 77));
    }

    /// <summary>
    /// Whole bytes encode to lengths of 0, 2, 4, 5 or 7 modulo 8, so remainders 1, 3 and 6 are
    /// refused: "mzx" leaves 3 and "mzxw6y" leaves 6.
    /// </summary>
    [Theory]
    [InlineData("not base32!")]
    [InlineData("a1")]          // 1 is outside the alphabet
    [InlineData("a")]           // lengths that leave a dangling character cannot come from whole bytes
    [InlineData("mzx")]
    [InlineData("mzxw6y")]
    [InlineData("MZXW6YQ=AB")]  // the "=" goes, and nine characters remain
    [InlineData("\u0100a")]     // outside ASCII
    [InlineData("m\u0131")]     // dotless i upper-cases to I, yet is not an alphabet letter
    [InlineData("my\n")]
    public void Decoding_text_that_is_not_base32_raises(string text)
    {
        Assert.Throws<FormatException>(() => DataEncryptDecrypt.DecodeString(text, 0));
        Assert.Throws<FormatException>(() => DataEncryptDecrypt.DecodePathString("ui/" + text, 0));
    }

    [Fact]
    public void EncryptString_is_the_identity_when_resource_encoding_is_off()
    {
        // The mode is static and shared with other tests, so it is restored in the finally block
        // even when an assertion fails.
        var saved = AppConst.ResEncryptMode;
        try
        {
            AppConst.ResEncryptMode = false;
            Assert.Equal("ui/Login", DataEncryptDecrypt.EncryptString("ui/Login"));
            Assert.Equal("ui/Login", DataEncryptDecrypt.DecryptString("ui/Login"));
            AppConst.ResEncryptMode = true;
            Assert.Equal(DataEncryptDecrypt.EncodePathString("ui/Login", DataEncryptDecrypt.GetEncryptKey()), DataEncryptDecrypt.EncryptString("ui/Login"));
        }
        finally
        {
            AppConst.ResEncryptMode = saved;
        }
    }

    [Theory]
    [InlineData(16, 64, 90)]
    [InlineData(0, 0, 0)]
    [InlineData(7, 8, 255)]
    [InlineData(134217727, 1, 2)]
    public void Client_keys_round_trip(int rand, int length, int key)
    {
        long packed = DataEncryptDecrypt.EncryptClientKey(rand, length, key);
        Assert.True(DataEncryptDecrypt.DecryptClientKey(packed, out int r, out int l, out int k));
        Assert.Equal((rand, length, key), (r, l, k));
    }

    [Fact]
    public void The_demo_client_key_decodes_to_its_three_values()
    {
        // Each value is written in octal behind one digit giving its length: 16 is 20, 64 is 100
        // and 90 is 132, so the key reads 2 20, 3 100, 3 132.
        Assert.Equal(22031003132L, DataEncryptDecrypt.EncryptClientKey(16, 64, 90));
    }

    [Theory]
    [InlineData(11213L)]             // five digits
    [InlineData(-1102030L)]          // a sign is not a digit
    [InlineData(1812131L)]           // 8 is not an octal digit
    [InlineData(3123110L)]           // a field runs past the end
    [InlineData(1101213L)]           // a length digit of 0
    public void Malformed_client_keys_fail(long key)
    {
        Assert.False(DataEncryptDecrypt.DecryptClientKey(key, out int r, out int l, out int k));
        // All three outputs are zero on failure, even where an earlier field was readable.
        Assert.Equal((0, 0, 0), (r, l, k));
    }

    [Fact]
    public void Values_too_large_for_a_client_key_are_refused()
    {
        // 1 << 27 is 1 followed by nine zeros in octal, ten digits, which a single length digit
        // cannot express. The largest value that fits is 134217727, nine sevens.
        Assert.Throws<ArgumentOutOfRangeException>(() => DataEncryptDecrypt.EncryptClientKey(1 << 27, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => DataEncryptDecrypt.EncryptClientKey(-1, 0, 0));
        // Every value here is in range alone, but three fields of ten digits make 30, far more
        // than a long holds.
        Assert.Throws<OverflowException>(() => DataEncryptDecrypt.EncryptClientKey(134217727, 134217727, 134217727));
    }

    [Fact]
    public void Resource_scrambling_xors_only_the_leading_bytes_and_undoes_itself()
    {
        var data = new byte[] { 1, 2, 3, 4 };
        DataEncryptDecrypt.Encrypt(data, 2, 0x1FF);
        Assert.Equal(new byte[] { 0xFE, 0xFD, 3, 4 }, data);
        // 0xFF undoes what 0x1FF did, because just the low byte of the key takes part.
        DataEncryptDecrypt.Encrypt(data, 2, 0xFF);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, data);
        DataEncryptDecrypt.Encrypt(data, 100, 1); // a count past the end scrambles the whole array
        Assert.Equal(new byte[] { 0, 3, 2, 5 }, data);
    }

    [Fact]
    public void Random_strings_use_exactly_the_chosen_alphabet()
    {
        var s = DataEncryptDecrypt.GetRandomString(500, useNum: true, useLow: false, useUpp: false, useSpe: true, custom: "é");
        Assert.Equal(500, s.Length);
        // The last branch limits punctuation and symbols to ASCII, so "é" can come from nowhere
        // but the custom characters.
        Assert.All(s, c => Assert.True(char.IsAsciiDigit(c) || c == 'é' || (char.IsPunctuation(c) || char.IsSymbol(c)) && c < 128, $"'{c}'"));
        Assert.Contains('é', s);
        Assert.Equal("", DataEncryptDecrypt.GetRandomString(0, true, true, true, true, ""));
        // An empty alphabet is an error once characters are asked for.
        Assert.Throws<ArgumentException>(() => DataEncryptDecrypt.GetRandomString(3, false, false, false, false, ""));
    }
}
