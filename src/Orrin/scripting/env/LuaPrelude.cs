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
local ERR, rawLog, rawBudget, useBudget = ...
local type, error, select, tostring, rawlen, rawset, pairs, setmetatable = type, error, select, tostring, rawlen, rawset, pairs, setmetatable
local concat = table.concat
local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
local rawcreate, rawwrap, running = coroutine.create, coroutine.wrap, coroutine.running
local rawload, rawxpcall = load, xpcall

-- Native functions never raise Lua errors themselves (that would unwind native frames); they
-- return ERR and a message instead, and this check raises the error at the caller's line.
local function check(r, ...)
  if r == ERR then error((...), 2) end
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

-- The time budget of native calls into scripts: every so many instructions the hook asks whether
-- the call is past its deadline (or the client is quitting) and raises the error at the script's
-- line. From then on every instruction of that thread fails, so a script's own pcall cannot keep
-- the call alive; the native side relaxes the hooks once the call has returned.
local EVERY = 10000
local budget = rawBudget
local tightened = setmetatable({}, { __mode = 'k' })
local hook
hook = function()
  local m = budget()
  if m == nil or m == ERR then return end
  if getinfo(2, 'f').func == handler then return end -- let the traceback of the error be written
  local co = running()
  if not tightened[co] then
    tightened[co] = true
    sethook(co, hook, '', 1)
  end
  error(m, 2)
end
local function hookThread(co) if useBudget then sethook(co, hook, '', EVERY) end end
local function relax()
  sethook(running(), nil)
  for co in pairs(tightened) do sethook(co, hook, '', EVERY) end
  tightened = setmetatable({}, { __mode = 'k' })
  sethook(running(), hook, '', EVERY)
end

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
local function instanceNewIndex(setters, indexSet, typeName)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then s(self, v) return end
    if indexSet ~= nil and type(k) == 'number' then indexSet(self, k, v) return end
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
    if s ~= nil then s(v) return end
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
  coroutine.create = function(f)
    local co = rawcreate(f)
    sethook(co, hook, '', EVERY)
    return co
  end
  coroutine.wrap = function(f)
    if type(f) ~= 'function' then return rawwrap(f) end
    return rawwrap(function(...)
      sethook(hook, '', EVERY)
      return f(...)
    end)
  end
  sethook(hook, '', EVERY)
end

return {
  wrap = wrap, handler = handler, pget = pget, pset = pset,
  instanceIndex = instanceIndex, instanceNewIndex = instanceNewIndex,
  classIndex = classIndex, classNewIndex = classNewIndex, namespaceIndex = namespaceIndex,
  hookThread = hookThread, relax = relax,
}
""";
}
