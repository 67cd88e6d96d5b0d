namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>How a .proto file's type and extension names are resolved against the names already known.</summary>
internal static class ProtoNames
{
    /// <summary>A name as protobuf resolves it: with a leading dot exactly; otherwise in the scope, then each enclosing one.</summary>
    internal static string? Lookup(string name, string scope, Func<string, bool> exists)
    {
        if (name.StartsWith('.')) return exists(name) ? name : null;
        while (true)
        {
            string full = scope + "." + name;
            if (exists(full)) return full;
            if (scope.Length == 0) return null;
            int dot = scope.LastIndexOf('.');
            scope = dot <= 0 ? "" : scope[..dot];
        }
    }
}
