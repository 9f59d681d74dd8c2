/*
 * Compares the string search functions that scripts get from LuaEnv with those of a plain Lua
 * state. Harness is a Lua script that runs a table of small cases, each under pcall, and returns
 * one text line per case; RunBare produces the reference text, and the first test compares it line
 * by line with three runs in two environments. The second test uses a subject too long for the
 * usual path and checks fixed results. A new case goes into the harness table alone, since the
 * expected text is computed and not stored.
 */
using System.Text;
using static Orrin.LuaNative;

namespace Orrin.Tests.Scripting;

/// <summary>string.find, match, gmatch and gsub give scripts what Lua's own library gives, on the
/// path to Lua's C matcher and on the path to the native matcher that stops with the call: every
/// result and every error, compared case by case with a bare Lua state.</summary>
public sealed unsafe class LuaPatternTests : HeadlessTest
{
    // Each case is run as a script; the harness prints its results (or its error) as one line.
    private const string Harness = """
        local function pk(...) return ... end -- not a tail call: the error names the case's line
        local function ser(...)
          local t = {}
          for i = 1, select('#', ...) do local v = select(i, ...) t[i] = type(v) .. ':' .. tostring(v) end
          return table.concat(t, '|')
        end
        local FN = function(c) return c:upper() end
        local TBL = { a = '1', b = 2 }
        local FALSE = function() return false end
        local BAD = function() return {} end
        local RAISE = function() error('from repl') end
        local cases = {
          function() return pk(string.find('hello world', 'o w')) end,
          function() return pk(string.find('hello world', 'l+')) end,
          function() return pk(string.find('hello', 'l*', 1)) end,
          function() return pk(string.find('hello', '', 10)) end,
          function() return pk(string.find('hello', '', 6)) end,
          function() return pk(string.find('hello', 'h', -10)) end,
          function() return pk(string.find('hello', 'lo', -2)) end,
          function() return pk(string.find('a.b', '.', 1, true)) end,
          function() return pk(string.find('a+b', '+', 1, true)) end,
          function() return pk(string.find('  trim me  ', '^%s*(.-)%s*$')) end,
          function() return pk(string.find('key = value', '(%w+)%s*=%s*(%w+)')) end,
          function() return pk(string.find('THE (quick) fox', '%((%a+)%)')) end,
          function() return pk(string.find('f(a(b)c)d', '%b()')) end,
          function() return pk(string.find('THE (quick) fox', '%f[%a]%a+', 5)) end,
          function() return pk(string.find('hello', '()ll()')) end,
          function() return pk(string.find('abcabc', '(abc)%1')) end,
          function() return pk(string.find('aaa', 'a-b')) end,
          function() return pk(string.find('aaab', 'a-b')) end,
          function() return pk(string.find('x]]', '[]]+')) end,
          function() return pk(string.find('a-z', '[a%-z]+')) end,
          function() return pk(string.find('\195\169a', '[\128-\255]+')) end,
          function() return pk(string.find('x^y', '^y')) end,
          function() return pk(string.find('x$y', '$y')) end,
          function() return pk(string.find('abc', '^abc$')) end,
          function() return pk(string.find('hello', '[^aeiou]+')) end,
          function() return pk(string.find('12abz', '%x+')) end,
          function() return pk(string.find('A1_ b', '[%w_]+')) end,
          function() return pk(string.find('p.q', '%p')) end,
          function() return pk(string.find('tab\there', '%c')) end,
          function() return pk(string.find('UPPER lower', '%L+')) end,
          function() return pk(string.find('a?b', 'a%?b')) end,
          function() return pk(string.find('ab', 'a?b?c?')) end,
          function() return pk(string.find(12345, 34)) end,
          function() return pk(string.find('x', '%')) end,
          function() return pk(string.find('x', '[a')) end,
          function() return pk(string.find('x', '(x')) end,
          function() return pk(string.find('x', 'x)')) end,
          function() return pk(string.find('x', '%1')) end,
          function() return pk(string.find('x', '%b')) end,
          function() return pk(string.find('x', '%fx')) end,
          function() return pk(string.find('x', string.rep('(', 33) .. 'x' .. string.rep(')', 33))) end,
          function() return pk(string.find(nil, 'x')) end,
          function() return pk(('x'):find(nil)) end,
          function() return pk(string.find('x', 'y', 1.5)) end,
          function() return pk(string.find('x', 'y', {})) end,
          function() return pk(string.match('2024-01-05', '(%d+)-(%d+)-(%d+)')) end,
          function() return pk(string.match('hello', 'xyz')) end,
          function() return pk(string.match('  x  ', '^%s*(.-)%s*$')) end,
          function() return pk(string.match('hello', '()')) end,
          function() return pk(string.match('abc', '', 4)) end,
          function() return pk(string.match('abc', '', 5)) end,
          function() return pk(string.match('abc', 'b', -2)) end,
          function() return pk(string.match('abc', '(')) end,
          function() local t = {} for w in string.gmatch('one two  three', '%a+') do t[#t + 1] = w end return table.concat(t, ',') end,
          function() local t = {} for k, v in string.gmatch('k1=v1, k2=v2', '(%w+)=(%w+)') do t[#t + 1] = k .. v end return table.concat(t, ',') end,
          function() local n = 0 for w in string.gmatch('abc', '') do n = n + 1 end return n end,
          function() local t = {} for w in string.gmatch('abc', '.-') do t[#t + 1] = '[' .. w .. ']' end return table.concat(t) end,
          function() local t = {} for w in string.gmatch('^a^a', '^a') do t[#t + 1] = w end return #t end,
          function() local t = {} for w in string.gmatch('hello', 'l', 4) do t[#t + 1] = w end return #t end,
          function() local it = string.gmatch('hello', '', 10) return select('#', it()) end,
          function() local it = string.gmatch('x', '%') return pk(it()) end,
          function() return pk(string.gsub('hello world', 'o', '0')) end,
          function() return pk(string.gsub('hello world', '(o)', '[%1]')) end,
          function() return pk(string.gsub('hello world', '%w+', '<%0>')) end,
          function() return pk(string.gsub('hello', '', '-')) end,
          function() return pk(string.gsub('hello', 'l', '%%')) end,
          function() return pk(string.gsub('hello', 'l', '%2')) end,
          function() return pk(string.gsub('hello', '(l)', '%2')) end,
          function() return pk(string.gsub('hello', 'l', '%1')) end,
          function() return pk(string.gsub('hello', 'l', '%')) end,
          function() return pk(string.gsub('hello', 'l', 'x', 1)) end,
          function() return pk(string.gsub('hello', 'l', 'x', 0)) end,
          function() return pk(string.gsub('abc', '^a', 'x')) end,
          function() return pk(string.gsub('abc', '^x', 'y')) end,
          function() return pk(string.gsub('abc', '%w', FN)) end,
          function() return pk(string.gsub('abc', '%w', TBL)) end,
          function() return pk(string.gsub('abc', '(%w)', TBL)) end,
          function() return pk(string.gsub('abc', '%w', FALSE)) end,
          function() return pk(string.gsub('abc', '%w', BAD)) end,
          function() return pk(string.gsub('abc', '%w', RAISE)) end,
          function() return pk(string.gsub('abc', '%w', 5)) end,
          function() return pk(string.gsub('hello world', '()o', '%1')) end,
          function() return pk(string.gsub('abc', '.-', '-')) end,
          function() return pk(string.gsub('abc', 'b*', '-')) end,
          function() return pk(string.gsub('x = 1, y = 2', '(%w+) = (%w+)', '%2 = %1')) end,
          function() return pk(string.gsub('abc', '%w')) end,
          function() return pk(string.gsub('abc', '%w', 'x', 1.5)) end,
        }
        local out = {}
        for i, case in ipairs(cases) do
          local r = table.pack(pcall(case))
          out[i] = i .. ' ' .. ser(table.unpack(r, 1, r.n))
        end
        return table.concat(out, '\n')
        """;

    /// <summary>
    /// A line holds the case number, pcall's success flag and then type and text of each result.
    /// The first case finds 'o w' at 5 to 7 in 'hello world' and prints 1
    /// boolean:true|number:5|number:7; a case that raises prints boolean:false and the message. New
    /// cases must return values that print alike in separate states, which rules out tables and
    /// functions, and text without a newline.
    /// </summary>
    [Fact]
    public void EveryResultAndErrorIsLuasOwnOnBothPaths()
    {
        // The reference comes from the same script text under the same chunk name, because error
        // messages carry the chunk name and line and are compared as well.
        string expected = RunBare(Harness);
        // Two environments are needed, as the native-only switch applies to an environment as a
        // whole and the usual one is run twice to reach its second-search behaviour.
        using var usual = new LuaEnv();
        using var native = new LuaEnv();
        // Switched before the environment runs its first script, so that no case there goes
        // through Lua's C matcher.
        native.UseNativeMatcherOnly();
        var differences = new List<string>();
        // Twice: a pattern's first search finds its limit, the next ones take the C side's fast path.
        foreach (var (name, env) in new[] { ("usual, first", usual), ("usual, again", usual), ("native", native) })
        {
            string[] got = ((string)env.DoString(Harness, "@Patterns")[0]!).Split('\n'), want = expected.Split('\n');
            // Checked before the lines are paired by index: a newline inside a result would shift
            // the lines after it and make the comparison below meaningless.
            Assert.Equal(want.Length, got.Length);
            // Differences are gathered instead of asserted one at a time, so a single run shows
            // them all, each with the path it came from and Lua's own answer.
            for (int i = 0; i < want.Length; i++)
                if (want[i] != got[i]) differences.Add($"{name}: {got[i]}\n   Lua: {want[i]}");
        }
        // The joined list serves as the failure message, which a plain check for an empty list
        // would shorten.
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    /// <summary>
    /// The subject is 50000 times five characters plus 'end', 250003 in length. The plain search
    /// looks for 10001 characters ending in an x that the subject does not contain, so it has to
    /// fail after trying the long repeated prefix.
    /// </summary>
    [Fact]
    public void LongSearchesThatKeepToTheBudgetGiveLuasResults()
    {
        // Past what Lua's C matcher is given: the native matcher answers, within the budget, the same.
        const string script = """
            local text = string.rep('word ', 50000) .. 'end'
            local n = select(2, text:gsub('%s+', ' '))
            local a, b = text:find('(e)nd$')
            local last for w in text:gmatch('%a+') do last = w end
            local plain = text:find(string.rep('word ', 2000) .. 'x', 1, true)
            return n, a, b, last, plain, (text:match('^(%a+)')), #text:gsub('o', '0')
            """;
        using var env = new LuaEnv();
        var got = env.DoString(script, "@Long");
        // There are 50000 runs of spaces to replace, and 'end' occupies 250001 to 250003. The
        // plain search gives nil, which arrives as null in its place, and swapping o for 0 leaves
        // the length unchanged. Lua integers arrive as long, so the expected numbers need the L
        // suffix to be equal as objects.
        Assert.Equal(new object?[] { 50000L, 250001L, 250003L, "end", null, "word", 250003L }, got);
    }

    /// <summary>
    /// Runs a script in a state made without the LuaEnv constructor, so its string functions are
    /// the ones Lua's library installs. The script must return a single string.
    /// </summary>
    private static string RunBare(string script)
    {
        // This state uses Lua's default allocator and has no libraries until the loop opens them.
        IntPtr L = luaL_newstate();
        try
        {
            foreach (var lib in new[] { "luaopen_base", "luaopen_string", "luaopen_table", "luaopen_math" })
            {
                // Turns the export's name into the module's name: luaopen_string gives string,
                // while the base library is known to Lua as _G. The zero byte ends the name for C.
                var name = Encoding.UTF8.GetBytes(lib["luaopen_".Length..].Replace("base", "_G") + "\0");
                // The array is pinned because Lua reads the name through a raw pointer. The final
                // 1 also stores the module as a global, which is how the harness reaches string
                // and table.
                fixed (byte* p = name) luaL_requiref(L, p, Export(lib), 1);
                // luaL_requiref leaves a copy of the module on the stack; popping it keeps the
                // stack level from one library to the next.
                lua_pop(L, 1);
            }
            LuaEnv.LoadChunk(L, Encoding.UTF8.GetBytes(script), "@Patterns");
            // Errors raised by the cases are caught inside the harness, so a status other than
            // LUA_OK here means that the harness itself failed.
            Assert.Equal(LUA_OK, lua_pcall(L, 0, 1, 0));
            // The text is turned into a .NET string before the finally block closes the state,
            // which frees Lua's own copy.
            return ToStringUtf8(L, -1)!;
        }
        finally { lua_close(L); }
    }
}
