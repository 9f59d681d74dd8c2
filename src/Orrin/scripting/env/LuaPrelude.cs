namespace Orrin;

/// <summary>
/// Lua run once when an environment is created. It trims the standard libraries to what game
/// scripts need (no files, processes, environment variables, native libraries, bytecode or
/// registry access), routes print to the engine log, and hands back the helpers the native side
/// uses: the error check around native functions, the traceback handler and protected field access.
/// </summary>
internal static class LuaPrelude
{
    public const string Source = """
local ERR, rawLog, rawBudget, rawEnter, rawLeave, useBudget = ...
local PRELUDE = '=prelude'
local type, error, select, tostring, rawlen, rawset, pairs, setmetatable = type, error, select, tostring, rawlen, rawset, pairs, setmetatable
local concat = table.concat
local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
local rawresume, rawwrap, rawclose = coroutine.resume, coroutine.wrap, coroutine.close
local getupvalue, rawgetmetatable, rawget = debug.getupvalue, debug.getmetatable, rawget
local rawload, rawxpcall, pcall = load, xpcall, pcall

-- Native functions never raise Lua errors themselves (that would unwind native frames); they
-- return ERR and a message instead, and this check raises the error at the caller's line.
-- A native function reached by a tail call ('return obj:Method()') has no line of its caller
-- left: the error then names the nearest script line further up.
local function check(r, ...)
  if r == ERR then
    for level = 2, 32 do
      local info = getinfo(level, 'Sl')
      if info == nil then break end
      if info.currentline > 0 and info.source ~= PRELUDE then
        if level == 2 then error((...), 2) end
        error(info.short_src .. ':' .. info.currentline .. ': ' .. (...), 0)
      end
    end
    error((...), 2)
  end
  return r, ...
end
local function wrap(f)
  return function(...) return check(f(...)) end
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
local function instanceIndex(methods, getters, indexGet, typeName)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if indexGet ~= nil and type(k) == 'number' then return indexGet(self, k) end
    error("'" .. tostring(k) .. "' is not a member of " .. typeName, 2)
  end
end
-- Setters are tail calls, so a setter's error names the script's line, not this one.
local function instanceNewIndex(setters, indexSet, typeName)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if indexSet ~= nil and type(k) == 'number' then return indexSet(self, k, v) end
    error("'" .. tostring(k) .. "' of " .. typeName .. " cannot be set", 2)
  end
end
local function classIndex(getters, typeName)
  return function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    error("'" .. tostring(k) .. "' is not a static member of " .. typeName, 2)
  end
end
local function classNewIndex(setters, typeName)
  return function(_, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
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
  if name == PRELUDE then name = '=?' end -- no script passes for the prelude, which the budget lets run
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
if useBudget then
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
  local function notThread(name, n, co)
    local got = n == 0 and 'no value' or type(co)
    local mt = rawgetmetatable(co)
    if type(mt) == 'table' and type(rawget(mt, '__name')) == 'string' then got = rawget(mt, '__name') end
    error("bad argument #1 to '" .. name .. "' (thread expected, got " .. got .. ")", 3)
  end
  coroutine.resume = function(...)
    local co = ...
    if type(co) ~= 'thread' then notThread('resume', select('#', ...), co) end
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
    if type(co) ~= 'thread' then notThread('close', select('#', ...), co) end
    return finished(enter(co), pcall(rawclose, co))
  end
end

return {
  wrap = wrap, handler = handler, pget = pget, pset = pset,
  instanceIndex = instanceIndex, instanceNewIndex = instanceNewIndex,
  classIndex = classIndex, classNewIndex = classNewIndex, namespaceIndex = namespaceIndex,
  tighten = tighten,
}
""";
}
