/*
 * The script environment. Scripts arrive by download, so a state opens only the
 * libraries they use and nothing that reaches the machine beyond the game: no io,
 * no programs, no native modules, no precompiled chunks (Lua 5.1 does not verify
 * them), no debug setters. Its memory is counted against a budget, and the host's
 * interrupt reaches every Lua thread of the state.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* What a state of ours carries beside it: its memory budget and the interrupt. */
typedef struct {
    size_t used;
    size_t limit;
    int interrupted; /* read and written atomically: the host sets it from any thread */
} sandbox_state;

/* Coroutines look at the interrupt every this many instructions (the main thread at once). */
#define CHECK_EVERY 1000

static void *budget_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    sandbox_state *s = (sandbox_state *)ud;
    if (nsize == 0) {
        free(ptr);
        s->used -= osize;
        return NULL;
    }
    /* past the budget a growth fails, and Lua raises "not enough memory"; a shrink always goes */
    if (nsize > osize && nsize - osize > s->limit - s->used)
        return NULL;
    void *p = realloc(ptr, nsize);
    if (p != NULL)
        s->used = s->used - osize + nsize;
    return p;
}

/* The state's own record, or NULL for a state not made by sandbox_newstate. */
static sandbox_state *state_of(lua_State *L)
{
    void *ud = NULL;
    return lua_getallocf(L, &ud) == budget_alloc ? (sandbox_state *)ud : NULL;
}

/* A state whose memory is held to limit bytes; NULL when not even that can be had. */
lua_State *sandbox_newstate(size_t limit)
{
    sandbox_state *s = (sandbox_state *)calloc(1, sizeof *s);
    if (s == NULL)
        return NULL;
    s->limit = limit;
    lua_State *L = lua_newstate(budget_alloc, s);
    if (L == NULL)
        free(s);
    return L;
}

/* Bytes the state holds now. */
size_t sandbox_memoryused(lua_State *L)
{
    sandbox_state *s = state_of(L);
    return s != NULL ? s->used : 0;
}

/* Closes a state made by sandbox_newstate and frees its record. */
void sandbox_close(lua_State *L)
{
    sandbox_state *s = state_of(L);
    lua_close(L);
    free(s);
}

static int co_create(lua_State *L);
static int co_wrap(lua_State *L);

/* The string library's matchers with a bounded search (pattern.c). */
void pattern_open(lua_State *L);

static int is_binary(const char *s, size_t n)
{
    return n > 0 && s[0] == LUA_SIGNATURE[0];
}

/* Pushes the refusal of a binary chunk (the text of the error). */
static void push_refusal(lua_State *L, const char *name)
{
    if (name[0] == '=' || name[0] == '@')
        name++;
    lua_pushfstring(L, "%s: precompiled chunks are not accepted", name);
}

/* luaL_loadbuffer that refuses precompiled chunks: the same statuses, the error text on top. */
int sandbox_loadbuffer(lua_State *L, const char *buf, size_t n, const char *name)
{
    if (is_binary(buf, n)) {
        push_refusal(L, name);
        return LUA_ERRSYNTAX;
    }
    return luaL_loadbuffer(L, buf, n, name);
}

/* loadstring(s [, name]) */
static int b_loadstring(lua_State *L)
{
    size_t n;
    const char *s = luaL_checklstring(L, 1, &n);
    const char *name = luaL_optstring(L, 2, s);
    if (sandbox_loadbuffer(L, s, n, name) == 0)
        return 1;
    lua_pushnil(L);
    lua_insert(L, -2);
    return 2;
}

typedef struct {
    int first;
    int refused;
} reader_state;

/* The reader of load(f): the pieces f returns, the first one checked for the binary signature. */
static const char *piece_reader(lua_State *L, void *ud, size_t *size)
{
    reader_state *rs = (reader_state *)ud;
    luaL_checkstack(L, 2, "too many nested functions");
    lua_pushvalue(L, 1);
    lua_call(L, 0, 1);
    if (lua_isnil(L, -1)) {
        *size = 0;
        return NULL;
    }
    if (!lua_isstring(L, -1))
        luaL_error(L, "reader function must return a string");
    lua_replace(L, 3);
    const char *s = lua_tolstring(L, 3, size);
    if (rs->first && *size > 0) {
        rs->first = 0;
        if (is_binary(s, *size)) {
            rs->refused = 1;
            *size = 0;
            return NULL;
        }
    }
    return s;
}

/* load(f [, name]) */
static int b_load(lua_State *L)
{
    reader_state rs = { 1, 0 };
    const char *name = luaL_optstring(L, 2, "=(load)");
    luaL_checktype(L, 1, LUA_TFUNCTION);
    lua_settop(L, 3);
    int status = lua_load(L, piece_reader, &rs, name);
    if (rs.refused) {
        lua_pushnil(L);
        push_refusal(L, name);
        return 2;
    }
    if (status == 0)
        return 1;
    lua_pushnil(L);
    lua_insert(L, -2);
    return 2;
}

/* debug.getinfo without the '>' option, which reads a function from a stack slot it never checks. */
static int d_getinfo(lua_State *L)
{
    int arg = lua_type(L, 1) == LUA_TTHREAD ? 3 : 2;
    const char *options = luaL_optstring(L, arg, "");
    if (strchr(options, '>') != NULL)
        return luaL_argerror(L, arg, "invalid option");
    /* a level of this thread counts from the caller: this wrapper is one more frame */
    if (arg == 2 && lua_type(L, 1) == LUA_TNUMBER) {
        lua_pushinteger(L, lua_tointeger(L, 1) + 1);
        lua_replace(L, 1);
    }
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}

static void open(lua_State *L, lua_CFunction f, const char *name)
{
    lua_pushcfunction(L, f);
    lua_pushstring(L, name);
    lua_call(L, 1, 0);
}

static int listed(const char *const names[], const char *name)
{
    for (int i = 0; names[i] != NULL; i++)
        if (strcmp(names[i], name) == 0)
            return 1;
    return 0;
}

/* Removes every field of the global table `lib` but the listed ones, in place (package.loaded holds it too). */
static void keep_only(lua_State *L, const char *lib, const char *const keep[])
{
    lua_getglobal(L, lib);
    int t = lua_gettop(L);
    lua_newtable(L); /* the names to remove */
    int n = 0;
    lua_pushnil(L);
    while (lua_next(L, t)) {
        lua_pop(L, 1);
        if (lua_type(L, -1) != LUA_TSTRING || !listed(keep, lua_tostring(L, -1))) {
            lua_pushvalue(L, -1);
            lua_rawseti(L, t + 1, ++n);
        }
    }
    for (int i = 1; i <= n; i++) {
        lua_rawgeti(L, t + 1, i);
        lua_pushnil(L);
        lua_rawset(L, t);
    }
    lua_settop(L, t - 1);
}

/* Replaces lib.name by a closure of f over the original. */
static void wrap(lua_State *L, const char *lib, const char *name, lua_CFunction f)
{
    lua_getglobal(L, lib);
    lua_getfield(L, -1, name);
    lua_pushcclosure(L, f, 1);
    lua_setfield(L, -2, name);
    lua_pop(L, 1);
}

/* Opens the libraries of a fresh state, in place of luaL_openlibs. */
void sandbox_openlibs(lua_State *L)
{
    static const char *const os_keep[] = { "time", "clock", "date", "difftime", NULL };
    static const char *const debug_keep[] = { "traceback", "getinfo", NULL };

    open(L, luaopen_base, "");
    open(L, luaopen_package, LUA_LOADLIBNAME);
    open(L, luaopen_table, LUA_TABLIBNAME);
    open(L, luaopen_string, LUA_STRLIBNAME);
    open(L, luaopen_math, LUA_MATHLIBNAME);
    open(L, luaopen_os, LUA_OSLIBNAME);
    open(L, luaopen_debug, LUA_DBLIBNAME);

    keep_only(L, LUA_OSLIBNAME, os_keep);
    keep_only(L, LUA_DBLIBNAME, debug_keep);
    wrap(L, LUA_DBLIBNAME, "getinfo", d_getinfo);
    wrap(L, LUA_COLIBNAME, "create", co_create);
    wrap(L, LUA_COLIBNAME, "wrap", co_wrap);
    pattern_open(L);

    lua_register(L, "load", b_load);
    lua_register(L, "loadstring", b_loadstring);

    /* The host loader becomes the only searcher; nothing is found on disk by path. */
    lua_getglobal(L, LUA_LOADLIBNAME);
    lua_pushnil(L);
    lua_setfield(L, -2, "loadlib");
    lua_pushliteral(L, "");
    lua_setfield(L, -2, "path");
    lua_pushliteral(L, "");
    lua_setfield(L, -2, "cpath");
    lua_newtable(L);
    lua_setfield(L, -2, "loaders");
    lua_pop(L, 1);
}

/* ---- the interrupt ---- */

/*
 * The count hook of every thread: while the state is interrupted each instruction it
 * runs raises "interrupted", so a pcall that catches one meets the next at once.
 */
static void check_interrupt(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    sandbox_state *s = state_of(L);
    if (s == NULL || __atomic_load_n(&s->interrupted, __ATOMIC_ACQUIRE))
        luaL_error(L, "interrupted");
}

/* A coroutine looks at the interrupt from its birth; the main thread only once it is asked. */
static void watch(lua_State *co)
{
    lua_sethook(co, check_interrupt, LUA_MASKCOUNT, CHECK_EVERY);
}

/* coroutine.create(f) */
static int co_create(lua_State *L)
{
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, 1);
    if (lua_isthread(L, -1))
        watch(lua_tothread(L, -1));
    return 1;
}

/* coroutine.wrap(f): the wrapper holds its coroutine as its one upvalue. */
static int co_wrap(lua_State *L)
{
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, 1);
    if (lua_getupvalue(L, -1, 1) != NULL) {
        if (lua_isthread(L, -1))
            watch(lua_tothread(L, -1));
        lua_pop(L, 1);
    }
    return 1;
}

/*
 * Asks every script running on the state to stop: the main thread raises "interrupted" at
 * its next instruction, a coroutine within a thousand, and each instruction after that
 * raises again until the host withdraws the interrupt. Safe from another thread or a
 * signal handler (it sets a flag and the hook fields); costs nothing until it is called.
 */
void sandbox_interrupt(lua_State *L)
{
    sandbox_state *s = state_of(L);
    if (s != NULL)
        __atomic_store_n(&s->interrupted, 1, __ATOMIC_RELEASE);
    lua_sethook(L, check_interrupt, LUA_MASKCOUNT, 1);
}

/* Withdraws the interrupt: the host has control back, and scripts run as before. */
void sandbox_cancelinterrupt(lua_State *L)
{
    sandbox_state *s = state_of(L);
    if (s != NULL)
        __atomic_store_n(&s->interrupted, 0, __ATOMIC_RELEASE);
    lua_sethook(L, NULL, 0, 0);
}

/* Compiles without running, in a state of its own: 0 when the source is valid, else the message in buf. */
int sandbox_checksyntax(const char *src, size_t n, const char *name, char *buf, size_t bufsize)
{
    lua_State *L = luaL_newstate();
    if (L == NULL) {
        snprintf(buf, bufsize, "%s: no memory for the Lua compiler", name);
        return 1;
    }
    int status = sandbox_loadbuffer(L, src, n, name);
    if (status != 0) {
        const char *msg = lua_tostring(L, -1);
        snprintf(buf, bufsize, "%s", msg ? msg : "?");
    }
    lua_close(L);
    return status;
}
