using System.Text;

namespace Kestrel.Lua.Protobuf;

/// <summary>A loaded enum type: its values by name and by number (for aliases, the last name declared).</summary>
public sealed class ProtoEnumType
{
    private readonly Dictionary<string, int> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> m_ByNumber = [];
    private readonly List<KeyValuePair<string, int>> m_Values = [];

    internal ProtoEnumType(string fullName, string name)
    {
        FullName = fullName;
        Name = name;
    }

    /// <summary>Full name without the leading ".".</summary>
    public string FullName { get; }
    public string Name { get; }

    /// <summary>Values in declaration order, aliases included.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Values => m_Values;

    /// <summary>One name per number (the last declared), in the order the numbers first appear.</summary>
    public IEnumerable<KeyValuePair<string, int>> DistinctValues =>
        m_Values.Select(v => v.Value).Distinct().Select(n => new KeyValuePair<string, int>(m_ByNumber[n], n));

    /// <summary>Removed by <c>pb.clear(type)</c>.</summary>
    internal bool Dead { get; set; }

    /// <summary>The functions <c>pb.hook</c> and <c>pb.encode_hook</c> set for this type (they outlive <c>pb.clear(type)</c>).</summary>
    internal LuaFunction? DecodeHook { get; set; }
    internal LuaFunction? EncodeHook { get; set; }

    /// <summary>Slot of this type in the schema's Lua-side caches.</summary>
    internal int CacheIndex { get; set; }

    internal void Add(string name, int number)
    {
        m_Values.Add(new(name, number));
        m_ByName[name] = number;
        m_ByNumber[number] = name;
    }

    internal void ClearValues()
    {
        m_Values.Clear();
        m_ByName.Clear();
        m_ByNumber.Clear();
    }

    public bool TryGetNumber(string name, out int number) => m_ByName.TryGetValue(name, out number);

    /// <summary>Looks a name given as UTF-8 bytes up (a Lua string read in place).</summary>
    public bool TryGetNumber(ReadOnlySpan<byte> utf8Name, out int number)
    {
        var lookup = m_ByName.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> chars = utf8Name.Length <= 256 ? stackalloc char[utf8Name.Length] : new char[utf8Name.Length];
        if (!Encoding.UTF8.TryGetChars(utf8Name, chars, out int n))
        {
            number = 0;
            return false;
        }
        return lookup.TryGetValue(chars[..n], out number);
    }

    public string? NameOf(int number) => m_ByNumber.GetValueOrDefault(number);

    public override string ToString() => FullName;
}
