/*
 * Gives Lua scripts handle-based functions that read, build, pack and decode protobuf messages
 * against schemas registered at run time. An environment must come first: EnvNew makes the schema,
 * EnvRegister fills it, and readers, writers and patterns are then made from it by message type
 * name. Handles keeps the objects behind the handles alive for one Lua state until they are freed,
 * and weak side tables lead from a reader, writer or pattern back to its schema, where failures
 * leave LastError for _last_error. Decode needs no such object: it walks a whole message in one
 * call and calls back into Lua for sub-messages.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrel.Lua.Protobuf.Pbc;

/// <summary>
/// The module "protobuf.c": pbc's low-level functions, as its own Lua wrapper (protobuf.lua, shipped by games
/// that use pbc) calls them. Environments, readers, writers and patterns are light userdata handles; fixed32
/// values travel as light userdata whose address is the value, fixed64 values as 8-byte little-endian strings.
/// Opening it also sets the field <c>c</c> of the global table <c>protobuf</c> (made when absent), as Lua 5.1
/// registers a named library; the wrapper's <c>module "protobuf"</c> then takes that table over.
/// </summary>
public static unsafe class PbcModule
{
    public const string Name = "protobuf.c";

    /// <summary>The objects behind the handles of one Lua state.</summary>
    private sealed class Handles
    {
        /// <summary>
        /// Holds the objects strongly. Lua sees just a number, so this entry is what keeps a
        /// reader, writer, pattern or schema from being collected while a script still has its
        /// handle.
        /// </summary>
        private readonly Dictionary<IntPtr, object> m_ById = [];
        /// <summary>
        /// The way back from object to id, with keys compared by reference. It lets Of answer the
        /// same id for an object it has already seen.
        /// </summary>
        private readonly ConditionalWeakTable<object, object> m_Ids = [];
        /// <summary>
        /// Ids are counted, not real addresses: the first one given out is 0x20, the next 0x30.
        /// Counting starts above zero, so a null pointer can stand for "no object".
        /// </summary>
        private long m_Next = 0x10;

        /// <summary>
        /// Gives an object its id, making one on first sight. Repeated calls return the same id
        /// until Free, so a sub-reader fetched twice has equal handles in Lua; after Free the
        /// object would get a new id.
        /// </summary>
        public IntPtr Of(object o)
        {
            if (m_Ids.TryGetValue(o, out var boxed)) return (IntPtr)boxed;
            var id = (IntPtr)(m_Next += 0x10);
            m_ById[id] = o;
            m_Ids.Add(o, id);
            return id;
        }

        public object? Get(IntPtr id) => m_ById.GetValueOrDefault(id);

        /// <summary>
        /// Drops both directions together, because an id left in m_Ids would be handed out again by
        /// Of while Get no longer finds it. An unknown or already freed id does nothing.
        /// </summary>
        public void Free(IntPtr id)
        {
            if (m_ById.Remove(id, out var o)) m_Ids.Remove(o);
        }
    }

    /// <summary>
    /// One handle table for each Lua state, made on first use. Ids count from the same start in
    /// every table, so a handle means something only in the state that received it.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Handles> s_Handles = new();

    private static Handles HandlesOf(LuaStack stack) => s_Handles.GetValue(stack.State, _ => new Handles());

    /// <summary>Opens the module for <c>require "protobuf.c"</c>: its table, also stored as the global <c>protobuf.c</c>.</summary>
    public static int Open(LuaStack stack)
    {
        // The module table is pushed first and stays at the bottom, since it is the value
        // returned. The rest of the method works above it and pops what it pushed.
        PushTable(stack);
        // As a named Lua 5.1 library: the global table "protobuf" gets the module as its field "c".
        IntPtr L = stack.L;
        LuaApi.lua_getglobal(L, "protobuf");
        if (stack.TypeOf(-1) == LuaType.Nil)
        {
            stack.Pop();
            stack.NewTable();
            // The new table is copied before being stored because lua_setfield pops its value, and
            // the code below expects the "protobuf" table on top in both cases.
            stack.PushCopy(-1);
            LuaApi.lua_setfield(L, LuaApi.LUA_GLOBALSINDEX, "protobuf");
        }
        else if (stack.TypeOf(-1) != LuaType.Table)
        {
            return stack.Error($"name conflict for module '{Name}'");
        }
        // At this point the "protobuf" table is on top and the module table just below it, hence
        // index -2. A raw store bypasses any __newindex on an existing "protobuf" table.
        stack.PushCopy(-2);
        stack.RawSetField(-2, "c");
        stack.Pop();
        return 1;
    }

    /// <summary>Pushes a table of the module's 37 functions, touching no global.</summary>
    internal static void PushTable(LuaStack stack)
    {
        // The typed field reads share RRead and differ by a letter that picks the Lua form of the
        // result. _add_pattern and _add_rmessage are accepted but do nothing.
        LuaLibrary.Push(stack,
            ("_env_new", EnvNew), ("_env_register", EnvRegister), ("_env_type", EnvType), ("_env_enum_id", EnvEnumId),
            ("_last_error", LastError), ("_gc", Gc), ("_add_pattern", Nothing), ("_add_rmessage", Nothing),
            ("_rmessage_new", RNew), ("_rmessage_delete", RDelete), ("_rmessage_integer", s => RRead(s, 'i')),
            ("_rmessage_int32", s => RRead(s, 'p')), ("_rmessage_int64", s => RRead(s, 'x')), ("_rmessage_int52", s => RRead(s, 'd')),
            ("_rmessage_uint52", s => RRead(s, 'u')), ("_rmessage_real", s => RRead(s, 'r')), ("_rmessage_string", s => RRead(s, 's')),
            ("_rmessage_message", s => RRead(s, 'm')), ("_rmessage_size", RSize),
            ("_wmessage_new", WNew), ("_wmessage_delete", WDelete), ("_wmessage_integer", WInteger), ("_wmessage_real", WReal),
            ("_wmessage_string", WString), ("_wmessage_message", WMessage), ("_wmessage_int32", WInt32), ("_wmessage_int64", WInt64),
            ("_wmessage_int52", WInt52), ("_wmessage_uint52", WUInt52), ("_wmessage_buffer", WBuffer), ("_wmessage_buffer_string", WBufferString),
            ("_pattern_new", PNew), ("_pattern_delete", PDelete), ("_pattern_size", PSize), ("_pattern_pack", PPack), ("_pattern_unpack", PUnpack),
            ("_decode", Decode));
    }

    /// <summary>
    /// Returns no results. It also serves as the __gc function that Gc installs.
    /// </summary>
    private static int Nothing(LuaStack stack) => 0;

    // ---- argument helpers ----

    private static T Handle<T>(LuaStack stack, int index) where T : class
    {
        // The handle is looked up in this state's table and never dereferenced. A null handle, a
        // freed one and one of another kind, such as a writer passed as a reader, fail with the
        // same error.
        IntPtr p = stack.TypeOf(index) is LuaType.LightUserData or LuaType.UserData ? LuaApi.lua_touserdata(stack.L, index) : IntPtr.Zero;
        if (p == IntPtr.Zero || HandlesOf(stack).Get(p) is not T o) throw new LuaException($"userdata {index} is nil");
        return o;
    }

    /// <summary>
    /// Reads a name as a C string would be read: the text ends at the first NUL, so "a\0b" becomes
    /// "a". Numbers are accepted in their string form; other types raise an argument error.
    /// </summary>
    private static string NameArg(LuaStack stack, int index)
    {
        var t = stack.TypeOf(index);
        if (t is LuaType.String or LuaType.Number)
        {
            string s = stack.ToString(index) ?? "";
            int nul = s.IndexOf('\0');
            return nul < 0 ? s : s[..nul];
        }
        throw LuaArgumentException.Expected(index, "string", index > stack.Top ? "no value" : stack.TypeNameOf(index));
    }

    /// <summary>
    /// Accepts a number or a string Lua can convert to one, so "12" gives 12. Missing arguments are
    /// reported as "no value" by comparing the index with the stack top.
    /// </summary>
    private static double NumberArg(LuaStack stack, int index)
    {
        if (stack.TypeOf(index) == LuaType.Number || stack.TypeOf(index) == LuaType.String && LuaApi.lua_isnumber(stack.L, index) != 0)
            return stack.ToNumber(index);
        throw LuaArgumentException.Expected(index, "number", index > stack.Top ? "no value" : stack.TypeNameOf(index));
    }

    /// <summary>
    /// Turns a Lua number into 64 bits, dropping the fraction. Negative values become two's
    /// complement (-1.5 gives -1, all bits set), values from 2^63 up convert as unsigned, values at
    /// or below -2^63 give just the top bit, and NaN gives 0. The range tests come first because a
    /// cast to long cannot hold those values.
    /// </summary>
    private static ulong Truncate64(double d) =>
        double.IsNaN(d) ? 0 : d >= 9223372036854775808.0 ? (ulong)d : d <= -9223372036854775808.0 ? 1UL << 63 : (ulong)(long)d;

    /// <summary>Bytes given as a string (a number in its string form), or as a pointer and a count.</summary>
    private static ReadOnlySpan<byte> Bytes(LuaStack stack, int index, bool numbers, string notData)
    {
        // The span returned points into Lua's or the caller's memory and is not a copy. For a
        // string it is valid while the value stays in its stack slot, so a caller that keeps the
        // bytes must copy them.
        var t = stack.TypeOf(index);
        if (t == LuaType.String || numbers && t == LuaType.Number)
        {
            LuaApi.lua_pushvalue(stack.L, index);
            LuaApi.lua_replace(stack.L, index); // a number becomes its string here, which stays on the stack
            byte* s = LuaApi.lua_tolstring(stack.L, index, out nuint len);
            return new ReadOnlySpan<byte>(s, (int)len);
        }
        IntPtr p = t is LuaType.LightUserData or LuaType.UserData ? LuaApi.lua_touserdata(stack.L, index) : IntPtr.Zero;
        // A non-empty notData makes any value that is neither data nor userdata fail with that
        // text. With an empty notData such a value goes on, so the next argument must still be a
        // number, and the result is then empty.
        if (notData.Length > 0 && p == IntPtr.Zero && t is not (LuaType.LightUserData or LuaType.UserData)) throw new LuaException(notData);
        int n = (int)NumberArg(stack, index + 1);
        // A null pointer or a count of zero or less reads as no bytes and raises no error.
        if (p == IntPtr.Zero || n <= 0) return default;
        return new ReadOnlySpan<byte>((void*)p, n);
    }

    /// <summary>
    /// The value itself becomes the pointer, so nothing may dereference it. A zero value is the
    /// null pointer in Lua.
    /// </summary>
    private static void PushLight(LuaStack stack, ulong address) => LuaApi.lua_pushlightuserdata(stack.L, (IntPtr)(long)address);

    private static void PushFixed64(LuaStack stack, ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        // The byte order is fixed here rather than taken from the machine, so that WInt64 and the
        // 'x' letter of PackValue read the same number back.
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        stack.PushBytes(b);
    }

    // ---- environment ----

    private static int EnvNew(LuaStack stack)
    {
        LuaApi.lua_pushlightuserdata(stack.L, HandlesOf(stack).Of(new PbcSchema()));
        return 1;
    }

    private static int EnvRegister(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        // Copied because the bytes belong to Lua and may be released once the call ends, while the
        // schema outlives it.
        var data = Bytes(stack, 2, numbers: true, notData: "").ToArray();
        if (!env.Register(data)) throw new LuaException("register fail");
        return 0;
    }

    /// <summary>
    /// Without a field name, answers whether the message type exists. With one, answers the field's
    /// numeric code, or 0 for an unknown type or field.
    /// </summary>
    private static int EnvType(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        string type = NameArg(stack, 2);
        if (stack.IsNoneOrNil(3))
        {
            stack.PushBoolean(env.Messages.ContainsKey(type));
            return 1;
        }
        var f = env.Field(type, NameArg(stack, 3));
        stack.PushNumber(f?.Code ?? 0);
        // Just the codes whose low seven bits are 4 or 6 come with a second result, the type name.
        // The mask sets the higher bits aside, so they do not affect this choice.
        if (f is null || f.TypeName is null || (f.Code & 127) is not (4 or 6)) return 1;
        stack.PushString(f.TypeName);
        return 2;
    }

    private static int EnvEnumId(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        string type = NameArg(stack, 2), name = NameArg(stack, 3);
        // A negative enum number gives no result, just as an unknown enum or name does, so a
        // script cannot tell these cases apart.
        if (!env.Enums.TryGetValue(type, out var e) || !e.ByName.TryGetValue(name, out int n) || n < 0) return 0;
        stack.PushNumber(n);
        return 1;
    }

    private static int LastError(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        stack.PushString(env.LastError);
        // Reading clears the text, so a second call returns an empty string until another failure
        // is recorded.
        env.LastError = "";
        return 1;
    }

    /// <summary>The collector: a full userdata whose fresh metatable holds only <c>__gc</c>. Memory here is managed, so it frees nothing.</summary>
    private static int Gc(LuaStack stack)
    {
        // Lua 5.1 runs __gc on full userdata but not on tables, which is why a small block is
        // allocated though its content is never used.
        LuaApi.lua_newuserdata(stack.L, 8);
        stack.NewTable(0, 1);
        stack.PushFunction(Nothing);
        stack.RawSetField(-2, "__gc");
        LuaApi.lua_setmetatable(stack.L, -2);
        return 1;
    }

    // ---- readers ----

    private static int RNew(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        string type = NameArg(stack, 2);
        var data = Bytes(stack, 3, numbers: true, notData: "");
        // An unknown type gives no result and leaves the reason in LastError, instead of raising.
        // A null from PbcReader.Read below also gives no result, but this method then records no
        // text.
        if (!env.Messages.TryGetValue(type, out var m))
        {
            env.LastError = "Proto not found";
            return 0;
        }
        var reader = PbcReader.Read(env, m, data);
        if (reader is null) return 0;
        // The reader is tied to its schema so that a later failure on this reader can be reported
        // through the right environment.
        s_ReaderEnv.AddOrUpdate(reader, env);
        LuaApi.lua_pushlightuserdata(stack.L, HandlesOf(stack).Of(reader));
        return 1;
    }

    private static int RDelete(LuaStack stack)
    {
        // Called for its check alone: deleting a handle that is freed or of another kind raises an
        // error. Sub-readers have handles of their own, which this leaves in place.
        Handle<PbcReader>(stack, 1);
        HandlesOf(stack).Free(LuaApi.lua_touserdata(stack.L, 1));
        return 0;
    }

    /// <summary>
    /// Finds the schema whose LastError should receive a reader's failure. Without an entry it
    /// answers s_NoEnv, which has no handle, so no script can read a text left there.
    /// </summary>
    private static PbcSchema EnvOfReader(LuaStack stack) => s_ReaderEnv.TryGetValue(Handle<PbcReader>(stack, 1), out var env) ? env : s_NoEnv;

    private static readonly ConditionalWeakTable<PbcReader, PbcSchema> s_ReaderEnv = [];
    private static readonly PbcSchema s_NoEnv = new();

    private static int RRead(LuaStack stack, char how)
    {
        var reader = Handle<PbcReader>(stack, 1);
        string name = NameArg(stack, 2);
        // For strings and messages the index may be left out and counts as 0; for the other kinds
        // a number is required even when the field is singular.
        int index = how is 's' or 'm'
            ? (stack.TypeOf(3) == LuaType.Number ? (int)stack.ToNumber(3) : 0)
            : (int)NumberArg(stack, 3);
        // An unknown field leaves f null. The numeric kinds then answer 0, 's' an empty string and
        // 'm' a null pointer, and only 'm' records an error.
        reader.Type.ByName.TryGetValue(name, out var f);
        switch (how)
        {
            // The same 64 bits take different forms: if all bits are set, 'i' and 'd' give -1, 'p'
            // gives the address 4294967295, 'x' eight bytes of 0xFF, and 'u' the unsigned value
            // rounded to a double.
            case 'i': stack.PushNumber(f is null ? 0 : (int)(uint)reader.Integer(f, index)); break;
            case 'p': PushLight(stack, f is null ? 0 : (uint)reader.Integer(f, index)); break;
            case 'x': PushFixed64(stack, f is null ? 0 : reader.Integer(f, index)); break;
            case 'd': stack.PushNumber(f is null ? 0 : (long)reader.Integer(f, index)); break;
            case 'u': stack.PushNumber(f is null ? 0 : (double)reader.Integer(f, index)); break;
            case 'r': stack.PushNumber(f is null ? 0 : reader.Real(f, index)); break;
            case 's':
                if (f is null) stack.PushString("");
                else if (f.Type == 14)
                {
                    int n = (int)(uint)reader.Integer(f, index);
                    // Enum fields (type 14) read as their value's name. A number the enum does not
                    // define gives nil instead of the number.
                    if (f.Enum?.ByNumber.GetValueOrDefault(n) is { } enumName) stack.PushString(enumName);
                    else stack.PushNil();
                }
                else stack.PushBytes(reader.Get(f, index) as byte[] ?? f.DefaultString);
                break;
            case 'm':
                if (f?.Message is null)
                {
                    EnvOfReader(stack).LastError = "Invalid key for sub-message";
                    LuaApi.lua_pushlightuserdata(stack.L, IntPtr.Zero);
                    break;
                }
                // An absent sub-message reads as an empty reader, made once per message type and
                // kept in DefaultReader. Every absent field of that type therefore gives the same
                // handle within a Lua state.
                var sub = reader.Get(f, index) as PbcReader ?? (f.Message.DefaultReader ??= PbcReader.Empty(f.Message));
                // AddOrUpdate is needed because the same sub-reader, and above all the shared
                // default reader, comes through here many times, and Add would throw on the
                // second.
                s_ReaderEnv.AddOrUpdate(sub, EnvOfReader(stack));
                LuaApi.lua_pushlightuserdata(stack.L, HandlesOf(stack).Of(sub));
                break;
        }
        return 1;
    }

    private static int RSize(LuaStack stack)
    {
        var reader = Handle<PbcReader>(stack, 1);
        string name = NameArg(stack, 2);
        stack.PushNumber(reader.Type.ByName.TryGetValue(name, out var f) ? reader.Size(f) : 0);
        return 1;
    }

    // ---- writers ----

    private static readonly ConditionalWeakTable<PbcWriter, PbcSchema> s_WriterEnv = [];

    /// <summary>
    /// Returns the writer with the schema that receives its errors. A writer absent from
    /// s_WriterEnv gets s_NoEnv, so callers need not test for null.
    /// </summary>
    private static (PbcWriter Writer, PbcSchema Env) WriterArg(LuaStack stack)
    {
        var w = Handle<PbcWriter>(stack, 1);
        return (w, s_WriterEnv.TryGetValue(w, out var env) ? env : s_NoEnv);
    }

    private static int WNew(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        string type = NameArg(stack, 2);
        if (!env.Messages.TryGetValue(type, out var m))
        {
            // An unknown type answers a null pointer here and sets no LastError, unlike RNew,
            // which returns nothing and records the reason.
            LuaApi.lua_pushlightuserdata(stack.L, IntPtr.Zero);
            return 1;
        }
        var w = new PbcWriter(m);
        s_WriterEnv.Add(w, env);
        LuaApi.lua_pushlightuserdata(stack.L, HandlesOf(stack).Of(w));
        return 1;
    }

    /// <summary>
    /// More lenient than RDelete: a value that is not userdata, a freed handle or a handle of
    /// another kind is ignored, so deleting twice does no harm. The writer is disposed before its
    /// handle goes.
    /// </summary>
    private static int WDelete(LuaStack stack)
    {
        if (stack.TypeOf(1) is not (LuaType.LightUserData or LuaType.UserData)) return 0;
        IntPtr id = LuaApi.lua_touserdata(stack.L, 1);
        if (HandlesOf(stack).Get(id) is PbcWriter w)
        {
            w.Dispose();
            HandlesOf(stack).Free(id);
        }
        return 0;
    }

    /// <summary>
    /// Looks up the field named by argument 2. On a miss it leaves the text in LastError and
    /// answers null; the numeric writers then write nothing and raise no error, while WString turns
    /// the null into an error.
    /// </summary>
    private static PbcField? WriteField(LuaStack stack, PbcWriter w, PbcSchema env, string what)
    {
        string name = NameArg(stack, 2);
        if (w.Type.ByName.TryGetValue(name, out var f)) return f;
        env.LastError = what;
        return null;
    }

    private static int WInteger(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        // The number is checked before the field, so a bad value raises even when the field does
        // not exist.
        double n = NumberArg(stack, 3);
        if (WriteField(stack, w, env, "wmessage_interger query key error") is { } f)
            w.WriteInteger(f, (ulong)(long)(int)(uint)Truncate64(n));
        return 0;
    }

    private static int WReal(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        double x = NumberArg(stack, 3);
        if (WriteField(stack, w, env, "wmessage_real query key error") is { } f) w.WriteReal(f, x);
        return 0;
    }

    private static int WString(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        if (stack.TypeOf(3) is not (LuaType.String or LuaType.Number)) throw LuaArgumentException.Expected(3, "string", stack.TypeNameOf(3));
        var bytes = Bytes(stack, 3, numbers: true, notData: "");
        // The decoded text serves for enum names and error messages only. String and bytes fields
        // are written from the raw span, so bytes that are not valid UTF-8 go out unchanged.
        string text = Encoding.UTF8.GetString(bytes);
        int nul = text.IndexOf('\0');
        string shown = nul < 0 ? text : text[..nul];
        var f = WriteField(stack, w, env, "wmessage_string query key error") ?? throw new LuaException($"Write string error : {shown}");
        if (f.Type == 14)
        {
            // An optional enum field set to its default name is not written at all. This is tested
            // before the lookup, so the default name needs no entry in ByName.
            if (f.Label == 1 && text == f.DefaultEnumName) return 0;
            if (f.Enum is null || !f.Enum.ByName.TryGetValue(text, out int number))
            {
                env.LastError = f.Packed ? "wmessage_string packed invalid enum" : "wmessage_string invalid enum";
                throw new LuaException($"Write string error : {shown}");
            }
            w.WriteInteger(f, (ulong)(long)number);
            return 0;
        }
        // Only string (9) and bytes (12) fields take the value; for a numeric or message field
        // nothing is written and no error is raised.
        if (f.Type is 9 or 12) w.WriteBytes(f, bytes);
        return 0;
    }

    private static int WMessage(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        var f = WriteField(stack, w, env, "wmessage_message query key error");
        if (f is null)
        {
            LuaApi.lua_pushlightuserdata(stack.L, IntPtr.Zero);
            return 1;
        }
        if (f.Message is null) throw new LuaException($"field '{f.Name}' is not a message field");
        var sub = w.NewSub(f);
        // Add throws when the key is already present, so this relies on NewSub giving a new writer
        // each time. The sub-writer shares its parent's schema for error reports.
        s_WriterEnv.Add(sub, env);
        LuaApi.lua_pushlightuserdata(stack.L, HandlesOf(stack).Of(sub));
        return 1;
    }

    private static int WInt32(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        if (stack.TypeOf(3) != LuaType.LightUserData) throw new LuaException("Need a lightuserdata for int32");
        // The pointer's low 32 bits are zero-extended, whereas WInteger sign-extends: the address
        // 0xFFFFFFFF is passed on as 4294967295, not -1.
        ulong v = (uint)(ulong)(long)LuaApi.lua_touserdata(stack.L, 3);
        if (WriteField(stack, w, env, "wmessage_interger query key error") is { } f) w.WriteInteger(f, v);
        return 0;
    }

    private static int WInt64(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        ulong v;
        if (stack.TypeOf(3) == LuaType.String)
        {
            var s = stack.ToSpan(3);
            // Takes the form PushFixed64 makes, exactly 8 bytes with the low byte first. The other
            // accepted form is a light userdata whose address is the value.
            if (s.Length != 8) throw new LuaException("Need an 8 length string for int64");
            v = BinaryPrimitives.ReadUInt64LittleEndian(s);
        }
        else if (stack.TypeOf(3) == LuaType.LightUserData)
        {
            v = (ulong)(long)LuaApi.lua_touserdata(stack.L, 3);
        }
        else
        {
            throw new LuaException("Need an int64 type");
        }
        if (WriteField(stack, w, env, "wmessage_interger query key error") is { } f) w.WriteInteger(f, v);
        return 0;
    }

    private static int WInt52(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        double x = NumberArg(stack, 3);
        if (WriteField(stack, w, env, "wmessage_interger query key error") is { } f) w.WriteInteger(f, Truncate64(x));
        return 0;
    }

    private static int WUInt52(LuaStack stack)
    {
        var (w, env) = WriterArg(stack);
        double x = NumberArg(stack, 3);
        // Negative numbers raise before the field is looked up. This includes fractions such as
        // -0.5, which would otherwise truncate to 0.
        if (x < 0) throw new LuaException($"negative number : {LuaNumberText(x)} passed to unsigned field");
        // The constant rounds to 2^64 as a double, so numbers from there up are clamped to the
        // largest ulong instead of overflowing the cast.
        ulong v = x >= 18446744073709551615.0 ? ulong.MaxValue : (ulong)x;
        if (WriteField(stack, w, env, "wmessage_interger query key error") is { } f) w.WriteInteger(f, v);
        return 0;
    }

    /// <summary>A number as Lua's tostring writes it ("%.14g").</summary>
    private static string LuaNumberText(double x)
    {
        // Whole numbers smaller than 1e15 in size are written as plain digits, such as -42. The
        // other numbers take the G14 form, whose exponent is rewritten below.
        if (x == Math.Floor(x) && Math.Abs(x) < 1e15) return ((long)x).ToString(CultureInfo.InvariantCulture);
        string s = x.ToString("G14", CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        if (e < 0) return s;
        string mantissa = s[..e], exponent = s[(e + 1)..];
        char sign = exponent[0] == '-' ? '-' : '+';
        // The exponent gets a sign and at least two digits, as C's printf writes it: "1.5E-07"
        // becomes "1.5e-07" and "2E+20" becomes "2e+20".
        exponent = exponent.TrimStart('+', '-').PadLeft(2, '0');
        return $"{mantissa}e{sign}{exponent}";
    }

    private static int WBuffer(LuaStack stack)
    {
        var (w, _) = WriterArg(stack);
        // Pointer and count together are a form that Bytes accepts, so a script can pass the
        // result straight to functions such as _decode. _wmessage_buffer_string gives a Lua string
        // instead.
        var (p, n) = w.Buffer();
        LuaApi.lua_pushlightuserdata(stack.L, p);
        stack.PushNumber(n);
        return 2;
    }

    private static int WBufferString(LuaStack stack)
    {
        var (w, _) = WriterArg(stack);
        stack.PushBytes(w.BufferCopy());
        return 1;
    }

    // ---- patterns ----

    private static int PNew(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        string type = NameArg(stack, 2), format = NameArg(stack, 3);
        string why;
        PbcPattern? pattern = null;
        if (!env.Messages.TryGetValue(type, out var m)) why = "Pattern new can't find proto";
        else pattern = PbcPattern.Create(m, format, out why);
        // Both failures, an unknown type and a format PbcPattern.Create refuses, leave their
        // reason in LastError and also raise. The raised text names just the type and the format.
        if (pattern is null)
        {
            env.LastError = why;
            throw new LuaException($"create patten {type} ({format}) failed");
        }
        s_PatternEnv.Add(pattern, env);
        LuaApi.lua_pushlightuserdata(stack.L, HandlesOf(stack).Of(pattern));
        return 1;
    }

    private static readonly ConditionalWeakTable<PbcPattern, PbcSchema> s_PatternEnv = [];

    private static int PDelete(LuaStack stack)
    {
        // Freeing an unknown id does nothing, so a second delete is harmless, and values that are
        // not userdata are ignored.
        if (stack.TypeOf(1) is LuaType.LightUserData or LuaType.UserData) HandlesOf(stack).Free(LuaApi.lua_touserdata(stack.L, 1));
        return 0;
    }

    private static int PSize(LuaStack stack)
    {
        stack.PushNumber(PbcPattern.Size(NameArg(stack, 1)));
        return 1;
    }

    private static int PPack(LuaStack stack)
    {
        var pattern = Handle<PbcPattern>(stack, 1);
        string letters = NameArg(stack, 2);
        var order = new List<(PbcField Field, char Letter, int Arg)>();
        // Pairs the pattern's fields with the letters and stops at the shorter of the two. Values
        // start at argument 4, so field k takes argument k + 4; argument 3 is not read here.
        for (int k = 0; k < pattern.Fields.Length && k < letters.Length; k++) order.Add((pattern.Fields[k], letters[k], k + 4));
        // Fields go out in ascending number order whatever the order of the pattern. Each entry
        // carries its argument index, so if the pattern lists fields 3 and 1, field 1 is written
        // first, from argument 5.
        order.Sort((a, b) => a.Field.Number.CompareTo(b.Field.Number));
        using var w = new WireWriter();
        foreach (var (f, letter, arg) in order)
        {
            // An upper-case letter means the argument is an array, packed element by element with
            // the lower-case form of the letter.
            if (char.IsUpper(letter))
            {
                if (stack.TypeOf(arg) != LuaType.Table) throw new LuaException("need table for array type");
                int n = (int)LuaApi.lua_objlen(stack.L, arg);
                // Packed elements are gathered apart because their total length must be written
                // before them. Unpacked elements go straight to the output, each with its own tag.
                using var run = new WireWriter();
                for (int i = 1; i <= n; i++)
                {
                    LuaApi.lua_rawgeti(stack.L, arg, i);
                    PackValue(stack, f.Packed ? run : w, f, char.ToLowerInvariant(letter), stack.Top, element: true, tagged: !f.Packed);
                    // Popping each element keeps the stack level over long arrays. It must come
                    // after PackValue, whose bytes may point into the string in that slot.
                    stack.Pop();
                }
                // An empty array writes nothing, not even a tag with length 0.
                if (f.Packed && run.Count > 0)
                {
                    w.WriteVarint((ulong)(uint)(f.Number << 3 | 2));
                    w.WriteLengthDelimited(run.WrittenSpan);
                }
                continue;
            }
            PackValue(stack, w, f, letter, arg, element: false, tagged: true);
        }
        stack.PushBytes(w.WrittenSpan);
        return 1;
    }

    /// <summary>Writes one value of a pattern field (with its tag unless inside a packed run); an optional singular
    /// field equal to its default is left out, except bytes and messages.</summary>
    private static void PackValue(LuaStack stack, WireWriter w, PbcField f, char letter, int arg, bool element, bool tagged)
    {
        // Elements are never left out, since dropping one would shift those after it. Only a
        // singular field with label 1 is compared with its default.
        bool skipDefault = !element && f.Label == 1;
        int wire;
        ulong v = 0;
        ReadOnlySpan<byte> bytes = default;
        switch (letter)
        {
            case 'i':
                {
                    uint low = (uint)Truncate64(NumberArg(stack, arg));
                    if (skipDefault && low == (uint)f.DefaultInteger) return;
                    // A singular int32 goes out as its unsigned 32-bit pattern, elements sign-extended.
                    v = f.Type == 17 ? WireWriter.EncodeZigZag32((int)low) : element && f.Type == 5 ? (ulong)(long)(int)low : low;
                    wire = 0;
                    break;
                }
            case 'b':
                {
                    uint b = stack.ToBoolean(arg) ? 1u : 0u;
                    if (skipDefault && b == (uint)f.DefaultInteger) return;
                    v = b;
                    wire = 0;
                    break;
                }
            case 'p':
                {
                    // A value that is not userdata counts as 0 here instead of raising, and is
                    // then left out if 0 is the default of an optional field.
                    uint low = stack.TypeOf(arg) is LuaType.LightUserData or LuaType.UserData ? (uint)(ulong)(long)LuaApi.lua_touserdata(stack.L, arg) : 0;
                    if (skipDefault && low == (uint)f.DefaultInteger) return;
                    v = low;
                    wire = 5;
                    break;
                }
            case 'x':
                {
                    Span<byte> eight = stackalloc byte[8];
                    eight.Clear();
                    var s = Bytes(stack, arg, numbers: true, notData: "");
                    // A string shorter than eight bytes is padded with zeros at the high end and a
                    // longer one is cut: the single byte 5 gives the value 5.
                    s[..Math.Min(8, s.Length)].CopyTo(eight);
                    v = BinaryPrimitives.ReadUInt64LittleEndian(eight);
                    if (skipDefault && v == (ulong)f.DefaultInteger) return;
                    wire = 1;
                    break;
                }
            case 'd':
                {
                    v = Truncate64(NumberArg(stack, arg));
                    if (skipDefault && v == (ulong)f.DefaultInteger) return;
                    // The default is compared before zigzag encoding because DefaultInteger is
                    // held against the plain value.
                    if (f.Type == 18) v = WireWriter.EncodeZigZag64((long)v);
                    wire = 0;
                    break;
                }
            case 'u':
                {
                    double d = NumberArg(stack, arg);
                    // Negative numbers keep their two's complement bits instead of being refused
                    // as in WUInt52. For a uint32 field (type 13) the next line keeps the low
                    // half, so -1 becomes 4294967295.
                    v = d < 0 ? (ulong)(long)d : Truncate64(d);
                    if (f.Type == 13) v = (uint)v;
                    if (skipDefault && v == (ulong)f.DefaultInteger) return;
                    wire = 0;
                    break;
                }
            case 'r':
                {
                    double d = NumberArg(stack, arg);
                    // Compared as a double, before any narrowing to float. The field type then
                    // sets the size: four bytes with wire type 5 for float, eight with wire type 1
                    // otherwise.
                    if (skipDefault && d == f.DefaultReal) return;
                    v = f.Type == 2 ? BitConverter.SingleToUInt32Bits((float)d) : BitConverter.DoubleToUInt64Bits(d);
                    wire = f.Type == 2 ? 5 : 1;
                    break;
                }
            case 's':
                {
                    if (stack.TypeOf(arg) is not (LuaType.String or LuaType.Number)) throw LuaArgumentException.Expected(arg, "string", stack.TypeNameOf(arg));
                    bytes = Bytes(stack, arg, numbers: true, notData: "");
                    // Only string fields (type 9) are skipped when equal to their default; a bytes
                    // field goes out even then, and so does an empty one.
                    if (skipDefault && f.Type == 9 && bytes.SequenceEqual(f.DefaultString)) return;
                    wire = 2;
                    break;
                }
            case 'm':
                {
                    // A table is read as {pointer, count}, the shape PushUnpacked makes for 'm',
                    // so a sub-message can be passed on without becoming a Lua string. A null
                    // pointer or a count of zero or less writes an empty message.
                    if (stack.TypeOf(arg) == LuaType.Table)
                    {
                        LuaApi.lua_rawgeti(stack.L, arg, 1);
                        IntPtr p = stack.TypeOf(-1) is LuaType.LightUserData or LuaType.UserData ? LuaApi.lua_touserdata(stack.L, -1) : IntPtr.Zero;
                        LuaApi.lua_rawgeti(stack.L, arg, 2);
                        int n = stack.TypeOf(-1) == LuaType.Number ? (int)stack.ToNumber(-1) : 0;
                        // Both values can be popped before use, because the span comes from the
                        // pointer and not from a stack slot. Its memory must still be alive when
                        // the bytes are written below.
                        stack.Pop(2);
                        bytes = p == IntPtr.Zero || n <= 0 ? default : new ReadOnlySpan<byte>((void*)p, n);
                    }
                    else
                    {
                        if (stack.TypeOf(arg) is not (LuaType.String or LuaType.Number)) throw LuaArgumentException.Expected(arg, "string", stack.TypeNameOf(arg));
                        bytes = Bytes(stack, arg, numbers: true, notData: "");
                    }
                    wire = 2;
                    break;
                }
            default:
                throw new LuaException($"unknown format {letter}");
        }
        // The tag is the field number shifted left by three with the wire type in the low bits:
        // field 3 with wire type 2 gives 26. Packed elements omit it, since the run has one tag
        // for all.
        if (tagged) w.WriteVarint((ulong)(uint)(f.Number << 3 | wire));
        switch (wire)
        {
            case 0: w.WriteVarint(v); break;
            case 1: w.WriteFixed64(v); break;
            case 5: w.WriteFixed32((uint)v); break;
            default: w.WriteLengthDelimited(bytes); break;
        }
    }

    private static int PUnpack(LuaStack stack)
    {
        var pattern = Handle<PbcPattern>(stack, 1);
        string letters = NameArg(stack, 2);
        var t = stack.TypeOf(4);
        if (t is not (LuaType.String or LuaType.Number or LuaType.LightUserData or LuaType.UserData)) throw new LuaException("Need a userdata");
        var data = Bytes(stack, 4, numbers: true, notData: "Need a userdata");
        // Taken after Bytes, which has by then turned a number in slot 4 into a string, so this
        // address is where data starts. The 'm' results are offsets from it and stay valid only
        // while that string or memory lives.
        IntPtr basePointer = t is LuaType.String or LuaType.Number ? (IntPtr)LuaApi.lua_tolstring(stack.L, 4, out _) : LuaApi.lua_touserdata(stack.L, 4);
        var env = s_PatternEnv.TryGetValue(pattern, out var e) ? e : s_NoEnv;
        // The data is split and checked as a whole before any value is pushed, so a failure here
        // or in the loop below returns no results at all.
        if (!PbcRecords.TrySplit(data, out var records))
        {
            env.LastError = "Pattern unpack open context error";
            return 0;
        }
        var fields = pattern.Fields;
        var values = new List<object>?[fields.Length];
        foreach (var rec in records)
        {
            // Records whose number is not in the pattern are skipped. If the pattern lists a field
            // twice, the first entry receives the values.
            int k = Array.FindIndex(fields, f => f.Number == rec.Number);
            if (k < 0) continue;
            var f = fields[k];
            values[k] ??= [];
            if (f.IsLengthDelimited)
            {
                if (rec.Wire != 2)
                {
                    env.LastError = "Pattern unpack field error";
                    return 0;
                }
                // A sub-message is kept as offset and length, to be pushed later as a pointer into
                // the data; strings and bytes are copied.
                object value = f.Type == 11 ? (rec.Offset, rec.Length) : data.Slice(rec.Offset, rec.Length).ToArray();
                // A singular field that occurs again replaces its earlier value, so the last
                // record wins. The numeric branch below does the same.
                if (!f.IsRepeated) values[k]!.Clear();
                values[k]!.Add(value);
                continue;
            }
            // A length-delimited record for a numeric field can only be a packed run, so the field
            // must be repeated. Its values join those from other records of the field in order.
            if (rec.Wire == 2)
            {
                if (!f.IsRepeated || !PbcRecords.TryReadPacked(f, data.Slice(rec.Offset, rec.Length), out var run))
                {
                    env.LastError = "Pattern unpack field error";
                    return 0;
                }
                foreach (ulong v in run) values[k]!.Add(v);
                continue;
            }
            if (!f.IsRepeated) values[k]!.Clear();
            values[k]!.Add(PbcRecords.Integer(f, rec.Value));
        }
        stack.EnsureSpace(fields.Length + 4);
        for (int k = 0; k < fields.Length && k < letters.Length; k++)
        {
            var f = fields[k];
            char letter = letters[k];
            // An upper-case letter always gives a table, empty if the field never occurred. A
            // lower-case one gives the last value, or null, for which PushUnpacked uses the
            // field's default.
            if (char.IsUpper(letter))
            {
                var list = values[k] ?? [];
                stack.NewTable(list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    PushUnpacked(stack, f, char.ToLowerInvariant(letter), list[i], basePointer);
                    stack.RawSetIndex(-2, i + 1);
                }
                continue;
            }
            PushUnpacked(stack, f, letter, values[k] is { Count: > 0 } some ? some[^1] : null, basePointer);
        }
        // One result per pair of field and letter, the same limit as the loop above.
        return Math.Min(fields.Length, letters.Length);
    }

    private static void PushUnpacked(LuaStack stack, PbcField f, char letter, object? value, IntPtr basePointer)
    {
        // Numeric letters fall back to the field's integer default when no record was found. 'r'
        // and 's' have defaults of their own and do not use v without a record.
        ulong v = value is ulong u ? u : (ulong)f.DefaultInteger;
        switch (letter)
        {
            case 'i': stack.PushNumber((int)(uint)v); break;
            case 'b': stack.PushBoolean(v != 0); break;
            case 'p': PushLight(stack, (uint)v); break;
            case 'x': PushFixed64(stack, v); break;
            case 'd': stack.PushNumber((long)v); break;
            case 'u': stack.PushNumber((double)v); break;
            case 'r':
                // The stored bits are reinterpreted, not converted: a float field uses its low 32
                // bits, any other field all 64 as a double.
                stack.PushNumber(value is ulong bits ? (f.Type == 2 ? BitConverter.UInt32BitsToSingle((uint)bits) : BitConverter.UInt64BitsToDouble(bits)) : f.DefaultReal);
                break;
            case 's': stack.PushBytes(value as byte[] ?? f.DefaultString); break;
            case 'm':
                stack.NewTable(2, 0);
                if (value is ValueTuple<int, int> at)
                {
                    LuaApi.lua_pushlightuserdata(stack.L, basePointer + at.Item1);
                    stack.RawSetIndex(-2, 1);
                    // The count is left on the stack by both branches and stored as element 2
                    // below the if. An absent sub-message thus gives a null pointer and a count of
                    // 0.
                    stack.PushNumber(at.Item2);
                }
                else
                {
                    LuaApi.lua_pushlightuserdata(stack.L, IntPtr.Zero);
                    stack.RawSetIndex(-2, 1);
                    stack.PushNumber(0);
                }
                stack.RawSetIndex(-2, 2);
                break;
            default:
                stack.PushNil();
                break;
        }
    }

    // ---- the decode walk ----

    /// <summary>_decode(env, callback, target, type, data[, len]): stores each record's value into target (sub-messages
    /// through the callback) and answers one boolean.</summary>
    private static int Decode(LuaStack stack)
    {
        var env = Handle<PbcSchema>(stack, 1);
        if (stack.TypeOf(2) != LuaType.Function) throw LuaArgumentException.Expected(2, "function", stack.TypeNameOf(2));
        if (stack.TypeOf(3) != LuaType.Table) throw LuaArgumentException.Expected(3, "table", stack.TypeNameOf(3));
        string type = NameArg(stack, 4);
        var dt = stack.TypeOf(5);
        bool pointer = dt is LuaType.LightUserData or LuaType.UserData && LuaApi.lua_touserdata(stack.L, 5) != IntPtr.Zero;
        if (dt != LuaType.String && !pointer) throw new LuaException("userdata 5 is nil");
        // Numbers are refused here, unlike in the other data arguments. With a pointer, the count
        // is read from argument 6.
        var data = Bytes(stack, 5, numbers: false, notData: "userdata 5 is nil");
        if (!env.Messages.TryGetValue(type, out var m))
        {
            env.LastError = "Proto not found";
            stack.PushBoolean(false);
            return 1;
        }
        // Malformed data is rejected before the target table is touched. Failures inside the loop
        // come later, and the fields stored by then remain in the target.
        if (!PbcRecords.TrySplit(data, out var records))
        {
            env.LastError = "decode context error";
            stack.PushBoolean(false);
            return 1;
        }
        // Drops the count in slot 6, which is no longer needed, but keeps slot 5: data points into
        // that string, and the callbacks may run Lua's collector. Slots 2 and 3 stay fixed for the
        // callback and the target.
        stack.SetTop(5);
        stack.EnsureSpace(12);
        PushAssign(stack);
        int assign = stack.Top;
        // Notes which repeated fields already have their list in this call.
        var opened = new HashSet<PbcField>();
        foreach (var rec in records)
        {
            // Field numbers the type does not know are skipped without an error.
            if (!m.ByNumber.TryGetValue(rec.Number, out var f)) continue;
            if (f.IsLengthDelimited && rec.Wire != 2)
            {
                stack.PushBoolean(false);
                return 1;
            }
            List<ulong>? run = null;
            if (!f.IsLengthDelimited && rec.Wire == 2)
            {
                if (!f.IsRepeated || !PbcRecords.TryReadPacked(f, data.Slice(rec.Offset, rec.Length), out run))
                {
                    stack.PushBoolean(false);
                    return 1;
                }
            }
            if (f.IsRepeated)
            {
                // The first record of a repeated field stores a new list in the target, replacing
                // whatever was there under that name. Later records, packed or not, add to the
                // same list.
                if (opened.Add(f))
                {
                    stack.NewTable();
                    Assign(stack, assign, f.Name, stack.Top);
                    stack.Pop();
                }
                // The list is read back from the target for each record, so no stack slot has to
                // be held for each repeated field.
                LuaApi.lua_rawgetfield(stack.L, 3, f.Name);
                int list = stack.Top;
                if (run is not null)
                {
                    foreach (ulong v in run) Append(stack, list, f, v);
                }
                else if (PushDecoded(stack, f, rec, data))
                {
                    // Appends at the current length plus one. A nil, from an unknown enum number
                    // or from the callback, is dropped so that the list has no holes.
                    if (stack.TypeOf(-1) != LuaType.Nil) stack.RawSetIndex(list, (int)LuaApi.lua_objlen(stack.L, list) + 1);
                    else stack.Pop();
                }
                stack.SetTop(assign);
                continue;
            }
            PushDecoded(stack, f, rec, data);
            Assign(stack, assign, f.Name, stack.Top);
            // Drops the value and anything above the helper, so that the stack does not grow with
            // the number of records.
            stack.SetTop(assign);
        }
        stack.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// Adds one value of a packed run to the list. An enum number without a name comes as nil and
    /// is dropped, so the list can be shorter than the run.
    /// </summary>
    private static void Append(LuaStack stack, int list, PbcField f, ulong v)
    {
        PushNumberValue(stack, f, v);
        if (stack.TypeOf(-1) == LuaType.Nil)
        {
            stack.Pop();
            return;
        }
        stack.RawSetIndex(list, (int)LuaApi.lua_objlen(stack.L, list) + 1);
    }

    /// <summary>Pushes the Lua value of one record (a sub-message through the callback at slot 2).</summary>
    private static bool PushDecoded(LuaStack stack, PbcField f, PbcRecords.Record rec, ReadOnlySpan<byte> data)
    {
        if (f.Type == 11)
        {
            stack.PushCopy(2);
            stack.PushString(f.TypeName);
            stack.PushBytes(data.Slice(rec.Offset, rec.Length));
            // The callback gets the type name and the message's bytes as a Lua string, and its one
            // result becomes the field's value. The protected call turns a Lua error into a
            // LuaException, so it does not jump across managed frames.
            if (LuaApi.lua_pcall(stack.L, 2, 1, 0) != 0)
            {
                string message = stack.ToString(-1) ?? "error in the decode callback";
                throw new LuaException(message);
            }
            return true;
        }
        if (f.IsLengthDelimited)
        {
            stack.PushBytes(data.Slice(rec.Offset, rec.Length));
            return true;
        }
        PushNumberValue(stack, f, PbcRecords.Integer(f, rec.Value));
        return true;
    }

    private static void PushNumberValue(LuaStack stack, PbcField f, ulong v)
    {
        // Chooses the Lua form by protobuf field type. 64-bit integers become doubles, exact up to
        // 2^53 in size, so 9007199254740993 arrives as 9007199254740992. Fixed32 and fixed64 kinds
        // instead keep all their bits, as a light userdata or an eight-byte string.
        switch (f.Type)
        {
            case 5 or 17: stack.PushNumber((int)(uint)v); break;
            case 13: stack.PushNumber((uint)v); break;
            case 4: stack.PushNumber((double)v); break;
            case 3 or 18: stack.PushNumber((long)v); break;
            case 1: stack.PushNumber(BitConverter.UInt64BitsToDouble(v)); break;
            case 2: stack.PushNumber(BitConverter.UInt32BitsToSingle((uint)v)); break;
            case 8: stack.PushBoolean(v != 0); break;
            case 14:
                if (f.Enum?.ByNumber.GetValueOrDefault((int)(uint)v) is { } name) stack.PushString(name);
                else stack.PushNil();
                break;
            case 7 or 15: PushLight(stack, (uint)v); break;
            case 6 or 16: PushFixed64(stack, v); break;
            default: stack.PushNil(); break;
        }
    }

    /// <summary>Pushes <c>function(t, k, v) t[k] = v end</c>: an ordinary assignment (metamethods run) made in a protected call.</summary>
    private static void PushAssign(LuaStack stack)
    {
        const string key = "kestrel.protobuf.c.assign";
        // The compiled helper is kept in the registry, so each Lua state compiles it once. Either
        // way the method ends with the function on top of the stack, where Decode takes its index.
        LuaApi.lua_getfield(stack.L, LuaApi.LUA_REGISTRYINDEX, key);
        if (stack.TypeOf(-1) == LuaType.Function) return;
        stack.Pop();
        var code = "local t, k, v = ... t[k] = v"u8;
        fixed (byte* p = code)
        {
            if (LuaApi.luaL_loadbuffer(stack.L, p, (nuint)code.Length, "=assign") != 0) throw new LuaException("cannot compile the assignment helper");
        }
        stack.PushCopy(-1);
        LuaApi.lua_setfield(stack.L, LuaApi.LUA_REGISTRYINDEX, key);
    }

    /// <summary>
    /// Runs target[name] = value through the helper, where assign is the helper's slot and slot 3
    /// the target. valueIndex must be absolute, since the three pushes before it would shift an
    /// index counted from the top.
    /// </summary>
    private static void Assign(LuaStack stack, int assign, string name, int valueIndex)
    {
        stack.PushCopy(assign);
        stack.PushCopy(3);
        stack.PushString(name);
        stack.PushCopy(valueIndex);
        if (LuaApi.lua_pcall(stack.L, 3, 0, 0) != 0) throw new LuaException(stack.ToString(-1) ?? "error while storing a field");
    }
}
