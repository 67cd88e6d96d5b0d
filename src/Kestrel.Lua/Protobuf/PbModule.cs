/*
 * Implements the functions behind the pb table: each reads its arguments from the Lua stack,
 * pushes its results and returns their count. ContextOf ties one Context to each LuaState, and the
 * functions that need types or options start from its current PbState, which State can swap. Load
 * and LoadFile fill that state's schema, so a type must be loaded before Encode, Decode or
 * Defaults can use its name. Encode and Decode lay out the stack at fixed indexes and leave the
 * conversion to LuaProtoEncoder and LuaProtoDecoder. Pack, Unpack and the hex functions work on
 * raw bytes and never touch the state.
 */
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb" module: load descriptor sets, encode tables to messages and decode messages to tables, look
/// types up, and set the options. One per Lua state; <c>pb.state</c> switches what it works on.
/// <code>
/// pb.load(data)                 → true, #data + 1 | false, position, message
/// pb.loadfile(name)             → as pb.load (an unreadable file is an error)
/// pb.encode(type, table[, buf]) → bytes (or buf, with the bytes appended)
/// pb.decode(type, data[, t])    → table (t, with the fields added)
/// pb.clear([type])  pb.types() pb.type(type) pb.fields(type) pb.field(type, name|number)
/// pb.enum(type, name|number) pb.defaults(type[, table|nil]) pb.typefmt(type|letter) pb.option(name)
/// pb.pack(fmt, ...) pb.unpack(data, fmt, ...) pb.tohex(data[, i[, j]]) pb.fromhex(text) pb.result(data[, i[, j]])
/// pb.state([state|nil])
/// </code>
/// </summary>
public static class PbModule
{
    /// <summary>
    /// What one Lua state keeps between calls. Spare is the writer reused by encodes that were
    /// given no buffer; it is null until the first of them ends and again while one is running.
    /// </summary>
    private sealed class Context
    {
        public PbState Current = new();
        public WireWriter? Spare;
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its LuaState alive and disappears with it.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Context> s_Contexts = new();

    /// <summary>
    /// The context is made on first use, whether by a script's call or by the host through
    /// CurrentState, so neither has to come first.
    /// </summary>
    private static Context ContextOf(LuaStack stack) => s_Contexts.GetValue(stack.State, _ => new Context());

    /// <summary>The state "pb" works on in <paramref name="lua"/> (for the host and tests).</summary>
    public static PbState CurrentState(LuaState lua) => s_Contexts.GetValue(lua, _ => new Context()).Current;

    /// <summary>Opens the module: pushes its table.</summary>
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("load", Load), ("loadfile", LoadFile), ("encode", Encode), ("decode", Decode), ("clear", Clear),
            ("types", Types), ("type", TypeInfo), ("fields", Fields), ("field", Field), ("enum", Enum),
            ("defaults", Defaults), ("typefmt", TypeFormat), ("option", Option), ("pack", Pack), ("unpack", Unpack),
            ("tohex", ToHex), ("fromhex", FromHex), ("result", Result), ("state", State));
        return 1;
    }

    private static PbState Current(LuaStack stack) => ContextOf(stack).Current;

    /// <summary>
    /// Throws instead of returning null, so callers can use the type at once. Encode and Decode
    /// call it ahead of their try blocks, so its message reaches the script without their
    /// "pb.encode" or "pb.decode" prefix.
    /// </summary>
    private static ProtoMessageType CheckMessage(LuaStack stack, PbState state, int index)
    {
        string name = stack.CheckString(index);
        return state.Schema.FindMessage(name) ?? throw new ProtoWireException($"message type '{name}' is not loaded");
    }

    // ---- loading ----

    private static int Load(LuaStack stack)
    {
        // Load gets an array of its own, which does not depend on the script's argument staying
        // alive or unchanged.
        byte[] data = LuaLibrary.CheckData(stack, 1).ToArray();
        return PushLoadResult(stack, Current(stack).Schema.Load(data), data.Length);
    }

    /// <summary>
    /// Only a failed read becomes a Lua error here; a file that was read but holds bad descriptors
    /// gives false, position and message, as Load does.
    /// </summary>
    private static int LoadFile(LuaStack stack)
    {
        string name = stack.CheckString(1);
        byte[] data;
        try { data = File.ReadAllBytes(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return stack.Error($"pb.loadfile: cannot read '{name}': {e.Message}");
        }
        return PushLoadResult(stack, Current(stack).Schema.Load(data), data.Length);
    }

    /// <summary>
    /// A null failure means success. The position is then the one just past the data, counted from
    /// 1, so 10 loaded bytes give true, 11.
    /// </summary>
    private static int PushLoadResult(LuaStack stack, (int Position, string Message)? failure, int length)
    {
        if (failure is { } f)
        {
            stack.PushBoolean(false);
            stack.PushNumber(f.Position);
            stack.PushString(f.Message);
            return 3;
        }
        stack.PushBoolean(true);
        stack.PushNumber(length + 1);
        return 2;
    }

    /// <summary>
    /// Without a name the whole schema is emptied, with one just that type is removed. The options
    /// and the state object stay as they are.
    /// </summary>
    private static int Clear(LuaStack stack)
    {
        var state = Current(stack);
        if (stack.IsNoneOrNil(1)) state.Schema.Clear();
        else state.Schema.Remove(stack.CheckString(1));
        return 0;
    }

    // ---- encoding and decoding ----

    private static int Encode(LuaStack stack)
    {
        var context = ContextOf(stack);
        var state = context.Current;
        var type = CheckMessage(stack, state, 1);
        if (stack.TypeOf(2) != LuaType.Table) throw LuaArgumentException.Expected(2, "table", stack.TypeNameOf(2));
        var target = stack.IsNoneOrNil(3) ? null : LuaLibrary.Check<PbBuffer>(stack, 3, "pb.Buffer");
        // Pads a missing third argument with nil and drops extra ones, so that the names table
        // pushed next lands at index 4, where the encoder is told to find it.
        stack.SetTop(3);
        stack.EnsureSpace(4);
        state.Cache.PushNames(stack);

        var writer = target?.Writer ?? context.Spare ?? new WireWriter();
        // Taken out of the context while in use, so an encode that starts on this Lua state before
        // this one ends gets another writer and cannot mix its bytes into this message.
        if (target is null) context.Spare = null;
        // A script's buffer may already hold data. If it had 12 bytes and encoding fails with a
        // ProtoWireException, truncating to the mark leaves those 12 and drops the partial
        // message.
        int mark = writer.Count;
        try
        {
            new LuaProtoEncoder(stack.L, state.Options, writer).Encode(type, 2, 4);
            if (target is not null)
            {
                stack.PushCopy(3);
                return 1;
            }
            stack.PushBytes(writer.WrittenSpan);
            return 1;
        }
        catch (ProtoWireException e)
        {
            writer.Truncate(mark);
            return stack.Error($"pb.encode '{type.FullName}': {e.Message}");
        }
        finally
        {
            // Runs after success and after an exception alike, so the spare always goes back empty
            // and the next encode starts from count 0. A script's own buffer is left alone, since
            // its content is the result.
            if (target is null)
            {
                writer.Clear();
                context.Spare = writer;
            }
        }
    }

    private static int Decode(LuaStack stack)
    {
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        // Missing or nil data decodes as an empty message.
        ReadOnlySpan<byte> data = stack.IsNoneOrNil(2) ? default : LuaLibrary.CheckData(stack, 2);
        // Index of the table to add fields to; 0 tells the decoder that the script gave none.
        int into = 0;
        if (!stack.IsNoneOrNil(3))
        {
            if (stack.TypeOf(3) != LuaType.Table) throw LuaArgumentException.Expected(3, "table", stack.TypeNameOf(3));
            into = 3;
        }
        // Fixes the layout the decoder relies on: arguments at 1 to 3, names at 4 and, in
        // metatable mode, defaults at 5. The data argument stays at index 2, so Lua cannot collect
        // it while its bytes are being read.
        stack.SetTop(3);
        stack.EnsureSpace(6);
        state.Cache.PushNames(stack);
        // Stays 0 outside metatable mode, when no defaults table is pushed and index 5 holds
        // nothing.
        int defaults = 0;
        if (state.Options.Defaults == DefaultsMode.Metatable)
        {
            state.PushDefaults(stack);
            defaults = 5;
        }
        try
        {
            new LuaProtoDecoder(stack.L, state.Options, 4, defaults).Decode(type, data, into);
            return 1;
        }
        catch (ProtoWireException e)
        {
            return stack.Error($"pb.decode '{type.FullName}': {e.Message}");
        }
    }

    // ---- types ----

    private static int Types(LuaStack stack)
    {
        var schema = Current(stack).Schema;
        // The list is copied and sorted before the iterator is made, so types loaded or removed
        // during a script's loop do not disturb it. Ordinal order keeps the sequence independent
        // of the culture.
        var list = schema.Messages.Select(m => (m.FullName, m.Name, m.IsMapEntry ? "map" : "message"))
            .Concat(schema.Enums.Select(e => (e.FullName, e.Name, "enum")))
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
        int next = 0;
        stack.PushFunction(s =>
        {
            // Returning no values gives the generic for loop a nil, which ends it.
            if (next >= list.Length) return 0;
            var (full, name, kind) = list[next++];
            s.PushString("." + full);
            s.PushString(name);
            s.PushString(kind);
            return 3;
        });
        return 1;
    }

    /// <summary>
    /// Messages are searched before enums. An unknown name gives no results rather than an error,
    /// so scripts can use this to test whether a type is loaded.
    /// </summary>
    private static int TypeInfo(LuaStack stack)
    {
        var schema = Current(stack).Schema;
        string name = stack.CheckString(1);
        if (schema.FindMessage(name) is { } m)
        {
            stack.PushString("." + m.FullName);
            stack.PushString(m.Name);
            stack.PushString(m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (schema.FindEnum(name) is { } e)
        {
            stack.PushString("." + e.FullName);
            stack.PushString(e.Name);
            stack.PushString("enum");
            return 3;
        }
        return 0;
    }

    private static int Fields(LuaStack stack)
    {
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        // The closure keeps this array and its own counter, so each pb.fields call walks the
        // fields independently.
        var fields = type.FieldArray;
        int next = 0;
        stack.PushFunction(s => next < fields.Length ? PushFieldInfo(s, fields[next++]) : 0);
        return 1;
    }

    private static int Field(LuaStack stack)
    {
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        // A Lua number selects by field number, cut toward zero by the cast, so 2.9 finds field 2.
        // A string is looked up as a name even when it consists of digits.
        var field = stack.TypeOf(2) == LuaType.Number ? type.FindField((int)stack.ToNumber(2)) : type.FindField(stack.CheckString(2));
        return field is null ? 0 : PushFieldInfo(stack, field);
    }

    /// <summary>name, number, type, default, label[, oneof name, oneof index]: the type is a scalar's name or a
    /// message/enum's full name; the default is the descriptor's text (nil when none); the label is "optional",
    /// "required", "repeated" or "packed".</summary>
    private static int PushFieldInfo(LuaStack stack, ProtoField f)
    {
        stack.EnsureSpace(8);
        stack.PushString(f.Name);
        stack.PushNumber(f.Number);
        // The leading dot tells a message or enum such as ".pkg.Item" from a scalar such as
        // "int32".
        stack.PushString(f.TypeName is not null ? "." + f.TypeName : ProtoFieldTypes.NameOf(f.Type));
        stack.PushString(f.DefaultText);
        // Packed is tested before the label, so a packed field never reports "repeated".
        stack.PushString(f.Packed ? "packed" : f.Label switch
        {
            ProtoFieldLabel.Required => "required",
            ProtoFieldLabel.Repeated => "repeated",
            _ => "optional",
        });
        // A negative index means the field belongs to no oneof; the count of 5 then leaves the
        // last two results out.
        if (f.OneofIndex < 0) return 5;
        stack.PushString(f.Owner.Oneofs[f.OneofIndex]);
        stack.PushNumber(f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Translates both ways: a number gives the value's name, a string gives its number. An unknown
    /// value returns nothing, while an unknown enum type throws.
    /// </summary>
    private static int Enum(LuaStack stack)
    {
        var schema = Current(stack).Schema;
        string name = stack.CheckString(1);
        var e = schema.FindEnum(name) ?? throw new ProtoWireException($"enum type '{name}' is not loaded");
        if (stack.TypeOf(2) == LuaType.Number)
        {
            string? valueName = e.NameOf((int)stack.ToNumber(2));
            if (valueName is null) return 0;
            stack.PushString(valueName);
            return 1;
        }
        if (!e.TryGetNumber(stack.CheckString(2), out int number)) return 0;
        stack.PushNumber(number);
        return 1;
    }

    private static int Defaults(LuaStack stack)
    {
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        // The argument count, not the value, decides: pb.defaults(type) only reads, while
        // pb.defaults(type, nil) also removes the defaults the script had set.
        if (stack.Top >= 2)
        {
            if (stack.IsNoneOrNil(2)) state.SetUserDefaults(type, null);
            else if (stack.TypeOf(2) == LuaType.Table) state.SetUserDefaults(type, stack.ToTable(2));
            else throw LuaArgumentException.Expected(2, "table or nil", stack.TypeNameOf(2));
        }
        // Brings the stack to exactly two entries, so the table from PushDefaults sits at index 3,
        // as the call after it expects. The user defaults are set first so that the result is
        // built after the change.
        stack.SetTop(2);
        stack.EnsureSpace(4);
        state.PushDefaults(stack);
        LuaProtoCache.PushDefaultsTable(stack.L, 3, type, state.Options, asMetatable: state.Options.Defaults == DefaultsMode.Metatable);
        return 1;
    }

    /// <summary>
    /// One character is taken as a format letter and gives the type's name; anything else is parsed
    /// as a type name and gives the letter. Both ways add the type's number as a second result.
    /// </summary>
    private static int TypeFormat(LuaStack stack)
    {
        string name = stack.CheckString(1);
        if (name.Length == 1)
        {
            if (!ProtoFieldTypes.TryFromFormat(name[0], out var t)) return stack.Error($"pb.typefmt: invalid format letter '{name}'");
            stack.PushString(ProtoFieldTypes.NameOf(t));
            stack.PushNumber((int)t);
            return 2;
        }
        if (!ProtoFieldTypes.TryParse(name, out var type)) return stack.Error($"pb.typefmt: invalid type name '{name}'");
        stack.PushString(ProtoFieldTypes.FormatOf(type).ToString());
        stack.PushNumber((int)type);
        return 2;
    }

    /// <summary>The options, as lua-protobuf names them. Hooks are not offered.</summary>
    private static int Option(LuaStack stack)
    {
        var state = Current(stack);
        var o = state.Options;
        string name = stack.CheckString(1);
        // Remembered to see below whether either setting really changes. Choosing
        // "int64_as_string" twice calls OptionsChanged only the first time, and the default-value
        // options never call it.
        var (enumAsName, int64) = (o.EnumAsName, o.Int64);
        switch (name)
        {
            case "enum_as_name": o.EnumAsName = true; break;
            case "enum_as_value": o.EnumAsName = false; break;
            case "int64_as_number": o.Int64 = Int64Mode.Number; break;
            case "int64_as_string": o.Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": o.Int64 = Int64Mode.HexString; break;
            case "auto_default_values": o.Defaults = DefaultsMode.Auto; break;
            case "no_default_values": o.Defaults = DefaultsMode.None; break;
            case "use_default_values": o.Defaults = DefaultsMode.Use; break;
            case "use_default_metatable": o.Defaults = DefaultsMode.Metatable; break;
            case "encode_default_values": o.EncodeDefaults = true; break;
            case "no_encode_default_values": o.EncodeDefaults = false; break;
            case "decode_default_array": o.DecodeDefaultArray = true; break;
            case "no_decode_default_array": o.DecodeDefaultArray = false; break;
            case "decode_default_message": o.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": o.DecodeDefaultMessage = false; break;
            // Fields are always written in number order; these only name that choice.
            case "encode_order": case "no_encode_order": break;
            default: return stack.Error($"pb.option: invalid option '{name}'");
        }
        if (enumAsName != o.EnumAsName || int64 != o.Int64) state.OptionsChanged();
        return 0;
    }

    // ---- raw values ----

    private static int Pack(LuaStack stack)
    {
        // The format is argument 1 here, so values start at 2; in buffer:pack, where the buffer
        // comes first, they start at 3.
        var format = stack.CheckBytes(1);
        using var w = new WireWriter();
        PbFormat.Pack(w, stack, format, 2);
        stack.PushBytes(w.WrittenSpan);
        return 1;
    }

    private static int Unpack(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1);
        if (stack.TypeOf(2) != LuaType.String) throw LuaArgumentException.Expected(2, "string", stack.TypeNameOf(2));
        var format = stack.ToSpan(2);
        // Reading starts at the first byte, and the end position is not returned unless the format
        // asks for it: the bytes 96 01 with "v@" give 150 and 3. Arguments from 3 on feed the 'c',
        // '*' and '+' letters.
        int pos = 0;
        try
        {
            return PbFormat.Unpack(stack, data, ref pos, format, 3, 0);
        }
        catch (ProtoWireException e)
        {
            return stack.Error("pb.unpack: " + e.Message);
        }
    }

    /// <summary>
    /// Also serves as buffer:tohex, which works because CheckData takes buffers as well as strings.
    /// Range turns the optional i and j, from argument 2 on, into an offset and length for the
    /// slice.
    /// </summary>
    internal static int ToHex(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1);
        var (start, length) = LuaProtoValues.Range(stack, 2, data.Length);
        stack.PushString(PbHex.ToHex(data.Slice(start, length)));
        return 1;
    }

    private static int FromHex(LuaStack stack)
    {
        // Tests the type itself, so a number is refused instead of being read as its digits.
        if (stack.TypeOf(1) != LuaType.String) throw LuaArgumentException.Expected(1, "string", stack.TypeNameOf(1));
        stack.PushBytes(PbHex.FromHex(stack.ToSpan(1)));
        return 1;
    }

    /// <summary>
    /// Also serves as buffer:result, with the same range arguments as ToHex.
    /// </summary>
    internal static int Result(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1);
        var (start, length) = LuaProtoValues.Range(stack, 2, data.Length);
        stack.PushBytes(data.Slice(start, length));
        return 1;
    }

    /// <summary>pb.state() gives the current state; pb.state(s) makes s current and pb.state(nil) a new empty one,
    /// both returning the state that was current.</summary>
    private static int State(LuaStack stack)
    {
        var context = ContextOf(stack);
        var previous = context.Current;
        // No argument only reads, whereas an explicit nil falls through and installs a new state.
        if (stack.Top == 0)
        {
            stack.PushObject(previous);
            return 1;
        }
        // Check throws before the assignment, so a wrong argument leaves the current state in
        // place. Schema and options switch together, and a script can go back by passing the
        // returned state to pb.state again.
        context.Current = stack.IsNoneOrNil(1) ? new PbState() : LuaLibrary.Check<PbState>(stack, 1, "pb.State");
        stack.PushObject(previous);
        return 1;
    }
}
