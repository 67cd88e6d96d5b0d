/*
 * The native step between Lua and the C# functions that scripts call.
 *
 * A C# function must never raise a Lua error itself: LuaJIT unwinds with the system unwinder, and the
 * .NET runtime does not survive an unwind through its frames. So a C# function reports a failure by
 * returning the error marker and a message. These C closures call the C# function and, once it has
 * returned (no managed frame is left on the stack), raise that failure as a Lua error, positioned at
 * the script line as error(message, 2) would position it. That spares the Lua-side wrapper function
 * every call would otherwise go through.
 *
 * Upvalue 2 is the C# function's address; upvalue 1 is the C# function's own (its state's number or
 * its callback's id), read here and passed to it, which saves the C# side a call to read it (class
 * members have both in one userdata upvalue, see kestrel_call_member). The Lua API is declared here (LuaJIT's own symbols, bound when this library is loaded after
 * LuaJIT was loaded with global symbols), so no development package is needed to build it. On Windows
 * the same declarations are imported from lua51.dll, which the DLL is linked against.
 *
 * Every function the runtime looks up is marked KESTREL_EXPORT: a Windows DLL exports only what is
 * marked so.
 */
#if defined(_WIN32)
#define KESTREL_EXPORT __declspec(dllexport)
#else
#define KESTREL_EXPORT __attribute__((visibility("default")))
#endif

typedef struct lua_State lua_State;
typedef int (*managed_function)(lua_State *L, void *upvalue);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_concat(lua_State *L, int n);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern void lua_pushnil(lua_State *L);
extern void lua_pushvalue(lua_State *L, int idx);

#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TSTRING 4

static void *error_marker;

/* The address C# returns first to report a failure. */
KESTREL_EXPORT void kestrel_set_error_marker(void *marker) { error_marker = marker; }

static int raise_failure(lua_State *L, int level)
{
  if (lua_type(L, -1) == LUA_TSTRING) {
    luaL_where(L, level);
    lua_insert(L, -2);
    lua_concat(L, 2);
  }
  return lua_error(L);
}

static int call(lua_State *L, int level)
{
  managed_function f = (managed_function)lua_touserdata(L, lua_upvalueindex(2));
  int n = f(L, lua_touserdata(L, lua_upvalueindex(1)));
  if (n == 2 && lua_touserdata(L, -2) == error_marker) return raise_failure(L, level);
  return n;
}

/* A function scripts call directly: the error is the caller's line. */
KESTREL_EXPORT int kestrel_call(lua_State *L) { return call(L, 1); }

/* The same for a function declared to return exactly one value (the first it gave, or nil)... */
KESTREL_EXPORT int kestrel_call_one(lua_State *L)
{
  int n = call(L, 1);
  if (n == 1) return 1;
  if (n == 0) lua_pushnil(L);
  else lua_pushvalue(L, -n);
  return 1;
}

/* ... and for one declared to return nothing. */
KESTREL_EXPORT int kestrel_call_none(lua_State *L)
{
  call(L, 1);
  return 0;
}

/* A class member: its C# function and its own come packed in one userdata upvalue, so the step reads one
   upvalue instead of two (each read is a call into the Lua API). */
typedef struct {
  managed_function function;
  void *upvalue;
} packed_member;

KESTREL_EXPORT int kestrel_call_member(lua_State *L)
{
  packed_member *m = (packed_member *)lua_touserdata(L, lua_upvalueindex(1));
  int n = m->function(L, m->upvalue);
  if (n == 2 && lua_touserdata(L, -2) == error_marker) return raise_failure(L, 1);
  return n;
}
