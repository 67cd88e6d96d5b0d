namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The protocol-buffer modules, as the Lua host registers them: five preload entries that <c>require</c>
/// opens on demand — "pb", "pb.io", "pb.buffer", "pb.conv", "pb.slice", in that order, then "pb.unsafe" and "protoc" — and the library
/// <c>protobuf_c</c>, opened with the state (before lpeg and bit) and stored as a global of that name.
/// </summary>
public static class ProtobufModules
{
    /// <summary>The preload entries, in registration order.</summary>
    public static IReadOnlyList<LuaModule> Preloads { get; } =
    [
        LuaModule.FromCallback("pb", PbModule.Open),
        LuaModule.FromCallback("pb.io", PbIoModule.Open),
        LuaModule.FromCallback("pb.buffer", PbBufferModule.Open),
        LuaModule.FromCallback("pb.conv", PbConvModule.Open),
        LuaModule.FromCallback("pb.slice", PbSliceModule.Open),
        LuaModule.FromCallback("pb.unsafe", PbUnsafeModule.Open),
        LuaModule.FromCallback("protoc", Protoc.ProtocModule.Open),
    ];

    public static LuaModule ProtobufC { get; } = LuaModule.FromCallback("protobuf_c", ProtobufCModule.Open, setGlobal: true);

    /// <summary>Adds the preloads and <c>protobuf_c</c> to <paramref name="options"/>, after what it already holds.</summary>
    public static LuaStateOptions AddTo(LuaStateOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Preloads.AddRange(Preloads);
        options.Libraries.Add(ProtobufC);
        return options;
    }
}
