/* Entry of host functions into the Lua VM.
 *
 * A Lua error must never unwind through a managed frame. Every host function is a C closure
 * around this trampoline: it calls the managed dispatcher, which catches everything and returns a
 * status; only after the managed frame has returned does the trampoline raise the Lua error. */
#include <lua.h>
#include <lauxlib.h>

/* Returns the number of results, or -1 with the error value on top of the stack. */
typedef int (*velmora_dispatch_fn)(lua_State *L, int function_id);

static velmora_dispatch_fn dispatch;

void velmora_set_dispatch(velmora_dispatch_fn fn) { dispatch = fn; }

static int trampoline(lua_State *L) {
  int id = (int)lua_tointeger(L, lua_upvalueindex(1));
  int results = dispatch(L, id);
  if (results < 0) return lua_error(L);
  return results;
}

void velmora_push_host_function(lua_State *L, int function_id) {
  lua_pushinteger(L, function_id);
  lua_pushcclosure(L, trampoline, 1);
}

/* Table access that may run metamethods, done inside a protected call so that a script error in a
 * metamethod comes back as a status instead of unwinding. */
static int get_field(lua_State *L) {
  lua_gettable(L, 1);
  return 1;
}

static int set_field(lua_State *L) {
  lua_settable(L, 1);
  return 0;
}

/* Stack before: ... key. After: ... value (or the error value); returns the pcall status. */
int velmora_protected_get(lua_State *L, int table_index, int error_handler) {
  if (table_index < 0 && table_index > LUA_REGISTRYINDEX) table_index = lua_gettop(L) + table_index + 1;
  lua_pushcfunction(L, get_field);
  lua_pushvalue(L, table_index);
  lua_pushvalue(L, -3);
  lua_remove(L, -4);
  return lua_pcall(L, 2, 1, error_handler);
}

/* Stack before: ... key value. After: ... (or the error value); returns the pcall status. */
int velmora_protected_set(lua_State *L, int table_index, int error_handler) {
  if (table_index < 0 && table_index > LUA_REGISTRYINDEX) table_index = lua_gettop(L) + table_index + 1;
  lua_pushcfunction(L, set_field);
  lua_pushvalue(L, table_index);
  lua_pushvalue(L, -4);
  lua_pushvalue(L, -4);
  lua_remove(L, -6);
  lua_remove(L, -5);
  return lua_pcall(L, 3, 0, error_handler);
}

/* Calls a native module's open function (a lua_CFunction obtained by the host) in protected mode,
 * leaving its result (or the error value) on the stack. */
int velmora_protected_open(lua_State *L, lua_CFunction open, const char *name, int error_handler) {
  lua_pushcfunction(L, open);
  lua_pushstring(L, name);
  return lua_pcall(L, 1, 1, error_handler);
}

/* A collector step runs finalisers (__gc), which are script code and may raise: the step runs in
 * protected mode so that such an error comes back as a status with the message on the stack. */
typedef struct {
  int what;
  int data;
} gc_request;

static int gc_call(lua_State *L) {
  gc_request *request = (gc_request *)lua_touserdata(L, 1);
  lua_gc(L, request->what, request->data);
  return 0;
}

int velmora_protected_gc(lua_State *L, int what, int data) {
  gc_request request = {what, data};
  return lua_cpcall(L, gc_call, &request);
}
