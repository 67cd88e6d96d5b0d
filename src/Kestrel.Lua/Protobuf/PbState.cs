namespace Kestrel.Lua.Protobuf;

/// <summary>
/// What "pb" works with: the loaded types (with the hooks set on them), the options, the defaults tables,
/// the metatables given to decoded arrays and maps, and the Lua-side caches. Scripts can hold several and
/// switch between them with <c>pb.state</c>.
/// </summary>
public sealed class PbState
{
    public PbState() : this(new ProtoSchema(), new ProtoCodecOptions()) { }

    /// <summary>A state that reads another state's types (and its own Lua caches): what <c>pb.unsafe.use "global"</c> makes.</summary>
    internal PbState(ProtoSchema schema, ProtoCodecOptions options)
    {
        Schema = schema;
        Options = options;
        Cache = new LuaProtoCache(schema);
    }

    public ProtoSchema Schema { get; }
    public ProtoCodecOptions Options { get; }
    internal LuaProtoCache Cache { get; }

    /// <summary>The metatables of decoded arrays and maps (<c>pb.defaults("*arr")</c>, <c>"*map"</c>); null: none.</summary>
    internal LuaTable? ArrayMetatable { get; set; }
    internal LuaTable? MapMetatable { get; set; }

    /// <summary>Pushes the table of defaults tables (by the types' cache slots). It outlives loads and option changes:
    /// a type's table is built once, with the options of that moment, until <c>pb.clear</c> or <c>pb.defaults(type, nil)</c>.</summary>
    internal void PushDefaults(LuaStack stack) => Cache.PushDefaults(stack);

    /// <summary>After an option change: the name arrays hold default values shaped by the options.</summary>
    internal void OptionsChanged() => Cache.ResetNames();

    public override string ToString() => $"pb.State: {Schema.Messages.Count()} messages, {Schema.Enums.Count()} enums";
}
