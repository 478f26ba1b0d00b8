-- Script-side machinery of the binding layer, run once when a VM is created. It returns the table
-- of helpers the host uses to build class, enum and module tables.
local rawget, rawset, setmetatable, getmetatable, error, tostring, type =
  rawget, rawset, setmetatable, getmetatable, error, tostring, type
local traceback, getinfo = debug.traceback, debug.getinfo

local core = {}

-- Error handler of every protected call made by the host: keeps message and traceback apart.
function core.on_error(message)
  return { message = tostring(message), traceback = traceback("", 2) }
end

-- The number of named parameters a function declares (0 for a host function); -1 when unknown.
function core.nparams(f)
  return getinfo(f, "u").nparams or -1
end

-- Fills the instance metatable and the class table of a bound host class.
-- members: methods, getters, setters (instance); smethods, sgetters, ssetters (static).
function core.make_class(name, cls, mt, methods, getters, setters, sgetters, ssetters)
  mt.__index = function(self, key)
    local method = methods[key]
    if method ~= nil then return method end
    local getter = getters[key]
    if getter ~= nil then return getter(self) end
    error("no member '" .. tostring(key) .. "' in " .. name, 2)
  end
  mt.__newindex = function(self, key, value)
    local setter = setters[key]
    if setter ~= nil then return setter(self, value) end
    if getters[key] ~= nil then error("member '" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
    error("no member '" .. tostring(key) .. "' in " .. name, 2)
  end
  local static_mt = getmetatable(cls) or {}
  static_mt.__index = function(_, key)
    local getter = sgetters[key]
    if getter ~= nil then return getter() end
    return nil
  end
  static_mt.__newindex = function(t, key, value)
    local setter = ssetters[key]
    if setter ~= nil then return setter(value) end
    if sgetters[key] ~= nil then error("member '" .. tostring(key) .. "' of " .. name .. " is read-only", 2) end
    rawset(t, key, value)
  end
  setmetatable(cls, static_mt)
end

-- Lets instances of a bound list or array be read and written by position (get and set check it);
-- other keys reach the class's members as before.
function core.make_list(mt, get, set)
  local index, newindex = mt.__index, mt.__newindex
  mt.__index = function(self, key)
    if type(key) == "number" then return get(self, key) end
    return index(self, key)
  end
  mt.__newindex = function(self, key, value)
    if type(key) == "number" then return set(self, key, value) end
    return newindex(self, key, value)
  end
end

-- Lets instances of a bound dictionary be read and written by key (get and set convert and check
-- it) and walked with pairs (entries gives the keys, the values and their count). A key that names
-- a member of the class (Count, ContainsKey, ...) reaches the member.
function core.make_dictionary(mt, get, set, entries, methods, getters, setters)
  local index, newindex = mt.__index, mt.__newindex
  mt.__index = function(self, key)
    if methods[key] ~= nil or getters[key] ~= nil then return index(self, key) end
    return get(self, key)
  end
  mt.__newindex = function(self, key, value)
    if methods[key] ~= nil or getters[key] ~= nil or setters[key] ~= nil then return newindex(self, key, value) end
    return set(self, key, value)
  end
  mt.__pairs = function(self)
    local keys, values, count = entries(self)
    local i = 0
    return function()
      i = i + 1
      if i <= count then return keys[i], values[i] end
    end, self, nil
  end
end

-- Direct calls: stubs that call host members through LuaJIT's FFI, so that compiled traces call
-- them in place of ending at a C function. A stub takes only what the member's C path would take
-- without complaint; anything else (a wrong type or count, a foreign self) goes to the C path,
-- which raises its usual error. The host leaves a status in a cell: refused (the C path checks the
-- arguments again and raises) or failed (raise reports the host's exception). With the JIT engine
-- off, FFI calls are slower than C calls: the member tables then hold the C paths, and a stub kept
-- elsewhere takes its C path.
do
  local ffi = require("ffi")
  ffi.cdef("typedef struct { int32_t magic; int32_t handle; } velmora_userdata;")
  local cast, blockp = ffi.cast, ffi.typeof("velmora_userdata*")
  local concat, format = table.concat, string.format
  local host_metatables = setmetatable({}, { __mode = "k" })
  core.host_metatables = host_metatables
  local mode = { on = jit.status() }
  -- Where each stub is placed, so that switching the JIT engine swaps it with its C path.
  local placed = {}
  local function place_all()
    for i = 1, #placed do
      local p = placed[i]
      rawset(p.table, p.key, mode.on and p.stub or p.slow)
    end
  end
  local on, off = jit.on, jit.off
  jit.on = function(...)
    if select("#", ...) == 0 and not mode.on then
      mode.on = true
      place_all()
    end
    return on(...)
  end
  jit.off = function(...)
    if select("#", ...) == 0 and mode.on then
      mode.on = false
      place_all()
    end
    return off(...)
  end

  local call, status, outs, take, raise
  function core.direct_setup(entry, cell, outputs, take_fn, raise_fn)
    call = cast("double (*)(int32_t, double, double, double, double, double)", entry)
    status = cast("int32_t*", cell)
    outs = cast("double*", outputs)
    take, raise = take_fn, raise_fn
  end

  -- The result r made a script value v.
  local results = {
    v = "",
    n = "local v = r",
    b = "local v = r ~= 0",
    o = "local v = nil if r ~= 0 then if r > 0 then v = cache[r] end if v == nil then v = take(r) end end",
  }

  local function source(kinds, result, outputs)
    local n = #kinds
    local lines = {
      "local call, status, outs, id, slow, take, raise, ours, cast, blockp, cache, mode, getmetatable, type, select = ...",
      "return function(...)",
      format("if not mode.on or select('#', ...) ~= %d then return slow(...) end", n),
    }
    local params, values = {}, {}
    for i = 1, n do params[i] = "a" .. i end
    if n > 0 then lines[#lines + 1] = "local " .. concat(params, ", ") .. " = ..." end
    for i = 1, 5 do
      local kind, a, v = kinds:sub(i, i), "a" .. i, "v" .. i
      values[i] = v
      if kind == "n" then
        values[i] = a
        lines[#lines + 1] = format("if type(%s) ~= 'number' then return slow(...) end", a)
      elseif kind == "b" then
        lines[#lines + 1] = format("local %s = 0 if %s == true then %s = 1 elseif %s ~= false and %s ~= nil then return slow(...) end", v, a, v, a, a)
      elseif kind == "s" then
        lines[#lines + 1] = format("if not ours[getmetatable(%s)] then return slow(...) end local %s = cast(blockp, %s).handle", a, v, a)
      elseif kind == "o" then
        lines[#lines + 1] = format("local %s = 0 if %s ~= nil then if not ours[getmetatable(%s)] then return slow(...) end %s = cast(blockp, %s).handle end", v, a, a, v, a)
      else
        values[i] = "0"
      end
    end
    lines[#lines + 1] = "local r = call(id, " .. concat(values, ", ") .. ")"
    lines[#lines + 1] = "local s = status[0] if s ~= 0 then if s == 1 then return slow(...) end return raise() end"
    lines[#lines + 1] = results[result]
    -- The C path returns the result first, then the output parameters in order.
    local returned = {}
    if result ~= "v" then returned[1] = "v" end
    for i = 0, outputs - 1 do returned[#returned + 1] = format("outs[%d]", i) end
    lines[#lines + 1] = "return " .. concat(returned, ", ")
    lines[#lines + 1] = "end"
    return concat(lines, "\n")
  end

  -- The stub of direct member id; kinds has one letter per argument ("s" self, "n", "b", "o"),
  -- result is "v", "n", "b" or "o"; outputs is how many numbers the member leaves in the output
  -- cells; slow is the member's C path; cache maps handles to userdata; the member goes to t[key].
  -- Returns what goes there now: the stub, or slow with the JIT off.
  function core.direct(id, kinds, result, outputs, slow, cache, t, key)
    local make = assert(load(source(kinds, result, outputs), "=velmora.direct"))
    local stub = make(call, status, outs, id, slow, take, raise, host_metatables, cast, blockp, cache, mode, getmetatable, type, select)
    placed[#placed + 1] = { table = t, key = key, stub = stub, slow = slow }
    return mode.on and stub or slow
  end
end

-- Makes module[key] appear on first read by calling load(), which registers it.
function core.lazy(module, key, load)
  local mt = getmetatable(module)
  if mt == nil then
    mt = {}
    setmetatable(module, mt)
  end
  local pending = rawget(mt, "__velmora_lazy")
  if pending == nil then
    pending = {}
    rawset(mt, "__velmora_lazy", pending)
    local previous = rawget(mt, "__index")
    rawset(mt, "__index", function(t, k)
      local loader = pending[k]
      if loader ~= nil then
        pending[k] = nil
        loader()
        return rawget(t, k)
      end
      if type(previous) == "function" then return previous(t, k) end
      if previous ~= nil then return previous[k] end
      return nil
    end)
  end
  pending[key] = load
end

-- Finds or creates the table at a dotted module path under the globals.
function core.module(path)
  local t = _G
  if path == "" then return t end
  for part in path:gmatch("[^%.]+") do
    local next_t = t[part]
    if next_t == nil then
      next_t = {}
      rawset(t, part, next_t)
    end
    t = next_t
  end
  return t
end

-- The stock require hands its name on as a C string, so "Other\0.lua" would load Other.lua. A
-- name holding a NUL or any other control character names no script.
do
  local require, find, gsub = require, string.find, string.gsub
  _G.require = function(name, ...)
    if type(name) == "string" and find(name, "%c") then
      error("module '" .. (gsub(name, "%c", "?")) .. "' not found: a script name holds no control characters", 2)
    end
    return require(name, ...)
  end
end

-- LuaJIT is built here without its Lua 5.2 extensions, so its pairs ignores __pairs. This pairs
-- honours it as Lua 5.2's does (host dictionaries walk with it); for anything else it is the
-- stock pairs, so tables still iterate with next, and LuaJIT still compiles such loops.
do
  local pairs, getmetatable = pairs, debug.getmetatable
  _G.pairs = function(t)
    local mt = getmetatable(t)
    local handler = mt ~= nil and rawget(mt, "__pairs") or nil
    if handler ~= nil then return handler(t) end
    return pairs(t)
  end
end

-- A finaliser runs wherever the collector happens to step, also while the host is between calls,
-- where an error it raises would abort the process. Finalisers set on a proxy's metatable run
-- guarded: their errors are kept here and reported by the host's next collector step.
do
  local newproxy, pcall, rawset, tostring = newproxy, pcall, rawset, tostring
  local errors = {}
  core.finaliser_errors = errors
  local function guard(finaliser)
    if type(finaliser) ~= "function" then return finaliser end
    return function(...)
      local ok, message = pcall(finaliser, ...)
      if not ok then errors[#errors + 1] = tostring(message) end
    end
  end
  local guarded = {
    __newindex = function(mt, key, value)
      if key == "__gc" then value = guard(value) end
      rawset(mt, key, value)
    end,
  }
  _G.newproxy = function(arg)
    local proxy = newproxy(arg)
    if arg == true then setmetatable(getmetatable(proxy), guarded) end
    return proxy
  end
end

return core
