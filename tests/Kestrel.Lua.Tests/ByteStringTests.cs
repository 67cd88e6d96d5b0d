/*
 * Checks that bytes and text cross between C# and Lua by length, without stopping at a zero byte
 * or altering a value. The tests cover arguments and results of LuaFunction, a registered callback
 * that reads and pushes bytes, and strings converted as UTF-8. Each test owns its Lua state.
 */
namespace Kestrel.Lua.Tests;

public class ByteStringTests
{
    /// <summary>
    /// 260 bytes: each value once in order, so byte 1 is 0 and byte 256 is 255, then a tail ending
    /// in zero that a NUL-terminated copy would lose.
    /// </summary>
    private static readonly byte[] AllBytes = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[] { 0, 0, 255, 0 }).ToArray();

    [Fact]
    public void A_byte_array_is_a_Lua_string_of_the_same_bytes_and_comes_back_unchanged()
    {
        using var lua = new LuaState();
        using var inspect = (LuaFunction)lua.DoString(@"
            return function(s)
              local sum = 0
              for i = 1, #s do sum = sum + s:byte(i) end
              return type(s), #s, s:byte(1), s:byte(256), sum, s
            end")[0]!;
        var r = inspect.Call(AllBytes);
        Assert.Equal("string", r[0]);
        Assert.Equal((double)AllBytes.Length, r[1]);
        Assert.Equal(0.0, r[2]);
        Assert.Equal(255.0, r[3]);
        Assert.Equal((double)AllBytes.Sum(b => b), r[4]);

        using var echo = (LuaFunction)lua.DoString("return function(s) return s end")[0]!;
        Assert.Equal(AllBytes, echo.Invoke<byte[], byte[]>(AllBytes));
        // An empty array comes back as an empty array, not null.
        Assert.Equal(Array.Empty<byte>(), echo.Invoke<byte[], byte[]>([]));
    }

    [Fact]
    public void A_Lua_string_arrives_in_a_callback_as_bytes_with_its_length()
    {
        using var lua = new LuaState();
        byte[]? received = null;
        int spanLength = -1;
        lua.RegisterFunction("receive", s =>
        {
            received = s.CheckBytes(1);
            spanLength = s.ToSpan(1).Length;
            s.PushBytes(received.Reverse().ToArray());
            return 1;
        });
        // Lua reads the decimal escapes as seven bytes: 0, a, b, 0, 255, 128, 0. Both ends are
        // zero, so the reversed string also has 0 at positions 1 and 7.
        var r = lua.DoString("local back = receive('\\0ab\\0\\255\\128\\0') return #back, back:byte(1), back:byte(7)");
        Assert.Equal(new byte[] { 0, (byte)'a', (byte)'b', 0, 255, 128, 0 }, received);
        Assert.Equal(7, spanLength);
        Assert.Equal(new object?[] { 7.0, 0.0, 0.0 }, r);
    }

    [Fact]
    public void Text_with_embedded_NULs_and_non_ASCII_keeps_every_character()
    {
        using var lua = new LuaState();
        using var echo = (LuaFunction)lua.DoString("return function(s) return s, #s end")[0]!;
        // 13 bytes in UTF-8 (four of one byte, then 2, 3 and 4) but 8 chars in C#, so the length
        // check tells the two apart.
        const string text = "a\0b\0\u00e9\u4e16\U0001F3AE";
        var r = echo.Call(text);
        Assert.Equal(text, r[0]);
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(text), r[1]);
        string longText = new string('x', 10_000) + "\0end";
        Assert.Equal(longText, echo.Call(longText)[0]);
    }
}
