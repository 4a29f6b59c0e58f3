using System.Text;
using Selenic;

namespace Client.Tests.Lua;

/// <summary>
/// The scripts' string matchers against Lua's own, call by call, on the real host; and the budget of work that
/// only the scripts' have.
/// </summary>
[Collection("Lua")]
public sealed class PatternTests : LuaTest
{
    // Every result of a call, with its type, or the error it raised.
    private const string Show = """
        local function show(ok, ...)
          local t = { tostring(ok) }
          for i = 1, select('#', ...) do local v = select(i, ...) t[#t + 1] = type(v) .. ':' .. tostring(v) end
          return table.concat(t, ' ')
        end
        """;

    private static string Chunk(string expr) => Show + "\nreturn show(pcall(function() return " + expr + " end))";

    // A plain state with Lua's own libraries, for the whole run (a small one).
    private static readonly Lazy<IntPtr> s_Plain = new(() =>
    {
        IntPtr raw = LuaNative.luaL_newstate();
        LuaNative.luaL_openlibs(raw);
        return raw;
    });

    /// <summary>The same expression on Lua's own string library.</summary>
    private static string OnLuasOwn(string expr)
    {
        IntPtr raw = s_Plain.Value;
        int top = LuaAPI.GetTop(raw);
        Assert.Equal(LuaThreadStatus.LUA_OK, LuaAPI.L_LoadBuffer(raw, Encoding.UTF8.GetBytes(Chunk(expr)), "test"));
        Assert.Equal(LuaThreadStatus.LUA_OK, LuaAPI.PCall(raw, 0, 1, 0));
        string shown = LuaAPI.ToString(raw, -1)!;
        LuaAPI.SetTop(raw, top);
        return shown;
    }

    private string OnOurs(string expr) => (string)Run(Chunk(expr))[0]!;

    private const string Items = "(function(it) local r = {} for a, b in it do r[#r + 1] = tostring(a) .. '/' .. tostring(b) end return table.concat(r, ',') end)";

    public static TheoryData<string> Calls => new()
    {
        // classes, sets, ranges and their complements
        "('hello World 42!'):find('%u%l+')",
        "('a1 b2_c3'):match('[%a_]+%d')",
        "('tab\\tnew\\nline'):gsub('%s', '.')",
        "('x-y]z^'):gsub('[]%-^]', '#')",
        "('abcxyz'):gsub('[^b-y]', '')",
        "('%a.b'):gsub('%%', '%%%%')",
        "('0x1F zz'):match('0x(%x+)')",
        "('A,b;C'):gsub('%p', '')",
        "('a\\0b\\0c'):gsub('%z', '|')",
        "('CamelCaseWord'):gsub('%U', '')",
        "('[x]'):find('[[]')",
        "('a]b'):find('[]]')",
        // anchors, quantifiers and backtracking
        "('  trim me  '):match('^%s*(.-)%s*$')",
        "('aaab'):match('a-b')",
        "('aaab'):match('^a*')",
        "('b'):match('a+')",
        "('color colour'):gsub('colou?r', 'C')",
        "('x$y'):find('$y')",
        "('end'):find('d$')",
        "('^caret'):find('^^c')",
        "('abc'):match('()b()')",
        // captures, back-references, balance and frontier
        "('key = value'):match('(%w+)%s*=%s*(%w+)')",
        "('say \"hi\" now'):match('([\"\\'])(.-)%1')",
        "('f(a(b)c) d'):match('%b()')",
        "('THE (quick) fox'):find('%f[%a]%a+')",
        "('hello world'):gsub('%f[%w]%w+', string.upper)",
        "('abab'):match('((a)(b))%1')",
        // find's start, the plain search and the specials
        "('hello'):find('l', -2)",
        "('hello'):find('l', 0)",
        "('hello'):find('', 10)",
        "('a.b.c'):find('.', 1, true)",
        "('a+b'):find('+', 1, true)",
        "('a+b'):find('a+b')",
        "('aXb'):find('X')",
        // gsub's replacements, limits and empty matches
        "('hello world'):gsub('(%w+)', '<%1>')",
        "('abc'):gsub('', '-')",
        "('abc'):gsub('%w', '%0%0', 2)",
        "('abc'):gsub('^.', 'X')",
        "('a b'):gsub('%w', { a = 1, b = true })",
        "('a b'):gsub('%w', function(c) if c == 'a' then return false end return c:upper() end)",
        "('x'):gsub('x', '%')",
        "('abc'):gsub('(b)', '%2')",
        "('abc'):gsub('b', {})",
        "('abc'):gsub('b', function() return {} end)",
        "('abc'):gsub('b')",
        // gmatch, with its empty matches and its literal caret
        Items + "(('one two  three'):gmatch('%a+'))",
        Items + "(('k1=v1, k2=v2'):gmatch('(%w+)=(%w+)'))",
        Items + "(('abc'):gmatch(''))",
        Items + "(('^a^b'):gmatch('^%a'))",
        // what the language refuses
        "('x'):find('%')",
        "('x'):find('[a')",
        "('x'):find('(x')",
        "('x'):find('x)')",
        "('x'):find('%1')",
        "('x'):find('%b')",
        "('x'):find('%fx')",
        "('x'):gsub('(x)', '%9')",
        "string.find(nil, 'x')",
        "string.gsub('x', 'x', true)",
        "('x'):find(" + "string.rep('()', 40)" + ")",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_scripts_matchers_answer_as_Luas_own(string expr)
    {
        Assert.Equal(OnLuasOwn(expr), OnOurs(expr));
    }

    // Each would backtrack for minutes through Lua's own matcher.
    public static TheoryData<string> Explosive => new()
    {
        "('a'):rep(40):find(('a?'):rep(40) .. ('a'):rep(40))",
        "('a'):rep(30):match(('a*'):rep(30) .. 'b')",
        "(('a'):rep(60) .. 'x'):gsub(('a-'):rep(20) .. 'y', '')",
        "(function() for w in ('a'):rep(40):gmatch(('a?'):rep(40) .. ('a'):rep(40)) do end end)()",
    };

    [Theory]
    [MemberData(nameof(Explosive))]
    public void A_search_past_its_budget_of_work_is_an_error_and_the_state_goes_on(string expr)
    {
        string shown = OnOurs(expr);
        Assert.StartsWith("false string:", shown);
        Assert.EndsWith(": pattern too complex", shown);
        Assert.Equal("true number:3", OnOurs("1 + 2"));
    }

    [Fact]
    public void Long_subjects_keep_the_work_they_need()
    {
        // A megabyte, a step or two per byte, is well inside the budget.
        Assert.Equal("true number:1000000 number:500000", OnOurs("(('x '):rep(500000)):gsub('%s', '.'):len(), select(2, (('x '):rep(500000)):gsub('%s', '.'))"));
        Assert.Equal("true string:tail", OnOurs("(('a '):rep(300000) .. 'tail'):match('^[a%s]*(%w+)$')"));
    }
}
