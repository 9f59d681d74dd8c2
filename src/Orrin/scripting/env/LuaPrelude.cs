/*
 * Holds a Lua chunk that receives native functions as varargs, swaps library functions for guarded
 * ones and returns a table of helpers. Native failures come back as ERR or a second value, which
 * the wrappers raise as Lua errors. Coroutine and finalizer calls bracket the resumed thread with
 * enter and leave, while budget() tells the hook, xpcall and the finalizer queue whether the call
 * was stopped. The pattern functions share one table of subject limits to choose between Lua's
 * matcher and rawScan. Originals are captured in locals before their globals are replaced, so that
 * order has to stay.
 */
namespace Orrin;

/// <summary>
/// Lua run once when an environment is created. It trims the standard libraries to what game
/// scripts need (no files, processes, environment variables, native libraries, bytecode or
/// registry access), routes print to the engine log, and hands back the helpers the native side
/// uses: the error check around native functions, the traceback handler and protected field access.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>The prelude's chunk name; no other chunk gets it (<see cref="LuaEnv.LoadChunk"/>).</summary>
    public const string ChunkName = "=prelude";

    /// <summary>
    /// The first line binds the varargs by position, so the caller has to pass them in exactly that
    /// order. A raw literal leaves backslashes alone: Lua itself reads '\0' and '\t', and the text
    /// cannot hold three double quotes in a row. In the limits table the sign matters. For
    /// string.match, a limit of 100 sends subjects of up to 100 bytes straight to Lua's matcher;
    /// -101 admits the same lengths (#s &lt; 101) but under pcall, so relay can raise the error
    /// again at the script's line. Longer subjects go to rawScan, as everything does once
    /// nativeMatcherOnly has run.
    /// </summary>
    public const string Source = """
local ERR, rawLog, rawBudget, rawEnter, rawLeave, rawScan, rawPatternLimit, rawDeferred, rawFinalizerStopped, cFront = ...
local PRELUDE = '=prelude'
local type, error, select, tostring, rawlen, rawset, pairs, setmetatable = type, error, select, tostring, rawlen, rawset, pairs, setmetatable
local concat = table.concat
local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
local rawresume, rawwrap, rawclose = coroutine.resume, coroutine.wrap, coroutine.close
local getupvalue, rawgetmetatable, rawget = debug.getupvalue, debug.getmetatable, rawget
local rawload, rawxpcall, pcall = load, xpcall, pcall
local rawsetmetatable, getmeta, rawcreate, tostring, tonumber = setmetatable, getmetatable, coroutine.create, tostring, tonumber
local strfind, strmatch, strgmatch, strgsub, strsub, strbyte = string.find, string.match, string.gmatch, string.gsub, string.sub, string.byte
local mathtype, tointeger = math.type, math.tointeger
-- Where the native side put C functions in front of setmetatable and the pattern functions for
-- their usual case (see LuaEnv.RunPrelude), the functions below run one level further from the script.
local FRONT = cFront and 1 or 0

-- Native functions never raise Lua errors themselves (that would unwind native frames); they
-- return ERR and a message instead, and the wrappers below raise the error at the caller's line.
-- A native function reached by a tail call ('return obj:Method()') has no line of its caller
-- left: the error then names the nearest script line further up. `level` is the caller's level
-- as seen from the function that calls raise.
local function raise(message, level)
  for l = level + 1, level + 31 do
    local info = getinfo(l, 'Sl')
    if info == nil then break end
    if info.currentline > 0 and info.source ~= PRELUDE then
      if l == level + 1 then error(message, level + 1) end
      error(info.short_src .. ':' .. info.currentline .. ': ' .. message, 0)
    end
  end
  error(message, level + 1)
end
local function check(r, ...)
  if r == ERR then raise((...), 2) end
  return r, ...
end
local function wrap(f)
  return function(...) return check(f(...)) end
end
-- The same for functions of one result or none, without a second call on the way back: a second
-- value can only be the message after ERR.
local function wrap1(f)
  return function(...)
    local r, e = f(...)
    if e then raise(e, 2) end
    return r
  end
end
local function wrap0(f)
  return function(...)
    local _, e = f(...)
    if e then raise(e, 2) end
  end
end

local nativeLog = wrap(rawLog)

local function handler(e)
  if type(e) ~= 'string' then e = tostring(e) end
  return traceback(e, 2)
end

-- The time budget of native calls into scripts costs nothing while calls keep to it: no hook is
-- set. When a call passes its deadline (or the client quits) the native side arms a count hook on
-- the threads of that call, which calls tighten: from then on the hook below runs at every
-- instruction of the thread and raises the error at the script's line, so a script's own pcall
-- cannot keep the call alive. A thread whose hook fires outside a stopped call drops it.
local budget, enter, leave = rawBudget, rawEnter, rawLeave
local hook
hook = function()
  local m = budget()
  if m == nil then sethook() return end
  if m == ERR then return end
  -- The prelude's own frames run on to the script's next line (the traceback of the error, the
  -- coroutine helpers handing back an error): the script's line is the one to blame.
  if getinfo(2, 'S').source == PRELUDE then return end
  error(m, 2)
end
local function tighten() sethook(hook, '', 1) end

local function pget(t, k) return t[k] end
local function pset(t, k, v) t[k] = v end

-- Instance and class access: methods are looked up in plain tables, properties call their getter.
-- Getters, setters and indexers are the raw native functions of one result or none, checked here
-- (one call less): a second value is the message of an error.
local function instanceIndex(methods, getters, indexGet, typeName)
  return function(self, k)
    local m = methods[k]
    if m then return m end
    local g = getters[k]
    if g then
      local r, e = g(self)
      if e then error(e, 2) end
      return r
    end
    if indexGet and type(k) == 'number' then
      local r, e = indexGet(self, k)
      if e then error(e, 2) end
      return r
    end
    error("'" .. tostring(k) .. "' is not a member of " .. typeName, 2)
  end
end
-- Setters are tail calls, so a setter's error names the script's line, not this one.
local function instanceNewIndex(setters, indexSet, typeName)
  return function(self, k, v)
    local s = setters[k]
    if s then
      local r, e = s(self, v)
      if e then error(e, 2) end
      return
    end
    if indexSet and type(k) == 'number' then
      local r, e = indexSet(self, k, v)
      if e then error(e, 2) end
      return
    end
    error("'" .. tostring(k) .. "' of " .. typeName .. " cannot be set", 2)
  end
end
local function classIndex(getters, typeName)
  return function(_, k)
    local g = getters[k]
    if g then
      local r, e = g()
      if e then error(e, 2) end
      return r
    end
    error("'" .. tostring(k) .. "' is not a static member of " .. typeName, 2)
  end
end
local function classNewIndex(setters, typeName)
  return function(_, k, v)
    local s = setters[k]
    if s then
      local r, e = s(v)
      if e then error(e, 2) end
      return
    end
    error("static '" .. tostring(k) .. "' of " .. typeName .. " cannot be set", 2)
  end
end
local function namespaceIndex(resolve, prefix)
  return function(ns, k)
    if type(k) ~= 'string' then return nil end
    local c = resolve(prefix .. k)
    if c == nil then error("'" .. prefix .. k .. "' is not a script-visible type or namespace", 2) end
    rawset(ns, k, c)
    return c
  end
end

-- Trimmed standard libraries.
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  nativeLog(concat(parts, '\t'))
end
dofile, loadfile = nil, nil
load = function(chunk, name, mode, ...)
  -- No script passes for the prelude, which the budget lets run; Lua reads the name up to a NUL.
  if type(name) == 'string' then
    local nul = strfind(name, '\0', 1, true)
    if nul then name = strsub(name, 1, nul - 1) end
    if name == PRELUDE then name = '=?' end
  end
  if select('#', ...) > 0 then return rawload(chunk, name, 't', (...)) end
  return rawload(chunk, name, 't')
end
local fullOs = os
os = { time = fullOs.time, clock = fullOs.clock, date = fullOs.date, difftime = fullOs.difftime }
debug = { traceback = traceback, getinfo = getinfo }
package.loadlib, package.searchpath = nil, nil
package.path, package.cpath = '', ''
local searchers = package.searchers
for i = rawlen(searchers), 2, -1 do searchers[i] = nil end
package.loaded.os, package.loaded.debug = os, debug
-- The standard library's own argument errors, for the functions replaced below: named as the
-- caller named the function, at the caller's line (level: the replaced function's, seen from here).
local function typeName(v, present)
  if not present then return 'no value' end
  local mt = rawgetmetatable(v)
  if type(mt) == 'table' and type(rawget(mt, '__name')) == 'string' then return rawget(mt, '__name') end
  return type(v)
end
local function badArg(level, name, i, msg)
  local info = getinfo(level, 'n')
  if info and info.name then name = info.name end
  if info and info.namewhat == 'method' then
    i = i - 1
    if i == 0 then error("calling '" .. name .. "' on bad self (" .. msg .. ")", level + 1) end
  end
  error("bad argument #" .. i .. " to '" .. name .. "' (" .. msg .. ")", level + 1)
end
local function checkString(v, i, name, n)
  local t = type(v)
  if t == 'string' then return v end
  if t == 'number' then return tostring(v) end
  badArg(3 + FRONT, name, i, 'string expected, got ' .. typeName(v, i <= n))
end
local function optInteger(v, i, name)
  if v == nil then return nil end
  local r = tointeger(v)
  if r ~= nil then return r end
  if tonumber(v) ~= nil then badArg(3 + FRONT, name, i, 'number has no integer representation') end
  badArg(3 + FRONT, name, i, 'number expected, got ' .. typeName(v, true))
end

local runDeferred, nativeMatcherOnly, patternLimits
do
  -- Lua runs finalizers with hooks off, so a looping __gc could never be stopped. A table given a
  -- metatable with __gc is therefore not marked for Lua's own finalization: a sentinel that lives
  -- exactly as long as the table is, and the sentinel's finalizer runs the table's __gc (the one
  -- its metatable holds then, as Lua would) on a coroutine of its own, where the hook works. One
  -- due outside any call into Lua waits for the next frame, which runs it in a budgeted call.
  local sentinelOf = rawsetmetatable({}, { __mode = 'k' })
  local waiting, first, last = {}, 1, 0
  local function finalize(o)
    sentinelOf[o] = nil -- a finalizer that sets the metatable again marks the table again
    local mt = rawgetmetatable(o)
    local gc = type(mt) == 'table' and rawget(mt, '__gc') or nil
    if gc == nil then return end
    local co = rawcreate(function() return gc(o) end)
    local n = budget() == nil and enter(co) or 0
    if n == 0 then
      last = last + 1
      waiting[last] = o
      rawDeferred()
      return
    end
    local ok, e = rawresume(co)
    leave(n)
    if not ok and budget() ~= nil then rawFinalizerStopped(tostring(e)) end
  end
  local sentinelMeta = { __gc = function(s) finalize(s[1]) end }
  runDeferred = function()
    while first <= last do
      if budget() ~= nil then rawDeferred() return end
      local o = waiting[first]
      waiting[first] = nil
      first = first + 1
      finalize(o)
    end
    first, last = 1, 0
  end
  -- Every other case, and the errors, as the library's own (level 2: the script).
  local SCRIPT = 2 + FRONT
  local function setSlowly(n, o, mt)
    if type(o) ~= 'table' then badArg(SCRIPT, 'setmetatable', 1, 'table expected, got ' .. typeName(o, n >= 1)) end
    if n < 2 or (mt ~= nil and type(mt) ~= 'table') then badArg(SCRIPT, 'setmetatable', 2, 'nil or table expected, got ' .. typeName(mt, n >= 2)) end
    local held = rawgetmetatable(o)
    if held ~= nil and rawget(held, '__metatable') ~= nil then error('cannot change a protected metatable', SCRIPT) end
    local gc = mt ~= nil and rawget(mt, '__gc') or nil
    if gc == nil then return rawsetmetatable(o, mt) end
    rawset(mt, '__gc', nil)
    rawsetmetatable(o, mt)
    rawset(mt, '__gc', gc)
    if sentinelOf[o] == nil then sentinelOf[o] = rawsetmetatable({ o }, sentinelMeta) end
    return o
  end
  -- The usual case first, at little more than the library's own cost: a table without a
  -- metatable gets one without __gc.
  _ENV.setmetatable = function(...)
    local o, mt = ...
    if type(mt) == 'table' and rawget(mt, '__gc') == nil and getmeta(o) == nil and type(o) == 'table' then
      return rawsetmetatable(o, mt)
    end
    return setSlowly(select('#', ...), o, mt)
  end
end

do
  -- Lua's pattern matching is C code the hook cannot interrupt, and backtracking makes its work
  -- grow as a power of the subject's length. A subject short enough for its pattern goes to it;
  -- a longer one to the native matcher, which gives the same results and stops with the call.
  local FIND, PLAIN, ANCHOR = 1, 2, 4
  local PLAIN_WORK = 64e6 -- bytes compared by a plain search, which is memchr and memcmp
  -- Per pattern: the longest subject Lua's C matcher is given, negative (minus one) for a pattern
  -- that may raise an error, which then runs under pcall so that the error names the script's line.
  -- The C fronts read the same table, so it is emptied in place.
  local limits, cached, native = {}, 0, false
  patternLimits = limits
  local function forget()
    for k in pairs(limits) do limits[k] = nil end
    cached = 0
  end
  nativeMatcherOnly = function() native = true forget() end
  local function limitOf(p)
    local m = rawPatternLimit(p)
    if #p <= 64 and not native then
      if cached >= 512 then forget() end
      limits[p] = m
      cached = cached + 1
    end
    return m
  end
  -- The C functions run under pcall where they may raise, so that an error of theirs is raised
  -- at the script's line (called from here, they would blame the prelude); an error of the
  -- script's own replacement function passes unchanged.
  local scriptError
  local function relay(ok, ...)
    if ok then return ... end
    local e = ...
    if scriptError ~= nil and rawequal(e, scriptError) then scriptError = nil error(e, 0) end
    error(e, 2 + FRONT)
  end
  local function passOn(ok, ...)
    if ok then return ... end
    scriptError = ...
    error(scriptError, 0)
  end
  local function guard(repl)
    if type(repl) == 'table' then return function(k) return passOn(pcall(pget, repl, k)) end end
    return function(...) return passOn(pcall(repl, ...)) end
  end
  local function found(a, ...)
    if a == ERR then error((...), 2 + FRONT) end
    return a, ...
  end
  local function matched(s, a, b, ...)
    if a == ERR then error(b, 2 + FRONT) end
    if a == nil then return nil end
    if select('#', ...) == 0 then return strsub(s, a, b) end
    return ...
  end
  string.find = function(s, p, init, plain)
    local m = limits[p] -- only strings are kept there
    if m == nil or type(s) ~= 'string' or not (init == nil or init == 1 or mathtype(init) == 'integer') then
      if type(s) ~= 'string' or type(p) ~= 'string' or (init ~= nil and mathtype(init) ~= 'integer') then
        s, p, init = checkString(s, 1, 'find', 4), checkString(p, 2, 'find', 4), optInteger(init, 3, 'find')
      end
      m = limits[p] or limitOf(p)
    end
    if not native then
      if plain then
        if #s * (#p + 1) <= PLAIN_WORK then return strfind(s, p, init, plain) end
      else
        if #s <= m then return strfind(s, p, init) end
        if #s < -m then return relay(pcall(strfind, s, p, init)) end
      end
    end
    return found(rawScan(s, p, init or 1, plain and (FIND + PLAIN) or (FIND + ANCHOR), -1))
  end
  string.match = function(s, p, init)
    local m = limits[p] -- only strings are kept there
    if m == nil or type(s) ~= 'string' or not (init == nil or init == 1 or mathtype(init) == 'integer') then
      if type(s) ~= 'string' or type(p) ~= 'string' or (init ~= nil and mathtype(init) ~= 'integer') then
        s, p, init = checkString(s, 1, 'match', 4), checkString(p, 2, 'match', 4), optInteger(init, 3, 'match')
      end
      m = limits[p] or limitOf(p)
    end
    if not native then
      if #s <= m then return strmatch(s, p, init) end
      if #s < -m then return relay(pcall(strmatch, s, p, init)) end
    end
    return matched(s, rawScan(s, p, init or 1, ANCHOR, -1))
  end
  local function step(st, a, b, ...)
    if a == ERR then error(b, 2) end
    if a == nil then return end
    st[2], st[3] = b, b
    if select('#', ...) == 0 then return strsub(st[1], a, b) end
    return ...
  end
  string.gmatch = function(s, p, init)
    local m = limits[p] -- only strings are kept there
    if m == nil or type(s) ~= 'string' or not (init == nil or init == 1 or mathtype(init) == 'integer') then
      if type(s) ~= 'string' or type(p) ~= 'string' or (init ~= nil and mathtype(init) ~= 'integer') then
        s, p, init = checkString(s, 1, 'gmatch', 4), checkString(p, 2, 'gmatch', 4), optInteger(init, 3, 'gmatch')
      end
      m = limits[p] or limitOf(p)
    end
    if not native then
      if #s <= m or #s < -m then return strgmatch(s, p, init) end
    end
    local len, from = #s, init or 1
    if from < 0 then from = from < -len and 1 or len + from + 1 elseif from == 0 then from = 1 end
    if from > len + 1 then from = len + 2 end
    local st = { s, from - 1, -1 } -- subject, where the next search starts, where the last match ended
    return function() return step(st, rawScan(s, p, st[2] + 1, 0, st[3])) end
  end
  -- One match of gsub: appends what precedes it and its replacement; returns its end, or nil.
  local function replace(st, a, b, ...)
    if a == ERR then return ERR, b end
    if a == nil then return nil end
    local s, repl, parts = st[1], st[2], st[3]
    parts[#parts + 1] = strsub(s, st[4] + 1, a - 1)
    local whole = strsub(s, a, b)
    local value
    local rt = type(repl)
    if rt == 'string' then
      if not strfind(repl, '%', 1, true) then value = repl
      else
        local caps, ncap, out, i = { ... }, select('#', ...), {}, 1
        while true do
          local at = strfind(repl, '%', i, true)
          if not at then out[#out + 1] = strsub(repl, i) break end
          out[#out + 1] = strsub(repl, i, at - 1)
          local c = strbyte(repl, at + 1)
          if c == 37 then out[#out + 1] = '%'
          elseif c == 48 then out[#out + 1] = whole
          elseif c and c >= 49 and c <= 57 then
            local d = c - 48
            if d > ncap then
              if d ~= 1 or ncap ~= 0 then return ERR, 'invalid capture index %' .. d end
              out[#out + 1] = whole
            else out[#out + 1] = tostring(caps[d]) end
          else return ERR, "invalid use of '%' in replacement string" end
          i = at + 2
        end
        value = concat(out)
      end
    else
      if rt == 'table' then value = repl[(select('#', ...) == 0) and whole or (...)]
      elseif select('#', ...) == 0 then value = repl(whole)
      else value = repl(...) end
      if not value then value = whole
      elseif type(value) == 'number' then value = tostring(value)
      elseif type(value) ~= 'string' then return ERR, 'invalid replacement value (a ' .. type(value) .. ')' end
    end
    parts[#parts + 1] = value
    st[4] = b
    return b
  end
  local function slowGsub(s, p, repl, max)
    local len = #s
    if max == nil then max = len + 1 end
    local st = { s, repl, {}, 0 } -- subject, replacement, pieces, end of what is copied so far
    local from, last, n = 0, -1, 0
    local anchored = strbyte(p, 1) == 94
    while n < max do
      local e, why = replace(st, rawScan(s, p, from + 1, ANCHOR, last))
      if e == ERR then error(why, 2 + FRONT) end
      if e == nil then break end
      n = n + 1
      from, last = e, e
      if anchored then break end
    end
    local parts = st[3]
    parts[#parts + 1] = strsub(s, st[4] + 1)
    return concat(parts), n
  end
  string.gsub = function(...)
    local s, p, repl, max = ...
    local rt = type(repl)
    if type(s) ~= 'string' or type(p) ~= 'string' or (max ~= nil and mathtype(max) ~= 'integer')
        or (rt ~= 'string' and rt ~= 'table' and rt ~= 'function') then
      local n = select('#', ...)
      s, p = checkString(s, 1, 'gsub', n), checkString(p, 2, 'gsub', n)
      if rt == 'number' then repl = tostring(repl)
      elseif rt ~= 'string' and rt ~= 'table' and rt ~= 'function' then
        badArg(2 + FRONT, 'gsub', 3, 'string/function/table expected, got ' .. typeName(repl, n >= 3))
      end
      max = optInteger(max, 4, 'gsub')
    end
    if not native then
      local m = limits[p] or limitOf(p)
      if #s <= m and rt == 'string' and not strfind(repl, '%', 1, true) then return strgsub(s, p, repl, max) end
      if #s <= m or #s < -m then
        if rt ~= 'string' and rt ~= 'number' then repl = guard(repl) end
        return relay(pcall(strgsub, s, p, repl, max))
      end
    end
    return slowGsub(s, p, repl, max)
  end
end

do
  -- An error raised by the budget hook runs the message handler with hooks off: a script's handler
  -- is skipped once the call is stopped, so it cannot loop where nothing can stop it.
  xpcall = function(f, msgh, ...)
    return rawxpcall(f, function(e)
      if budget() ~= nil then return e end
      return msgh(e)
    end, ...)
  end
  -- The native side follows which thread runs (resume pushes it, its return pops it) so that a
  -- stopped call arms the hook where the script loops.
  local function resumed(n, ...)
    leave(n)
    return ...
  end
  -- Same errors as the library's own: a string gets the caller's line (this function is tail called).
  local function finished(n, ok, ...)
    leave(n)
    if ok then return ... end
    local e = ...
    if type(e) == 'string' then error(e, 2) end
    error(e, 0)
  end
  coroutine.resume = function(...)
    local co = ...
    if type(co) ~= 'thread' then badArg(2, 'resume', 1, 'thread expected, got ' .. typeName(co, select('#', ...) > 0)) end
    return resumed(enter(co), rawresume(...))
  end
  local function callWrapped(co, w, ...) return finished(enter(co), pcall(w, ...)) end
  coroutine.wrap = function(f)
    if type(f) ~= 'function' then return rawwrap(f) end
    local w = rawwrap(f)
    local _, co = getupvalue(w, 1)
    return function(...) return callWrapped(co, w, ...) end
  end
  coroutine.close = function(...)
    local co = ...
    if type(co) ~= 'thread' then badArg(2, 'close', 1, 'thread expected, got ' .. typeName(co, select('#', ...) > 0)) end
    return finished(enter(co), pcall(rawclose, co))
  end
end

return {
  wrap = wrap, wrap0 = wrap0, wrap1 = wrap1, handler = handler, pget = pget, pset = pset,
  instanceIndex = instanceIndex, instanceNewIndex = instanceNewIndex,
  classIndex = classIndex, classNewIndex = classNewIndex, namespaceIndex = namespaceIndex,
  tighten = tighten, runDeferred = runDeferred, nativeMatcherOnly = nativeMatcherOnly,
  patterns = { limits = patternLimits, find = strfind, match = strmatch, gmatch = strgmatch, gsub = strgsub },
}
""";
}
