/*
 * The boundary between the managed host and Lua 5.1.
 *
 * Lua raises errors with longjmp, which must never cross a managed frame, and a
 * managed exception must never unwind through Lua. So every host function runs
 * inside the trampoline below: it calls the managed dispatcher and, when the
 * dispatcher returns asking for an error, raises it here, after the managed frame
 * is gone. Operations that may raise (metamethods, next, tostring, equality) are
 * offered in protected forms that return a status instead.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* The numbers shared with the host (raise codes, value kinds, host function codes, field entry
   slots), written by the build from contract.props. Raise codes, returned by the dispatcher:
   RAISE_VALUE lua_error with the value on top; RAISE_ARG luaL_argerror(arg, text on top);
   RAISE_TYPE luaL_typerror(arg, type name on top); RAISE_WHERE luaL_error: position of level 1,
   then the text on top. */
#include "corvid_contract.h"

typedef int (*corvid_dispatch_fn)(lua_State *L, int code, int *arg);
typedef void (*corvid_panic_fn)(const char *msg);

static corvid_dispatch_fn s_dispatch;
static corvid_panic_fn s_panic;
static int s_missing = -1; /* host function code that raises the missing-member error; -1 before it is set */
static const char s_tag = 0;

/* Registry references of the helper functions, the same in every state (see corvid_init). */
static int r_gettable, r_settable, r_next, r_tostring, r_equal, r_traceback, r_gc;

/* Value tables: the field names and the class metatables of the kinds below, kept in the registry. */
static const char *const KEY_NAMES[8] = { "x", "y", "z", "w", "r", "g", "b", "a" };
static const int KIND_KEYS[KIND_COUNT][4] = { { 0, 1, -1, -1 }, { 0, 1, 2, -1 }, { 0, 1, 2, 3 }, { 0, 1, 2, 3 }, { 4, 5, 6, 7 } };
static const int KIND_N[KIND_COUNT] = { 2, 3, 4, 4, 4 };
static int r_keys[8], r_meta[KIND_COUNT];

#define ABS(L, i) ((i) > 0 || (i) <= LUA_REGISTRYINDEX ? (i) : lua_gettop(L) + (i) + 1)

static const int s_contract[] = CONTRACT_VALUES;

/* Copies the contract this library was built with into out (at most n values); returns its length.
   The host stops when it differs from its own. */
int corvid_contract(int *out, int n)
{
    int len = (int)(sizeof s_contract / sizeof s_contract[0]);
    for (int i = 0; i < len && i < n; i++)
        out[i] = s_contract[i];
    return len;
}

void corvid_setcallbacks(corvid_dispatch_fn dispatch, corvid_panic_fn panic)
{
    s_dispatch = dispatch;
    s_panic = panic;
}

/* The host decides what a member found nowhere along the chain gives: its function (slot 2 the key) raises. */
void corvid_setmissingmember(int code)
{
    s_missing = code;
}

/* ---- the trampoline ---- */

/* Runs a host function on the current frame (arguments from slot 1 to top) and raises what it asks for. */
static int run_host(lua_State *L, int code, int top)
{
    int arg = 0;
    int n = s_dispatch(L, code, &arg);
    if (n >= 0)
        return n;
    /* The dispatcher left the text on top: drop whatever the host function pushed below it. */
    if (lua_gettop(L) > top + 1) {
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
    }
    switch (n) {
    case RAISE_ARG:
        return luaL_argerror(L, arg, lua_tostring(L, -1));
    case RAISE_TYPE: {
        /* the type name of the argument is read from its slot, which the text must not occupy */
        char tname[128];
        const char *t = lua_tostring(L, -1);
        snprintf(tname, sizeof tname, "%s", t ? t : "?");
        lua_settop(L, top);
        return luaL_typerror(L, arg, tname);
    }
    case RAISE_WHERE:
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
        return lua_error(L);
    default:
        return lua_error(L);
    }
}

static int trampoline(lua_State *L)
{
    return run_host(L, (int)lua_tointeger(L, lua_upvalueindex(1)), lua_gettop(L));
}

/* code = host function index << CODE_SHIFT | (CODE_GUARDED when guarded) */
void corvid_pushhostfunction(lua_State *L, int code)
{
    lua_pushinteger(L, code);
    lua_pushcclosure(L, trampoline, 1);
}

/* The host function code of a trampoline closure, or -1 for any other value. */
int corvid_hostfunctioncode(lua_State *L, int idx)
{
    if (lua_tocfunction(L, idx) != trampoline)
        return -1;
    idx = ABS(L, idx);
    if (lua_getupvalue(L, idx, 1) == NULL)
        return -1;
    int code = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    return code;
}

static int panic(lua_State *L)
{
    const char *msg = lua_tostring(L, -1);
    char line[1024];
    snprintf(line, sizeof line, "unprotected error in call to Lua API (%s)", msg ? msg : "?");
    if (s_panic)
        s_panic(line);
    fprintf(stderr, "%s\n", line);
    fflush(stderr);
    abort();
    return 0;
}

/* ---- protected helpers (run by lua_pcall) ---- */

static int h_gettable(lua_State *L) /* (t, k) -> t[k] */
{
    lua_gettable(L, 1);
    return 1;
}

static int h_settable(lua_State *L) /* (t, k, v) */
{
    lua_settable(L, 1);
    return 0;
}

static int h_next(lua_State *L) /* (t, k) -> k, v | nothing */
{
    return lua_next(L, 1) ? 2 : 0;
}

static int h_tostring(lua_State *L) /* (v) -> tostring(v) */
{
    lua_getglobal(L, "tostring");
    lua_insert(L, 1);
    lua_call(L, 1, 1);
    return 1;
}

static int h_equal(lua_State *L) /* (a, b) -> a == b */
{
    lua_pushboolean(L, lua_equal(L, 1, 2));
    return 1;
}

static int h_gc(lua_State *L) /* (what, data) -> result */
{
    int what = (int)lua_tointeger(L, 1), data = (int)lua_tointeger(L, 2);
    lua_pushinteger(L, lua_gc(L, what, data));
    return 1;
}

/* debug.traceback(msg, 2): the message handler of every call from the host. */
static int h_traceback(lua_State *L)
{
    lua_getglobal(L, "debug");
    if (!lua_istable(L, -1)) {
        lua_pop(L, 1);
        return 1;
    }
    lua_getfield(L, -1, "traceback");
    if (!lua_isfunction(L, -1)) {
        lua_pop(L, 2);
        return 1;
    }
    lua_pushvalue(L, 1);
    lua_pushinteger(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

static int keep(lua_State *L, lua_CFunction f, int expected)
{
    lua_pushcfunction(L, f);
    int r = luaL_ref(L, LUA_REGISTRYINDEX);
    if (expected != 0 && r != expected) {
        fprintf(stderr, "corvid: registry layout differs between states (%d != %d)\n", r, expected);
        abort();
    }
    return r;
}

static int keep_top(lua_State *L, int expected)
{
    int r = luaL_ref(L, LUA_REGISTRYINDEX);
    if (expected != 0 && r != expected) {
        fprintf(stderr, "corvid: registry layout differs between states (%d != %d)\n", r, expected);
        abort();
    }
    return r;
}

int corvid_gettable(lua_State *L, int idx);

/* Prepares a fresh state: panic handler and the helper functions. Call right after luaL_openlibs. */
void corvid_init(lua_State *L)
{
    lua_atpanic(L, panic);
    r_gettable = keep(L, h_gettable, r_gettable);
    r_settable = keep(L, h_settable, r_settable);
    r_next = keep(L, h_next, r_next);
    r_tostring = keep(L, h_tostring, r_tostring);
    r_equal = keep(L, h_equal, r_equal);
    r_traceback = keep(L, h_traceback, r_traceback);
    r_gc = keep(L, h_gc, r_gc);
    for (int i = 0; i < 8; i++) {
        lua_pushstring(L, KEY_NAMES[i]);
        r_keys[i] = keep_top(L, r_keys[i]);
    }
    for (int i = 0; i < KIND_COUNT; i++) {
        lua_pushboolean(L, 0);
        r_meta[i] = keep_top(L, r_meta[i]);
    }
}

/* Sets the class metatable of a value kind from the stack top (popped). */
void corvid_setvaluemeta(lua_State *L, int kind)
{
    if (kind < 0 || kind >= KIND_COUNT) {
        lua_pop(L, 1);
        return;
    }
    lua_rawseti(L, LUA_REGISTRYINDEX, r_meta[kind]);
}

/* Pushes a fresh value table of the kind with its class metatable (none before the class is registered). */
void corvid_pushvalue(lua_State *L, int kind, float a, float b, float c, float d)
{
    float v[4] = { a, b, c, d };
    int n = KIND_N[kind];
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, r_keys[KIND_KEYS[kind][i]]);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_meta[kind]);
    if (lua_istable(L, -1))
        lua_setmetatable(L, -2);
    else
        lua_pop(L, 1);
}

/* Reads the fields of the kind from the table at idx with ordinary reads (metamethods apply);
   non-numbers read as 0. A failing metamethod leaves its message on top and returns the status. */
int corvid_readvalue(lua_State *L, int idx, int kind, float *out)
{
    idx = ABS(L, idx);
    int n = KIND_N[kind];
    int table = lua_type(L, idx) == LUA_TTABLE;
    for (int i = 0; i < n; i++) {
        int key = r_keys[KIND_KEYS[kind][i]];
        lua_rawgeti(L, LUA_REGISTRYINDEX, key);
        if (table) {
            /* a present field needs no metamethod: read it raw */
            lua_rawget(L, idx);
            if (!lua_isnil(L, -1)) {
                out[i] = (float)lua_tonumber(L, -1);
                lua_pop(L, 1);
                continue;
            }
            lua_pop(L, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, key);
        }
        int st = corvid_gettable(L, idx);
        if (st != 0)
            return st;
        out[i] = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    return 0;
}

/* lua_gc, protected: finalisers run by a collection may raise. */
int corvid_gc(lua_State *L, int what, int data, int *res)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_gc);
    lua_pushinteger(L, what);
    lua_pushinteger(L, data);
    int st = lua_pcall(L, 2, 1, 0);
    *res = st == 0 ? (int)lua_tointeger(L, -1) : 0;
    if (st == 0)
        lua_pop(L, 1);
    return st;
}

void corvid_pushtraceback(lua_State *L)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_traceback);
}

/* t[k] with the key on top, replaced by the value (or the error message). */
int corvid_gettable(lua_State *L, int idx)
{
    idx = ABS(L, idx);
    if (lua_type(L, idx) == LUA_TTABLE) {
        lua_pushvalue(L, -1);
        lua_rawget(L, idx);
        if (!lua_isnil(L, -1)) {
            lua_remove(L, -2);
            return 0;
        }
        lua_pop(L, 1);
        if (!lua_getmetatable(L, idx)) {
            lua_pop(L, 1);
            lua_pushnil(L);
            return 0;
        }
        lua_pop(L, 1);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_gettable);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    int st = lua_pcall(L, 2, 1, 0);
    lua_remove(L, -2);
    return st;
}

/* t[k] = v with key and value on top; both popped (the error message stays on failure). */
int corvid_settable(lua_State *L, int idx)
{
    idx = ABS(L, idx);
    if (lua_type(L, idx) == LUA_TTABLE) {
        int kt = lua_type(L, -2);
        int keyok = kt != LUA_TNIL && !(kt == LUA_TNUMBER && lua_tonumber(L, -2) != lua_tonumber(L, -2));
        if (keyok) {
            int raw = 0;
            if (!lua_getmetatable(L, idx)) {
                raw = 1;
            } else {
                lua_pop(L, 1);
                lua_pushvalue(L, -2);
                lua_rawget(L, idx);
                raw = !lua_isnil(L, -1);
                lua_pop(L, 1);
            }
            if (raw) {
                lua_rawset(L, idx);
                return 0;
            }
        }
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_settable);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    int st = lua_pcall(L, 3, 0, 0);
    if (st == 0) {
        lua_pop(L, 2);
    } else {
        lua_insert(L, -3);
        lua_pop(L, 2);
    }
    return st;
}

int corvid_getfield(lua_State *L, int idx, const char *k)
{
    idx = ABS(L, idx);
    lua_pushstring(L, k);
    return corvid_gettable(L, idx);
}

int corvid_setfield(lua_State *L, int idx, const char *k)
{
    idx = ABS(L, idx);
    lua_pushstring(L, k);
    lua_insert(L, -2);
    return corvid_settable(L, idx);
}

/* lua_next with the key on top: 1 and key, value pushed; 0 at the end; -status with the message on top. */
int corvid_next(lua_State *L, int idx)
{
    idx = ABS(L, idx);
    int base = lua_gettop(L) - 1; /* below the key */
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_next);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, -3);
    int st = lua_pcall(L, 2, LUA_MULTRET, 0);
    if (st != 0) {
        lua_remove(L, -2);
        return -st;
    }
    int n = lua_gettop(L) - base - 1;
    lua_remove(L, base + 1);
    return n == 2 ? 1 : 0;
}

/* Pushes tostring(value at idx) (or the error message). */
int corvid_tostring(lua_State *L, int idx)
{
    idx = ABS(L, idx);
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_tostring);
    lua_pushvalue(L, idx);
    return lua_pcall(L, 1, 1, 0);
}

/* lua_equal that may run __eq: the answer in *res; on failure the message is pushed. */
int corvid_equal(lua_State *L, int i1, int i2, int *res)
{
    i1 = ABS(L, i1);
    i2 = ABS(L, i2);
    *res = 0;
    if (lua_rawequal(L, i1, i2)) {
        *res = 1;
        return 0;
    }
    if (lua_type(L, i1) != lua_type(L, i2) || (lua_type(L, i1) != LUA_TTABLE && lua_type(L, i1) != LUA_TUSERDATA))
        return 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, r_equal);
    lua_pushvalue(L, i1);
    lua_pushvalue(L, i2);
    int st = lua_pcall(L, 2, 1, 0);
    if (st == 0) {
        *res = lua_toboolean(L, -1);
        lua_pop(L, 1);
    }
    return st;
}

/* ---- object userdata ---- */

void corvid_newudata(lua_State *L, int id)
{
    int *p = (int *)lua_newuserdata(L, sizeof(int));
    *p = id;
}

int corvid_rawnetobj(lua_State *L, int idx)
{
    /* a light userdata has length 0, so the size alone tells an object userdata */
    const int *p = (const int *)lua_touserdata(L, idx);
    return p != NULL && lua_objlen(L, idx) == sizeof(int) ? *p : -1;
}

const void *corvid_gettag(void)
{
    return &s_tag;
}

int ext_pushudata(lua_State *L, int weakRef, int id)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, weakRef);
    lua_rawgeti(L, -1, id);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

void ext_pushnewudata(lua_State *L, int metaRef, int weakRef, int id)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, weakRef);
    corvid_newudata(L, id);
    lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
    if (lua_istable(L, -1))
        lua_setmetatable(L, -2);
    else
        lua_pop(L, 1);
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, id);
    lua_remove(L, -2);
}

/* ---- class member lookup along the metatable chain ---- */

/* Leaves at slot 4 the first raw entry for the key at slot 2 along the metatable chain of slot 1
   (slot 3 is the metatable where it was found) and returns its type; LUA_TNIL when there is none. */
static int chain_find(lua_State *L)
{
    if (!lua_getmetatable(L, 1))
        return LUA_TNIL;
    for (int depth = 0; depth < 64; depth++) {
        lua_pushvalue(L, 2);
        lua_rawget(L, 3);
        int t = lua_type(L, 4);
        if (t != LUA_TNIL)
            return t;
        lua_settop(L, 3);
        if (!lua_getmetatable(L, 3))
            return LUA_TNIL;
        lua_replace(L, 3);
    }
    return LUA_TNIL;
}

/* Field entries are {getter, setter, getter code, setter code}: the codes let a host accessor run
   on the lookup's own frame instead of through a second call. */
static int class_index(lua_State *L) /* (v, k) */
{
    lua_settop(L, 2);
    int t = chain_find(L);
    if (t == LUA_TNIL) {
        if (s_missing < 0) {
            lua_pushnil(L);
            return 1;
        }
        lua_settop(L, 2);
        return run_host(L, s_missing, 2);
    }
    if (t != LUA_TTABLE)
        return 1;
    lua_rawgeti(L, 4, FIELD_GETTER_CODE);
    int code = (int)lua_tointeger(L, 5);
    if (code > 0) {
        /* the accessor reads slot 1 and pushes its value above the lookup's slots */
        return run_host(L, code, 5) > 0 ? 1 : 0;
    }
    lua_rawgeti(L, 4, FIELD_GETTER);
    if (lua_isnil(L, -1))
        return luaL_error(L, "field or property %s is write-only", lua_tostring(L, 2));
    lua_pushvalue(L, 1);
    lua_call(L, 1, 1);
    return 1;
}

static int class_newindex(lua_State *L) /* (v, k, x) */
{
    lua_settop(L, 3);
    int found = 0; /* the type of the entry found, 0 (LUA_TNIL) for none */
    if (lua_getmetatable(L, 1)) {
        for (int depth = 0; depth < 64; depth++) {
            lua_pushvalue(L, 2);
            lua_rawget(L, 4);
            int t = lua_type(L, 5);
            if (t != LUA_TNIL) {
                found = t;
                break;
            }
            lua_settop(L, 4);
            if (!lua_getmetatable(L, 4))
                break;
            lua_replace(L, 4);
        }
    }
    if (found == LUA_TTABLE) {
        lua_rawgeti(L, 5, FIELD_SETTER_CODE);
        int code = (int)lua_tointeger(L, -1);
        if (code > 0) {
            lua_settop(L, 3);
            run_host(L, code, 3);
            return 0;
        }
        lua_rawgeti(L, 5, FIELD_SETTER);
        if (lua_isnil(L, -1))
            return luaL_error(L, "field or property %s is read-only", lua_tostring(L, 2));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        lua_pushvalue(L, 3);
        lua_call(L, 3, 0);
        return 0;
    }
    if (!found && lua_istable(L, 1)) {
        /* plain tables (class and value tables) take new fields */
        lua_settop(L, 3);
        lua_rawset(L, 1);
        return 0;
    }
    if (!found) {
        if (s_missing < 0)
            return luaL_error(L, "field or property %s does not exist", lua_tostring(L, 2));
        lua_settop(L, 3);
        return run_host(L, s_missing, 3);
    }
    return luaL_error(L, "field or property %s cannot be assigned", lua_tostring(L, 2));
}

void ext_setindex(lua_State *L)
{
    lua_pushstring(L, "__index");
    lua_pushcfunction(L, class_index);
    lua_rawset(L, -3);
}

void ext_setnewindex(lua_State *L)
{
    lua_pushstring(L, "__newindex");
    lua_pushcfunction(L, class_newindex);
    lua_rawset(L, -3);
}
