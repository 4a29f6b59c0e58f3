/*
 * The string library's four matchers (find, match, gmatch, gsub) with the pattern
 * language of Lua 5.1 as its manual gives it, and one thing more: a budget of work.
 * Lua's own matcher backtracks without bound (an item of "a?" forty times over forty
 * "a"s runs for minutes), so scripts from a download get these instead; every step of
 * the search counts, and past the budget the call is the Lua error "pattern too complex".
 * The rest of the string library is Lua's.
 */
#include <ctype.h>
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <string.h>

/* Longest pattern accepted: the search recurses once per item. */
#define MAX_PATTERN 4096
#define MAX_CAPTURES LUA_MAXCAPTURES
/* Steps a call may take: a fixed part and a part per byte of its subject. */
#define BUDGET_BASE (1L << 24)
#define BUDGET_PER_BYTE 32L

#define ESC '%'
#define SPECIALS "^$*+?.([%-"
#define OPEN (-1)     /* a capture begun and not yet closed */
#define POSITION (-2) /* a position capture, "()" */

typedef struct {
    lua_State *L;
    const char *subject, *end; /* the subject and one past its last byte */
    long budget;
    int captures;
    struct {
        const char *at;
        ptrdiff_t len; /* or OPEN, POSITION */
    } capture[MAX_CAPTURES];
} search;

static void spend(search *m)
{
    if (--m->budget < 0)
        luaL_error(m->L, "pattern too complex");
}

static void begin(search *m, lua_State *L, const char *s, size_t n)
{
    m->L = L;
    m->subject = s;
    m->end = s + n;
    m->budget = BUDGET_BASE + BUDGET_PER_BYTE * (long)(n + 1);
    m->captures = 0;
}

/* Whether c is of the class named by letter k ("%a", "%D", …); any other k stands for itself. */
static int in_class(int c, int k)
{
    int yes;
    switch (tolower(k)) {
    case 'a': yes = isalpha(c); break;
    case 'c': yes = iscntrl(c); break;
    case 'd': yes = isdigit(c); break;
    case 'l': yes = islower(c); break;
    case 'p': yes = ispunct(c); break;
    case 's': yes = isspace(c); break;
    case 'u': yes = isupper(c); break;
    case 'w': yes = isalnum(c); break;
    case 'x': yes = isxdigit(c); break;
    case 'z': yes = c == 0; break;
    default: return k == c;
    }
    return islower(k) ? yes != 0 : yes == 0;
}

/* Whether c is in the set that starts at '[' and whose closing ']' is at last. */
static int in_set(int c, const char *set, const char *last)
{
    int wanted = 1;
    const char *p = set + 1;
    if (*p == '^') {
        wanted = 0;
        p++;
    }
    /* the first member is taken as it is, even a ']' */
    for (; p < last; p++) {
        if (*p == ESC) {
            p++;
            if (in_class(c, (unsigned char)*p))
                return wanted;
        } else if (p[1] == '-' && p + 2 < last) {
            if ((unsigned char)p[0] <= c && c <= (unsigned char)p[2])
                return wanted;
            p += 2;
        } else if ((unsigned char)*p == c) {
            return wanted;
        }
    }
    return !wanted;
}

/* Where the single item at p ends (its quantifier, if any, comes next). */
static const char *item_end(search *m, const char *p)
{
    if (*p == ESC) {
        if (p[1] == '\0')
            luaL_error(m->L, "malformed pattern (ends with '%%')");
        return p + 2;
    }
    if (*p == '[') {
        const char *q = p + 1;
        if (*q == '^')
            q++;
        /* the first member may be ']' */
        do {
            if (*q == '\0')
                luaL_error(m->L, "malformed pattern (missing ']')");
            if (*q++ == ESC && *q != '\0')
                q++;
        } while (*q != ']');
        return q + 1;
    }
    return p + 1;
}

/* Whether the byte c matches the single item p .. end. */
static int item_matches(int c, const char *p, const char *end)
{
    switch (*p) {
    case '.': return 1;
    case ESC: return in_class(c, (unsigned char)p[1]);
    case '[': return in_set(c, p, end - 1);
    default: return (unsigned char)*p == c;
    }
}

static const char *match(search *m, const char *s, const char *p);

/* "%bxy" at s: one past the y that balances the x at s, or NULL. */
static const char *balanced(search *m, const char *s, const char *p)
{
    if (p[0] == '\0' || p[1] == '\0')
        luaL_error(m->L, "unbalanced pattern");
    if (s >= m->end || *s != p[0])
        return NULL;
    int depth = 1;
    while (++s < m->end) {
        spend(m);
        if (*s == p[1]) {
            if (--depth == 0)
                return s + 1;
        } else if (*s == p[0]) {
            depth++;
        }
    }
    return NULL;
}

/* The item p .. q repeated as often as it goes, then as many times less as the rest needs. */
static const char *greedy(search *m, const char *s, const char *p, const char *q)
{
    ptrdiff_t n = 0;
    while (s + n < m->end && item_matches((unsigned char)s[n], p, q)) {
        spend(m);
        n++;
    }
    for (; n >= 0; n--) {
        const char *r = match(m, s + n, q + 1);
        if (r != NULL)
            return r;
    }
    return NULL;
}

/* The item p .. q repeated as few times as the rest allows. */
static const char *lazy(search *m, const char *s, const char *p, const char *q)
{
    for (;;) {
        const char *r = match(m, s, q + 1);
        if (r != NULL)
            return r;
        if (s < m->end && item_matches((unsigned char)*s, p, q))
            s++;
        else
            return NULL;
    }
}

static const char *open_capture(search *m, const char *s, const char *p, ptrdiff_t kind)
{
    int i = m->captures;
    if (i >= MAX_CAPTURES)
        luaL_error(m->L, "too many captures");
    m->capture[i].at = s;
    m->capture[i].len = kind;
    m->captures = i + 1;
    const char *r = match(m, s, p);
    if (r == NULL)
        m->captures--;
    return r;
}

static const char *close_capture(search *m, const char *s, const char *p)
{
    int i = m->captures - 1;
    while (i >= 0 && m->capture[i].len != OPEN)
        i--;
    if (i < 0)
        luaL_error(m->L, "invalid pattern capture");
    m->capture[i].len = s - m->capture[i].at;
    const char *r = match(m, s, p);
    if (r == NULL)
        m->capture[i].len = OPEN;
    return r;
}

/* "%1" .. "%9" at s: the text of that closed capture again. */
static const char *same_as(search *m, const char *s, int digit)
{
    int i = digit - '1';
    if (i < 0 || i >= m->captures || m->capture[i].len == OPEN)
        luaL_error(m->L, "invalid capture index");
    size_t n = (size_t)m->capture[i].len;
    if ((size_t)(m->end - s) >= n && memcmp(m->capture[i].at, s, n) == 0)
        return s + n;
    return NULL;
}

/* Matches the pattern from p against the subject from s: one past the match's end, or NULL. */
static const char *match(search *m, const char *s, const char *p)
{
    for (;;) {
        spend(m);
        switch (*p) {
        case '\0':
            return s;
        case '(':
            if (p[1] == ')')
                return open_capture(m, s, p + 2, POSITION);
            return open_capture(m, s, p + 1, OPEN);
        case ')':
            return close_capture(m, s, p + 1);
        case '$':
            if (p[1] == '\0')
                return s == m->end ? s : NULL;
            break;
        case ESC:
            if (p[1] == 'b') {
                s = balanced(m, s, p + 2);
                if (s == NULL)
                    return NULL;
                p += 4;
                continue;
            }
            if (p[1] == 'f') {
                p += 2;
                if (*p != '[')
                    luaL_error(m->L, "missing '[' after '%%f' in pattern");
                const char *q = item_end(m, p);
                int before = s == m->subject ? '\0' : (unsigned char)s[-1];
                int here = s < m->end ? (unsigned char)*s : '\0';
                if (in_set(before, p, q - 1) || !in_set(here, p, q - 1))
                    return NULL;
                p = q;
                continue;
            }
            if (isdigit((unsigned char)p[1])) {
                s = same_as(m, s, (unsigned char)p[1]);
                if (s == NULL)
                    return NULL;
                p += 2;
                continue;
            }
            break;
        default:
            break;
        }
        /* a single item, perhaps with a quantifier */
        const char *q = item_end(m, p);
        int here = s < m->end && item_matches((unsigned char)*s, p, q);
        switch (*q) {
        case '?': {
            const char *r;
            if (here && (r = match(m, s + 1, q + 1)) != NULL)
                return r;
            p = q + 1;
            continue;
        }
        case '*':
            return greedy(m, s, p, q);
        case '+':
            return here ? greedy(m, s + 1, p, q) : NULL;
        case '-':
            return lazy(m, s, p, q);
        default:
            if (!here)
                return NULL;
            s++;
            p = q;
            continue;
        }
    }
}

/* Pushes capture i of a match from s to e (the whole match when there are no captures). */
static void push_capture(search *m, int i, const char *s, const char *e)
{
    if (i >= m->captures) {
        if (i != 0)
            luaL_error(m->L, "invalid capture index");
        lua_pushlstring(m->L, s, (size_t)(e - s));
        return;
    }
    ptrdiff_t n = m->capture[i].len;
    if (n == OPEN)
        luaL_error(m->L, "unfinished capture");
    if (n == POSITION)
        lua_pushinteger(m->L, m->capture[i].at - m->subject + 1);
    else
        lua_pushlstring(m->L, m->capture[i].at, (size_t)n);
}

/* Pushes every capture (or, with s given and none made, the whole match); their count. */
static int push_captures(search *m, const char *s, const char *e)
{
    int n = m->captures == 0 && s != NULL ? 1 : m->captures;
    luaL_checkstack(m->L, n, "too many captures");
    for (int i = 0; i < n; i++)
        push_capture(m, i, s, e);
    return n;
}

static const char *pattern_arg(lua_State *L, int arg, size_t *n)
{
    const char *p = luaL_checklstring(L, arg, n);
    if (*n > MAX_PATTERN)
        luaL_argerror(L, arg, "pattern too long");
    return p;
}

/* The start of a search: a position from 1 (from the end when negative), within 0 .. n. */
static size_t start_of(lua_State *L, int arg, size_t n)
{
    lua_Integer init = luaL_optinteger(L, arg, 1);
    if (init < 0)
        init += (lua_Integer)n + 1;
    if (init < 1)
        return 0;
    return (size_t)init - 1 > n ? n : (size_t)init - 1;
}

/* The first occurrence of needle (k bytes) in hay (n bytes), or NULL. */
static const char *plain_find(const char *hay, size_t n, const char *needle, size_t k)
{
    if (k == 0)
        return hay;
    while (k <= n) {
        const char *c = memchr(hay, needle[0], n - k + 1);
        if (c == NULL)
            return NULL;
        if (memcmp(c, needle, k) == 0)
            return c;
        n -= (size_t)(c + 1 - hay);
        hay = c + 1;
    }
    return NULL;
}

static int find_or_match(lua_State *L, int find)
{
    size_t n, k;
    const char *s = luaL_checklstring(L, 1, &n);
    const char *p = pattern_arg(L, 2, &k);
    size_t from = start_of(L, 3, n);
    if (find && (lua_toboolean(L, 4) || strpbrk(p, SPECIALS) == NULL)) {
        const char *at = plain_find(s + from, n - from, p, k);
        if (at != NULL) {
            lua_pushinteger(L, at - s + 1);
            lua_pushinteger(L, at - s + (lua_Integer)k);
            return 2;
        }
        lua_pushnil(L);
        return 1;
    }
    search m;
    begin(&m, L, s, n);
    int anchored = *p == '^';
    if (anchored)
        p++;
    const char *at = s + from;
    do {
        m.captures = 0;
        const char *e = match(&m, at, p);
        if (e != NULL) {
            if (!find)
                return push_captures(&m, at, e);
            lua_pushinteger(L, at - s + 1);
            lua_pushinteger(L, e - s);
            return push_captures(&m, NULL, NULL) + 2;
        }
    } while (at++ < m.end && !anchored);
    lua_pushnil(L);
    return 1;
}

static int p_find(lua_State *L)
{
    return find_or_match(L, 1);
}

static int p_match(lua_State *L)
{
    return find_or_match(L, 0);
}

/* The iterator of gmatch: the subject, the pattern and where to go on are its upvalues. */
static int p_gmatch_next(lua_State *L)
{
    size_t n;
    const char *s = lua_tolstring(L, lua_upvalueindex(1), &n);
    const char *p = lua_tostring(L, lua_upvalueindex(2));
    search m;
    begin(&m, L, s, n);
    for (const char *at = s + (size_t)lua_tointeger(L, lua_upvalueindex(3)); at <= m.end; at++) {
        m.captures = 0;
        const char *e = match(&m, at, p);
        if (e != NULL) {
            /* an empty match goes on one byte further */
            lua_pushinteger(L, e - s + (e == at));
            lua_replace(L, lua_upvalueindex(3));
            return push_captures(&m, at, e);
        }
    }
    return 0;
}

static int p_gmatch(lua_State *L)
{
    size_t k;
    luaL_checkstring(L, 1);
    pattern_arg(L, 2, &k);
    lua_settop(L, 2);
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, p_gmatch_next, 3);
    return 1;
}

/* Appends the replacement text (argument 3) for a match from s to e, with its "%0" .. "%9". */
static void add_text(search *m, luaL_Buffer *b, const char *s, const char *e)
{
    size_t n;
    const char *r = lua_tolstring(m->L, 3, &n);
    for (size_t i = 0; i < n; i++) {
        if (r[i] != ESC) {
            luaL_addchar(b, r[i]);
            continue;
        }
        i++; /* a '%' at the very end takes the string's terminating zero */
        if (!isdigit((unsigned char)r[i])) {
            luaL_addchar(b, r[i]);
        } else if (r[i] == '0') {
            luaL_addlstring(b, s, (size_t)(e - s));
        } else {
            push_capture(m, r[i] - '1', s, e);
            luaL_addvalue(b);
        }
    }
}

/* Appends what a match from s to e is replaced by: text, a function's answer or a table's value. */
static void add_replacement(search *m, luaL_Buffer *b, const char *s, const char *e)
{
    lua_State *L = m->L;
    switch (lua_type(L, 3)) {
    case LUA_TNUMBER:
    case LUA_TSTRING:
        add_text(m, b, s, e);
        return;
    case LUA_TFUNCTION: {
        lua_pushvalue(L, 3);
        int n = push_captures(m, s, e);
        lua_call(L, n, 1);
        break;
    }
    default: /* a table */
        push_capture(m, 0, s, e);
        lua_gettable(L, 3);
        break;
    }
    if (!lua_toboolean(L, -1)) {
        /* nil or false keeps the match as it was */
        lua_pop(L, 1);
        lua_pushlstring(L, s, (size_t)(e - s));
    } else if (!lua_isstring(L, -1)) {
        luaL_error(L, "invalid replacement value (a %s)", luaL_typename(L, -1));
    }
    luaL_addvalue(b);
}

static int p_gsub(lua_State *L)
{
    size_t n, k;
    const char *s = luaL_checklstring(L, 1, &n);
    const char *p = pattern_arg(L, 2, &k);
    int kind = lua_type(L, 3);
    int most = luaL_optint(L, 4, (int)(n + 1));
    luaL_argcheck(L, kind == LUA_TNUMBER || kind == LUA_TSTRING || kind == LUA_TFUNCTION || kind == LUA_TTABLE, 3,
                  "string/function/table expected");
    int anchored = *p == '^';
    if (anchored)
        p++;
    search m;
    begin(&m, L, s, n);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    int count = 0;
    const char *at = s;
    while (count < most) {
        m.captures = 0;
        const char *e = match(&m, at, p);
        if (e != NULL) {
            count++;
            add_replacement(&m, &b, at, e);
        }
        if (e != NULL && e > at)
            at = e;
        else if (at < m.end)
            luaL_addchar(&b, *at++);
        else
            break;
        if (anchored)
            break;
    }
    luaL_addlstring(&b, at, (size_t)(m.end - at));
    luaL_pushresult(&b);
    lua_pushinteger(L, count);
    return 2;
}

/* Puts the four matchers in the string table of a fresh state. */
void pattern_open(lua_State *L)
{
    static const luaL_Reg matchers[] = {
        { "find", p_find }, { "match", p_match }, { "gmatch", p_gmatch }, { "gsub", p_gsub }, { NULL, NULL },
    };
    lua_getglobal(L, LUA_STRLIBNAME);
    for (const luaL_Reg *r = matchers; r->name != NULL; r++) {
        lua_pushcfunction(L, r->func);
        lua_setfield(L, -2, r->name);
    }
    lua_pop(L, 1);
}
