namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>An identifier used as a value (an enum value name, inf, nan).</summary>
internal sealed record Word(string Text);

/// <summary>One "name: value" of an aggregate option value; <see cref="Extension"/> when the name was written
/// in brackets ("[pkg.ext]: value").</summary>
internal sealed record AggregateEntry(string Name, bool Extension, Token NameAt, object? Value, Token ValueAt);

/// <summary>An aggregate option value "{ a: 1 b { c: 2 } }", entries in the order written.</summary>
internal sealed record OptionAggregate(List<AggregateEntry> Entries);

/// <summary>A list option value "[1, 2]", each item with where it was written.</summary>
internal sealed record OptionList(List<(object? Value, Token At)> Items);

/// <summary>
/// The option values a .proto file wrote, as written, per options message: what <c>p:parse</c> hands a script
/// (names without parentheses, dotted parts joined; values as Lua would hold them).
/// </summary>
internal static class WrittenOptions
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, List<(string Key, object? Value)>> s_Written = [];

    public static void Add(object options, string name, object? value) =>
        s_Written.GetOrCreateValue(options).Add((name.Replace("(", "").Replace(")", ""), value));

    public static List<(string Key, object? Value)>? Of(object options) => s_Written.TryGetValue(options, out var list) ? list : null;
}
