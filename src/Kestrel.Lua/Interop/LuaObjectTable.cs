using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// C# objects handed to Lua. Each object gets a handle; its userdata holds that handle (an int) and a
/// tag, and carries the metatable of the nearest registered class. The tag (a random number of the
/// process, at a fixed place in a userdata of a fixed size) tells our userdata from any other library's
/// by reading memory, so checking <c>self</c> costs two stack calls, not a metatable lookup. The same object pushed twice is the same
/// userdata (a weak-valued cache keyed by handle), so Lua compares objects by identity. The userdata's
/// <c>__gc</c> frees the handle. A destroyed engine object reads as nil, and is pushed as nil.
/// </summary>
internal sealed unsafe class LuaObjectTable
{
    /// <summary>Key that marks our metatables, so userdata of other libraries is never read as a handle.</summary>
    internal static readonly IntPtr MetatableMark = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>Our userdata: the handle first (the <c>__gc</c> reads it there), the tag after it.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 16)]
    private struct Slot
    {
        [FieldOffset(0)] public int Handle;
        [FieldOffset(8)] public long Tag;
    }

    private static readonly long s_Tag = BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) | 1;

    private readonly LuaState m_State;
    private object?[] m_Objects = new object?[64];
    private readonly Stack<int> m_FreeHandles = new();
    private int m_NextHandle = 1;
    private readonly Dictionary<object, int> m_Handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> m_ClassMetatables = [];
    private readonly Dictionary<Type, int> m_ResolvedMetatables = [];
    private int m_CacheRef;
    private int m_DefaultMetatableRef;
    private LuaCallback? m_Collect;
    private LuaCallback? m_ToString;

    public LuaObjectTable(LuaState state) => m_State = state;

    /// <summary>Objects Lua can still reach (live handles).</summary>
    public int Count => m_Handles.Count;

    /// <summary>Creates the cache and the default metatable; called once while the state boots.</summary>
    public void Initialize(IntPtr L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "v");
        LuaApi.lua_rawsetfield(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        m_CacheRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        m_Collect = Collect;
        m_ToString = Describe;
        m_DefaultMetatableRef = CreateMetatable(L, "object");
    }

    /// <summary>Creates the metatable of <paramref name="type"/>, named <paramref name="luaName"/>, and returns
    /// its registry reference. Objects of the type and of its unregistered subclasses get this metatable.</summary>
    public int RegisterClass(IntPtr L, Type type, string luaName)
    {
        if (m_ClassMetatables.TryGetValue(type, out int existing)) return existing;
        int mt = CreateMetatable(L, luaName);
        m_ClassMetatables[type] = mt;
        m_ResolvedMetatables.Clear();
        return mt;
    }

    public bool TryGetClassMetatable(Type type, out int reference) => m_ClassMetatables.TryGetValue(type, out reference);

    /// <summary>The registered classes that are <paramref name="type"/> or derive from it, with their metatables.</summary>
    public (Type type, int reference)[] ClassesDerivedFrom(Type type) =>
        m_ClassMetatables.Where(kv => kv.Key == type || kv.Key.IsSubclassOf(type)).Select(kv => (kv.Key, kv.Value)).ToArray();

    private int CreateMetatable(IntPtr L, string luaName)
    {
        LuaApi.lua_createtable(L, 0, 8);
        LuaApi.lua_pushlightuserdata(L, MetatableMark);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_rawset(L, -3);
        LuaStrings.Push(L, luaName);
        LuaApi.lua_rawsetfield(L, -2, "__name");
        m_State.PushUncheckedFunction(L, m_Collect!);
        LuaApi.lua_rawsetfield(L, -2, "__gc");
        m_State.PushFunction(L, m_ToString!, LuaResults.One);
        LuaApi.lua_rawsetfield(L, -2, "__tostring");
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    public void Push(IntPtr L, object obj)
    {
        if (obj is EngineObject { IsDestroyed: true })
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_CacheRef);
        if (m_Handles.TryGetValue(obj, out int handle))
        {
            LuaApi.lua_rawgeti(L, -1, handle);
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TUSERDATA)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            LuaApi.lua_pop(L, 1);
            // The old userdata is unreachable but its __gc has not run yet: it still owns the old
            // handle and frees it later, so this push takes a new one.
        }
        handle = Allocate(obj);
        var slot = (Slot*)LuaApi.lua_newuserdata(L, (nuint)sizeof(Slot));
        *slot = new Slot { Handle = handle, Tag = s_Tag };
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, MetatableFor(obj.GetType()));
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, handle);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>Reads our userdata at <paramref name="idx"/>. True for any of ours (the object may be null when
    /// destroyed); false for other values, including userdata of other libraries.</summary>
    public bool TryGet(IntPtr L, int idx, out object? obj)
    {
        obj = null;
        int handle = HandleAt(L, idx);
        if (handle == 0) return false;
        obj = (uint)handle < (uint)m_Objects.Length ? m_Objects[handle] : null;
        if (obj is EngineObject { IsDestroyed: true }) obj = null;
        return true;
    }

    /// <summary>Reads our userdata at <paramref name="idx"/> as <see cref="TryGet"/> does, but gives the object as it is
    /// stored: a destroyed engine object is left for the caller to test once it knows the object's type (a test
    /// the JIT drops for types that are no engine objects).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetStored(IntPtr L, int idx, out object? obj)
    {
        int handle = HandleAt(L, idx);
        obj = handle != 0 && (uint)handle < (uint)m_Objects.Length ? m_Objects[handle] : null;
        return handle != 0;
    }

    /// <summary>The object of our userdata whose payload is at <paramref name="payload"/> (as the FFI passes a
    /// userdata), as it is stored (see <see cref="TryGetStored"/>); false when the memory does not carry our tag. The caller knows it is a userdata of one of our
    /// classes' metatables, so the payload is ours in size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetStoredAt(void* payload, out object? obj)
    {
        obj = null;
        var slot = (Slot*)payload;
        if (slot == null || slot->Tag != s_Tag) return false;
        int handle = slot->Handle;
        obj = (uint)handle < (uint)m_Objects.Length ? m_Objects[handle] : null;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HandleAt(IntPtr L, int idx)
    {
        // Light userdata has length 0 and full userdata of other sizes is not ours, so the tag is read
        // only inside a userdata of our size.
        var slot = (Slot*)LuaApi.lua_touserdata(L, idx);
        if (slot == null || LuaApi.lua_objlen_userdata(L, idx) != (nuint)sizeof(Slot) || slot->Tag != s_Tag) return 0;
        return slot->Handle;
    }

    private int MetatableFor(Type type)
    {
        if (m_ResolvedMetatables.TryGetValue(type, out int mt)) return mt;
        mt = m_DefaultMetatableRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (m_ClassMetatables.TryGetValue(t, out int found)) { mt = found; break; }
        }
        m_ResolvedMetatables[type] = mt;
        return mt;
    }

    private int Allocate(object obj)
    {
        int handle = m_FreeHandles.Count > 0 ? m_FreeHandles.Pop() : m_NextHandle++;
        if (handle >= m_Objects.Length) Array.Resize(ref m_Objects, m_Objects.Length * 2);
        m_Objects[handle] = obj;
        m_Handles[obj] = handle;
        return handle;
    }

    private int Collect(LuaStack stack)
    {
        IntPtr L = stack.L;
        int* slot = (int*)LuaApi.lua_touserdata(L, 1);
        if (slot == null || *slot <= 0 || *slot >= m_Objects.Length) return 0;
        int handle = *slot;
        *slot = 0;
        var obj = m_Objects[handle];
        m_Objects[handle] = null;
        m_FreeHandles.Push(handle);
        if (obj is not null && m_Handles.TryGetValue(obj, out int current) && current == handle) m_Handles.Remove(obj);
        return 0;
    }

    private int Describe(LuaStack stack)
    {
        bool ours = TryGet(stack.L, 1, out var obj);
        stack.PushString(ours ? obj?.ToString() ?? "null" : "userdata");
        return 1;
    }

    /// <summary>Forgets everything; the state is closing.</summary>
    public void Clear()
    {
        Array.Clear(m_Objects);
        m_Handles.Clear();
        m_FreeHandles.Clear();
    }
}
