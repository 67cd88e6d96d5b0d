/*
 * Implements the script-facing protobuf functions as static methods that read their arguments from
 * a Lua stack, push results and return how many they pushed. Each Lua state gets one Context,
 * holding the PbState that calls work on and a spare writer for encoding. Loading fills that
 * state's schema; encode, decode, pack and unpack then look a message type up in it, push the
 * names cache and run an encoder or decoder over fixed stack slots. Slot numbers are passed as
 * plain integers, so the order of SetTop, pushes and calls matters. After the schema or certain
 * options change, OptionsChanged must be called on the state.
 */
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb" module: load descriptor sets, encode tables to messages and decode messages to tables, look
/// types up, set hooks and options. One per Lua state; <c>pb.state</c> switches what it works on.
/// <code>
/// pb.load(data)                   → true, #data + 1 | false, position (and what is wrong)
/// pb.loadfile(name)               → as pb.load | nil, "name: reason", errno
/// pb.encode(type, table[, buf])   → bytes (or buf, with the bytes appended)
/// pb.decode(type[, data[, t]])    → table (t, with the fields added)
/// pb.pack(type[, buf], v1, ...)   → the message whose fields, in number order, hold v1, ...
/// pb.unpack(type, data)           → one value per field, in number order
/// pb.clear([type[, field]])  pb.types()  pb.type(type)  pb.fields(type)  pb.field(type, name|number)
/// pb.enum(type, name|number)  pb.defaults(type[, value])  pb.hook(type[, fn])  pb.encode_hook(type[, fn])
/// pb.typefmt(letter|type)  pb.option(name)  pb.state([state|nil])  state:setdefault()
/// pb.tohex(data[, i[, j]])  pb.fromhex(text[, i[, j]])  pb.result(data[, i[, j]])
/// </code>
/// Data arguments are strings, pb.buffer objects or pb.slice objects (their unread part); type names may be
/// given with or without the leading ".".
/// </summary>
public static class PbModule
{
    /// <summary>
    /// The largest writer capacity, 65,536, that Recycle keeps for reuse; a bigger writer is
    /// disposed instead of being held for as long as the Lua state lives.
    /// </summary>
    private const int MaxSpareCapacity = 1 << 16;

    /// <summary>
    /// What the module remembers for one Lua state. It is created on first use by GetValue, so no
    /// set-up call is needed.
    /// </summary>
    private sealed class Context
    {
        /// <summary>
        /// Replaced by State and SetDefault. Read it again in each call rather than keeping it, as
        /// a script can switch it between calls.
        /// </summary>
        public PbState Current = new();
        /// <summary>
        /// Null before the first encode, while a call is using the writer, and after an oversized
        /// one was disposed. A call that takes it must clear this field first.
        /// </summary>
        public WireWriter? Spare;
    }

    /// <summary>
    /// The table holds its keys weakly: a context lasts as long as its LuaState and does not keep
    /// that LuaState from being collected.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Context> s_Contexts = new();

    private static Context ContextOf(LuaStack stack) => s_Contexts.GetValue(stack.State, _ => new Context());

    /// <summary>The state "pb" works on in <paramref name="lua"/> (for the host and tests).</summary>
    public static PbState CurrentState(LuaState lua) => s_Contexts.GetValue(lua, _ => new Context()).Current;

    /// <summary>The most recent state any Lua state loaded a descriptor set into (what <c>pb.unsafe.use "global"</c> reads).</summary>
    internal static PbState? LastLoaded { get; private set; }

    /// <summary>Opens the module: pushes its table.</summary>
    public static int Open(LuaStack stack)
    {
        // The method table for PbState objects is built and registered first, then popped, so that
        // the module table pushed next is the single value this call returns.
        LuaLibrary.Push(stack, ("setdefault", SetDefault));
        LuaLibrary.SetClassMethods<PbState>(stack, "pb.State");
        stack.Pop();
        LuaLibrary.Push(stack,
            ("load", Load), ("loadfile", LoadFile), ("encode", Encode), ("decode", Decode), ("clear", Clear),
            ("types", Types), ("type", TypeInfo), ("fields", Fields), ("field", Field), ("enum", Enum),
            ("defaults", Defaults), ("hook", s => Hook(s, encode: false)), ("encode_hook", s => Hook(s, encode: true)),
            ("typefmt", TypeFormat), ("option", Option), ("pack", Pack), ("unpack", Unpack),
            ("tohex", ToHex), ("fromhex", FromHex), ("result", Result), ("state", State));
        return 1;
    }

    /// <summary>
    /// Used by the functions that look types up, encode or decode. Lookup is given the context's
    /// state and has the last word on which one is used. Load, Clear, Option, State and SetDefault
    /// skip it and work on the context's own state.
    /// </summary>
    private static PbState Current(LuaStack stack) => PbUnsafeModule.Lookup(ContextOf(stack).Current, stack.State);

    /// <summary>The type name argument at <paramref name="index"/>: a string, buffer or slice.</summary>
    private static ReadOnlySpan<byte> TypeName(LuaStack stack, int index) =>
        stack.TypeOf(index) == LuaType.String ? stack.ToSpan(index) : LuaLibrary.CheckData(stack, index);

    private static string TypeNameText(LuaStack stack, int index) => System.Text.Encoding.UTF8.GetString(TypeName(stack, index));

    /// <summary>
    /// Finds the message type named by an argument or throws an argument error that quotes the
    /// name, so callers get a non-null type. Enum names fail here too, since only messages are
    /// searched.
    /// </summary>
    internal static ProtoMessageType CheckMessage(LuaStack stack, PbState state, int index)
    {
        var name = TypeName(stack, index);
        return state.Schema.FindMessage(name)
            ?? throw new LuaArgumentException($"bad argument #{index} (type '{System.Text.Encoding.UTF8.GetString(name)}' does not exists)");
    }

    // ---- loading ----

    private static int Load(LuaStack stack)
    {
        // The copy gives the schema an array of its own, and lets this path share PushLoadResult
        // with LoadFile, which already has one.
        byte[] data = LuaLibrary.CheckData(stack, 1).ToArray();
        return PushLoadResult(stack, data);
    }

    /// <summary>Loads into the current state: true, #data + 1, or false, the byte position where reading stopped, and
    /// (an addition scripts may ignore) what is wrong.</summary>
    internal static int PushLoadResult(LuaStack stack, byte[] data)
    {
        var state = ContextOf(stack).Current;
        var failure = state.Schema.Load(data);
        // Runs before the outcome is examined, so a failed load notifies the state as well as a
        // successful one.
        state.OptionsChanged();
        if (failure is { } f)
        {
            stack.PushBoolean(false);
            stack.PushNumber(f.Position);
            stack.PushString(f.Message);
            return 3;
        }
        // Set only after a successful load. The property is static, so a load in one Lua state
        // replaces what another one set.
        LastLoaded = state;
        stack.PushBoolean(true);
        // The position just past the last byte, counted from 1: loading 10 bytes answers 11.
        stack.PushNumber(data.Length + 1);
        return 2;
    }

    private static int LoadFile(LuaStack stack)
    {
        string name = stack.CheckString(1);
        // A non-null count means the read failed and nil, message and errno are already on the
        // stack, so the count is returned as it is. Null means data was set.
        if (PbIoModule.TryReadFile(stack, name, out byte[]? data) is int failed) return failed;
        return PushLoadResult(stack, data!);
    }

    /// <summary>
    /// Works at three levels: no name empties the whole schema, a name alone removes that type, and
    /// a name with a field removes only the field. Unknown names are ignored, and no form returns a
    /// value.
    /// </summary>
    private static int Clear(LuaStack stack)
    {
        var context = ContextOf(stack);
        var state = context.Current;
        if (stack.IsNoneOrNil(1))
        {
            state.Schema.Clear();
            state.Cache.ResetDefaults();
            state.OptionsChanged();
            return 0;
        }
        string name = TypeNameText(stack, 1);
        if (stack.IsNoneOrNil(2))
        {
            // The defaults go first because their cache key, CacheIndex, comes from the type,
            // which can no longer be looked up once Remove has run.
            if (state.Schema.FindMessage(name) is { } m) DropDefaults(stack, state, m);
            state.Schema.Remove(name);
            state.OptionsChanged();
            return 0;
        }
        if (state.Schema.FindMessage(name) is { } type && FindField(stack, type, 2) is { } field)
        {
            state.Schema.RemoveField(type, field);
            state.OptionsChanged();
        }
        return 0;
    }

    /// <summary>
    /// Stores nil under the type's CacheIndex, which deletes the entry from the defaults cache.
    /// With nil on top the cache table sits at -2; the final Pop takes the table off, leaving the
    /// stack as it was.
    /// </summary>
    private static void DropDefaults(LuaStack stack, PbState state, ProtoMessageType type)
    {
        stack.EnsureSpace(2);
        state.PushDefaults(stack);
        stack.PushNil();
        stack.RawSetIndex(-2, type.CacheIndex);
        stack.Pop();
    }

    // ---- encoding and decoding ----

    private static int Encode(LuaStack stack)
    {
        var context = ContextOf(stack);
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        if (stack.TypeOf(2) != LuaType.Table) throw LuaArgumentException.Expected(2, "table", stack.TypeNameOf(2));
        // Null unless the third argument is a PbBuffer; any other third argument is ignored and
        // the bytes are returned as a string.
        var target = stack.ToObject(3) as PbBuffer;
        // Pads or cuts the arguments to three, so the names table pushed below lands in slot 4,
        // the index handed to the encoder.
        stack.SetTop(3);
        stack.EnsureSpace(4);
        state.Cache.PushNames(stack);
        // The hook gets a copy of the table, and its result must be a table too. lua_replace pops
        // that result into slot 2, so the encoder reads it in place of the argument and the names
        // table stays in slot 4.
        if (state.Options.EncodeHooks && type.EncodeHook is { } hook)
        {
            stack.PushCopy(2);
            LuaHooks.Call(stack.L, hook);
            if (stack.TypeOf(-1) != LuaType.Table) throw LuaArgumentException.Expected(2, "table", stack.TypeNameOf(-1));
            LuaApi.lua_replace(stack.L, 2);
        }

        // A caller's buffer is written to directly. Otherwise the spare is taken out of the
        // context while in use, so another encode started on this Lua state before this one ends
        // makes its own writer instead of overwriting these bytes.
        var writer = target?.Writer ?? context.Spare ?? new WireWriter();
        if (target is null) context.Spare = null;
        try
        {
            new LuaProtoEncoder(stack, state.Options, writer).Encode(type, 2, 4);
            if (target is not null)
            {
                stack.PushCopy(3);
                return 1;
            }
            stack.PushBytes(writer.WrittenSpan);
            return 1;
        }
        finally
        {
            // Runs after PushBytes has read the written span, and also when encoding throws, so a
            // half-written message is cleared before the writer is reused. A PbBuffer's writer
            // belongs to the script and is left alone.
            if (target is null) Recycle(context, writer);
        }
    }

    /// <summary>Keeps the scratch buffer for the next message, unless one huge message made it large.</summary>
    private static void Recycle(Context context, WireWriter writer)
    {
        // A capacity of exactly 65,536 is still kept. Clear is needed because the next encode
        // returns all that the writer holds, so leftover bytes would appear in front of its
        // message.
        if (writer.Capacity <= MaxSpareCapacity)
        {
            writer.Clear();
            context.Spare = writer;
        }
        else
        {
            writer.Dispose();
        }
    }

    /// <summary>Pushes the defaults cache and the array and map metatables; returns the decoder for them.</summary>
    private static LuaProtoDecoder NewDecoder(LuaStack stack, PbState state, int namesSlot)
    {
        // Slot 0 means "not there", as Lua stack indexes start at 1. What exists is pushed in a
        // fixed order and its absolute index noted: with names in slot 4, all three give 5, 6 and
        // 7, while a map metatable alone gets 5. These slots must stay in place until decoding
        // ends.
        stack.EnsureSpace(6);
        int defaults = 0, arrays = 0, maps = 0;
        if (state.Options.Defaults == DefaultsMode.Metatable)
        {
            state.PushDefaults(stack);
            defaults = stack.Top;
        }
        if (state.ArrayMetatable is { IsAlive: true } a)
        {
            a.Push(stack.State, stack.L);
            arrays = stack.Top;
        }
        if (state.MapMetatable is { IsAlive: true } m)
        {
            m.Push(stack.State, stack.L);
            maps = stack.Top;
        }
        return new LuaProtoDecoder(stack.L, state.Options, namesSlot, defaults) { ArrayMetatableSlot = arrays, MapMetatableSlot = maps };
    }

    private static int Decode(LuaStack stack) => DecodeCall(stack);

    /// <summary>pb.decode(type[, data[, table]]) on the arguments of the running call.</summary>
    internal static int DecodeCall(LuaStack stack)
    {
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        // Missing or nil data is decoded as an empty message. The argument stays in slot 2 during
        // the whole decode, so it remains reachable from the Lua stack while the span is read.
        ReadOnlySpan<byte> data = stack.IsNoneOrNil(2) ? default : LuaLibrary.CheckData(stack, 2);
        // 0 tells the decoder that there is no table to add to; a third argument that is not a
        // table counts as absent.
        int into = stack.TypeOf(3) == LuaType.Table ? 3 : 0;
        // Fixes the top at 3 so that the names table is in slot 4, as the NewDecoder call below
        // assumes.
        stack.SetTop(3);
        stack.EnsureSpace(6);
        state.Cache.PushNames(stack);
        NewDecoder(stack, state, 4).Decode(type, data, into);
        return 1;
    }

    /// <summary>pb.pack(type, [buffer,] ...): the i-th value is the value of the i-th field in number order.</summary>
    private static int Pack(LuaStack stack)
    {
        var context = ContextOf(stack);
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        var target = stack.ToObject(2) as PbBuffer;
        int first = target is null ? 2 : 3;
        // Taken before the names table is pushed, so that table is not mistaken for a value. For
        // pb.pack(type, a, b), first is 2 and top is 3; a third field would need slot 4, so the
        // loop stops there.
        int top = stack.Top;
        stack.EnsureSpace(4);
        state.Cache.PushNames(stack);
        int names = stack.Top;
        var writer = target?.Writer ?? context.Spare ?? new WireWriter();
        // As in Encode, the spare leaves the context while this call writes to it.
        if (target is null) context.Spare = null;
        try
        {
            var encoder = new LuaProtoEncoder(stack, state.Options, writer);
            var fields = type.FieldArray;
            for (int i = 0; i < fields.Length && first + i <= top; i++)
            {
                // A nil leaves its field out of the message but still uses up a position, so later
                // values keep matching their fields.
                if (stack.IsNoneOrNil(first + i)) continue;
                encoder.EncodeField(fields[i], first + i, names);
            }
            if (target is not null)
            {
                // As the original does: the buffer form answers its third argument.
                stack.PushCopy(3);
                return 1;
            }
            stack.PushBytes(writer.WrittenSpan);
            return 1;
        }
        finally
        {
            if (target is null) Recycle(context, writer);
        }
    }

    private static int Unpack(LuaStack stack)
    {
        var state = Current(stack);
        var type = CheckMessage(stack, state, 1);
        var data = LuaLibrary.CheckData(stack, 2);
        stack.SetTop(2);
        // Unpack returns one value per field, so the room needed grows with the type; the 8 extra
        // slots are for the names table, the decoder's tables and working values.
        stack.EnsureSpace(type.FieldArray.Length + 8);
        state.Cache.PushNames(stack);
        return NewDecoder(stack, state, 3).Unpack(type, data);
    }

    // ---- types ----

    private static (string Name, string Basename, string Kind)? Describe(PbState state, string name)
    {
        // Messages are searched before enums, so a message wins if both share a name. Map entry
        // types are messages as well and differ only in the kind reported.
        if (state.Schema.FindMessage(name) is { } m) return ("." + m.FullName, m.Name, m.IsMapEntry ? "map" : "message");
        if (state.Schema.FindEnum(name) is { } e) return ("." + e.FullName, e.Name, "enum");
        return null;
    }

    private static int PushType(LuaStack stack, (string Name, string Basename, string Kind) t)
    {
        stack.PushString(t.Name);
        stack.PushString(t.Basename);
        stack.PushString(t.Kind);
        return 3;
    }

    /// <summary>pb.types() → iterator, nil, nil; the iterator gives the type after the one named by its second argument.</summary>
    private static int Types(LuaStack stack)
    {
        // The iterator keeps no position of its own. Each step rebuilds the sorted list from the
        // state current at that moment and finds its place by the previous name, so types loaded
        // or removed during a loop are taken into account.
        stack.PushFunction(s =>
        {
            var state = Current(s);
            var all = state.Schema.Messages.Select(m => "." + m.FullName).Concat(state.Schema.Enums.Select(e => "." + e.FullName))
                .OrderBy(n => n, StringComparer.Ordinal).ToList();
            int next = 0;
            if (!s.IsNoneOrNil(2))
            {
                string prev = s.ToString(2) ?? "";
                if (!prev.StartsWith('.')) prev = "." + prev;
                // Binary search needs the comparer the list was sorted with, hence Ordinal in both
                // places. In [".a.A", ".a.B"], "a.A" gains its dot, is found at 0 and leads to
                // ".a.B"; after that next equals the count and the loop ends. A previous name no
                // longer listed also ends it.
                int at = all.BinarySearch(prev, StringComparer.Ordinal);
                if (at < 0) return 0;
                next = at + 1;
            }
            return next < all.Count && Describe(state, all[next]) is { } t ? PushType(s, t) : 0;
        });
        stack.PushNil();
        stack.PushNil();
        return 3;
    }

    private static int TypeInfo(LuaStack stack) => Describe(Current(stack), TypeNameText(stack, 1)) is { } t ? PushType(stack, t) : 0;

    /// <summary>A field of a message by name or number (a numeric string counts as a number).</summary>
    private static ProtoField? FindField(LuaStack stack, ProtoMessageType type, int index)
    {
        // Here && binds before ||: a Lua number passes at once, a string only if Lua can convert
        // it. So "12" looks up field number 12 and not a field of that name. The cast drops any
        // fraction.
        if (stack.TypeOf(index) == LuaType.Number || stack.TypeOf(index) == LuaType.String && LuaApi.lua_isnumber(stack.L, index) != 0)
            return type.FindField((int)stack.ToNumber(index));
        return stack.TypeOf(index) == LuaType.String ? type.FindField(stack.ToString(index)!) : null;
    }

    /// <summary>An enum value by name or number: its name and number.</summary>
    private static (string Name, int Number)? FindValue(LuaStack stack, ProtoEnumType e, int index)
    {
        if (stack.TypeOf(index) == LuaType.Number || stack.TypeOf(index) == LuaType.String && LuaApi.lua_isnumber(stack.L, index) != 0)
        {
            int n = (int)stack.ToNumber(index);
            // A number without a name in the enum gives null, which callers turn into an empty
            // result.
            return e.NameOf(n) is { } name ? (name, n) : null;
        }
        // Returns the name just as the script gave it, paired with the number it stands for.
        return stack.TypeOf(index) == LuaType.String && e.TryGetNumber(stack.ToString(index)!, out int number) ? (stack.ToString(index)!, number) : null;
    }

    private static int Fields(LuaStack stack)
    {
        var state = Current(stack);
        string name = TypeNameText(stack, 1);
        var message = state.Schema.FindMessage(name);
        var enumType = message is null ? state.Schema.FindEnum(name) : null;
        // The type is looked up once and captured, so the iterator goes on with it even if the
        // script switches states during the loop. For an unknown name it returns nothing on its
        // first step.
        stack.PushFunction(s =>
        {
            string? prev = s.IsNoneOrNil(2) ? null : s.ToString(2);
            if (message is not null)
            {
                var fields = message.FieldArray;
                // FindIndex gives -1 for a name that is gone, so at becomes 0, the same as for a
                // fresh start. The test on prev below tells the two apart: without a previous name
                // 0 is the first field, with one it ends the loop.
                int at = prev is null ? 0 : Array.FindIndex(fields, f => f.Name == prev) + 1;
                return at <= 0 && prev is not null || at >= fields.Length ? 0 : PushFieldInfo(s, fields[at]);
            }
            if (enumType is not null)
            {
                var values = enumType.DistinctValues.ToList();
                int at = prev is null ? 0 : values.FindIndex(v => v.Key == prev) + 1;
                return at <= 0 && prev is not null || at >= values.Count ? 0 : PushValueInfo(s, enumType, values[at].Key, values[at].Value);
            }
            return 0;
        });
        stack.PushCopy(1);
        stack.PushNil();
        return 3;
    }

    private static int Field(LuaStack stack)
    {
        var state = Current(stack);
        string name = TypeNameText(stack, 1);
        if (state.Schema.FindMessage(name) is { } type) return FindField(stack, type, 2) is { } f ? PushFieldInfo(stack, f) : 0;
        if (state.Schema.FindEnum(name) is { } e) return FindValue(stack, e, 2) is { } v ? PushValueInfo(stack, e, v.Name, v.Number) : 0;
        return 0;
    }

    /// <summary>name, number, type, default, label[, oneof name, oneof index]: the type is a scalar's name or a
    /// message/enum's full name; the default is the descriptor's text (nil when none); the label is "optional",
    /// "repeated" or "packed".</summary>
    private static int PushFieldInfo(LuaStack stack, ProtoField f)
    {
        stack.EnsureSpace(8);
        stack.PushString(f.Name);
        stack.PushNumber(f.Number);
        // The type name is tested first, so message and enum fields show their full name; only a
        // field with neither a type name nor a known type becomes "<unknown>".
        stack.PushString(f.TypeName is not null ? "." + f.TypeName : f.Type == ProtoFieldType.None ? "<unknown>" : ProtoFieldTypes.NameOf(f.Type));
        stack.PushString(f.DefaultText);
        stack.PushString(f.Packed ? "packed" : f.IsRepeated ? "repeated" : "optional");
        if (f.OneofName is null) return 5;
        stack.PushString(f.OneofName);
        stack.PushNumber(f.OneofDeclIndex);
        return 7;
    }

    /// <summary>
    /// Answers in the same five positions as PushFieldInfo, with the enum's name as the type, no
    /// default and a fixed label, so scripts can read both kinds of result alike.
    /// </summary>
    private static int PushValueInfo(LuaStack stack, ProtoEnumType e, string name, int number)
    {
        stack.PushString(name);
        stack.PushNumber(number);
        stack.PushString("." + e.FullName);
        stack.PushNil();
        stack.PushString("optional");
        return 5;
    }

    private static int Enum(LuaStack stack)
    {
        var state = Current(stack);
        string name = TypeNameText(stack, 1);
        if (state.Schema.FindEnum(name) is { } e)
        {
            if (FindValue(stack, e, 2) is not { } v) return 0;
            // The direction depends on the Lua type, not on what the argument looks like: the
            // number 1 gives a name, while the string "1" finds the same value but gives its
            // number. The cast through long extends the sign, so -1 is passed on with all 64 bits
            // set.
            if (stack.TypeOf(2) == LuaType.Number) stack.PushString(v.Name);
            else LuaProtoValues.PushUInt64(stack.L, (ulong)(long)v.Number, state.Options.Int64);
            return 1;
        }
        // Message types work here too, translating between field names and field numbers in the
        // same way.
        if (state.Schema.FindMessage(name) is { } m)
        {
            if (FindField(stack, m, 2) is not { } f) return 0;
            if (stack.TypeOf(2) == LuaType.Number) stack.PushString(f.Name);
            else stack.PushNumber(f.Number);
            return 1;
        }
        return 0;
    }

    /// <summary>pb.defaults(type) → its defaults table; pb.defaults(type, value) sets it and returns the previous one.
    /// "*arr" and "*map" name the metatables of decoded arrays and maps.</summary>
    private static int Defaults(LuaStack stack)
    {
        var state = Current(stack);
        var name = TypeName(stack, 1);
        // Counted before SetTop changes the top. An explicit nil counts as an argument, so it sets
        // rather than reads.
        bool set = stack.Top >= 2;
        if (name.Length >= 2 && name[0] == '*')
        {
            // Only the second character decides, and setting bit 0x20 makes the test ignore case:
            // "*arr" and "*A" both choose arrays.
            bool arrays = (name[1] | 0x20) == 'a';
            if (!arrays && (name[1] | 0x20) != 'm') throw new LuaArgumentException("bad argument #1 (type not found)");
            var previous = arrays ? state.ArrayMetatable : state.MapMetatable;
            LuaTable? next;
            if (!set)
            {
                if (previous is { IsAlive: true })
                {
                    previous.Push(stack.State, stack.L);
                    return 1;
                }
                // The first read creates the metatable, with __index pointing to itself, so a
                // field the script adds to it is visible through the decoded tables that carry it.
                // The state keeps a reference, and later reads push the same table.
                stack.NewTable();
                stack.PushCopy(-1);
                stack.RawSetField(-2, "__index");
                next = stack.ToTable(-1);
                if (arrays) state.ArrayMetatable = next;
                else state.MapMetatable = next;
                return 1;
            }
            // Any value other than a table, such as nil, removes the metatable, so later decodes
            // attach none.
            next = stack.TypeOf(2) == LuaType.Table ? stack.ToTable(2) : null;
            if (arrays) state.ArrayMetatable = next;
            else state.MapMetatable = next;
            if (previous is { IsAlive: true }) previous.Push(stack.State, stack.L);
            else stack.PushNil();
            return 1;
        }
        var type = state.Schema.FindMessage(name) ?? throw new LuaArgumentException("bad argument #1 (type not found)");
        // Fixes the top at 2 so the defaults cache is in slot 3, the index used below.
        stack.SetTop(2);
        stack.EnsureSpace(4);
        state.PushDefaults(stack);
        if (!set)
        {
            LuaProtoCache.PushDefaultsTable(stack.L, 3, type, state.Options, asMetatable: true);
            return 1;
        }
        // The old entry is pushed before the new value. RawSetIndex pops the new one, which leaves
        // the old one on top as the result. Both false and nil store nil and so delete the entry.
        stack.RawGetIndex(3, type.CacheIndex);
        if (stack.TypeOf(2) == LuaType.Boolean && !stack.ToBoolean(2)) stack.PushNil();
        else stack.PushCopy(2);
        stack.RawSetIndex(3, type.CacheIndex);
        return 1;
    }

    private static int Hook(LuaStack stack, bool encode)
    {
        var state = Current(stack);
        string name = TypeNameText(stack, 1);
        var message = state.Schema.FindMessage(name);
        var enumType = message is null ? state.Schema.FindEnum(name) : null;
        if (message is null && enumType is null) throw new LuaArgumentException("bad argument #1 (type not found)");
        // Read before any change, since the call returns the hook that was there before. Without a
        // second argument nothing is set and this is simply the current hook.
        var previous = message is not null ? (encode ? message.EncodeHook : message.DecodeHook)
            : encode ? enumType!.EncodeHook : enumType!.DecodeHook;
        if (stack.Top >= 2)
        {
            // Checked before anything is assigned, so a bad argument leaves the old hook in place.
            // An explicit nil is allowed and removes the hook.
            if (!stack.IsNoneOrNil(2) && stack.TypeOf(2) != LuaType.Function) throw LuaArgumentException.Expected(2, "function", stack.TypeNameOf(2));
            var fn = stack.IsNoneOrNil(2) ? null : stack.ToFunction(2);
            if (message is not null)
            {
                if (encode) message.EncodeHook = fn;
                else message.DecodeHook = fn;
            }
            else if (encode) enumType!.EncodeHook = fn;
            else enumType!.DecodeHook = fn;
        }
        if (previous is { IsAlive: true }) previous.Push(stack.State, stack.L);
        else stack.PushNil();
        return 1;
    }

    private static int TypeFormat(LuaStack stack)
    {
        var state = Current(stack);
        string x = TypeNameText(stack, 1);
        (string, int) result;
        // A single character is always read as a format letter, even if a type has that name. The
        // number returned is then the field type's own, while the branches below mostly answer
        // with a wire type.
        if (x.Length == 1)
        {
            result = ProtoFieldTypes.TryFromFormat(x[0], out var t) ? (ProtoFieldTypes.NameOf(t), (int)t) : ("!", -1);
        }
        else if (state.Schema.FindMessage(x) is not null || state.Schema.FindEnum(x) is not null)
        {
            result = ("message", 2);
        }
        else if (x != "message" && ProtoFieldTypes.TryParse(x, out var type))
        {
            result = (ProtoFieldTypes.FormatOf(type).ToString(), type == ProtoFieldType.Group ? 6 : (int)ProtoFieldTypes.WireTypeOf(type));
        }
        else
        {
            result = x switch
            {
                "varint" => ("v", 0),
                "64bit" => ("q", 1),
                "32bit" => ("d", 5),
                "gstart" => ("!", 3),
                "gend" => ("!", 4),
                _ => ("!", 11),
            };
        }
        stack.PushString(result.Item1);
        stack.PushNumber(result.Item2);
        return 2;
    }

    private static int Option(LuaStack stack)
    {
        var state = ContextOf(stack).Current;
        var o = state.Options;
        string name = stack.CheckString(1);
        // Remembered so that OptionsChanged runs only if one of these three really differs
        // afterwards; setting an option to the value it already has, or changing another one, does
        // not trigger it.
        var (enumAsName, int64, defaults) = (o.EnumAsName, o.Int64, o.Defaults);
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
            case "enable_hooks": o.DecodeHooks = true; break;
            case "disable_hooks": o.DecodeHooks = false; break;
            case "enable_enchooks": o.EncodeHooks = true; break;
            case "disable_enchooks": o.EncodeHooks = false; break;
            // Fields are always written in number order, which is a schema order too.
            case "encode_order": o.EncodeOrder = true; break;
            case "no_encode_order": o.EncodeOrder = false; break;
            default: throw new LuaArgumentException($"bad argument #1 (invalid option '{name}')");
        }
        if (enumAsName != o.EnumAsName || int64 != o.Int64 || defaults != o.Defaults) state.OptionsChanged();
        return 0;
    }

    // ---- raw values ----

    internal static int ToHex(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1);
        // Arguments 2 and 3 are the optional bounds; Range turns them into a start and length
        // within the data, as it does for FromHex and Result.
        var (start, length) = LuaProtoValues.Range(stack, 2, data.Length);
        stack.PushString(PbHex.ToHex(data.Slice(start, length)));
        return 1;
    }

    internal static int FromHex(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1);
        var (start, length) = LuaProtoValues.Range(stack, 2, data.Length);
        // The bounds apply to the hex text, not to the bytes it stands for, so a range that cuts a
        // pair in two loses that digit or shifts the pairing.
        stack.PushBytes(PbHex.FromHex(data.Slice(start, length)));
        return 1;
    }

    internal static int Result(LuaStack stack)
    {
        var data = LuaLibrary.CheckData(stack, 1);
        var (start, length) = LuaProtoValues.Range(stack, 2, data.Length);
        stack.PushBytes(data.Slice(start, length));
        return 1;
    }

    /// <summary>pb.state() gives the current state; pb.state(s) makes s current and pb.state(nil) discards the current
    /// one (the next call starts a fresh state), both returning the state that was current.</summary>
    private static int State(LuaStack stack)
    {
        var context = ContextOf(stack);
        var previous = context.Current;
        // The argument count separates pb.state(), which only reads, from pb.state(nil), which
        // starts a new state.
        if (stack.Top == 0)
        {
            stack.PushObject(previous);
            return 1;
        }
        // The new state is worked out before the assignment, so if Check throws on a wrong
        // argument the current state stays. A replaced state is not destroyed: the script gets it
        // back and can make it current again.
        context.Current = stack.IsNoneOrNil(1) ? new PbState() : LuaLibrary.Check<PbState>(stack, 1, "pb.State");
        stack.PushObject(previous);
        return 1;
    }

    /// <summary>state:setdefault(): makes the state current and returns the one that was.</summary>
    private static int SetDefault(LuaStack stack)
    {
        // The same swap as State with an argument, but as a method on the state object; it has no
        // nil form, so the object itself must be in slot 1.
        var context = ContextOf(stack);
        var previous = context.Current;
        context.Current = LuaLibrary.Check<PbState>(stack, 1, "pb.State");
        stack.PushObject(previous);
        return 1;
    }
}
