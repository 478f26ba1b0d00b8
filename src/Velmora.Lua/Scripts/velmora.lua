-- Support script of the binding layer, run by LuaVM.Start through the file reader after the host
-- classes are registered. It returns the set-up function the host calls with its bridge (an object
-- with Print, WaitSeconds, WaitFixedStep, WaitEndOfFrame, Yield, Stop and Wrap): the set-up defines
-- the beat tables the host drives every frame, routes print to the host's standard output, defines
-- the routine globals whose waits run as frame routines of the host, and returns the function the
-- host resumes a waiting routine with (which gives back the message and traceback of a routine that
-- failed).
return function(bridge)
  local select, tostring, type, error, setmetatable, xpcall = select, tostring, type, error, setmetatable, xpcall
  local concat = table.concat
  local traceback = debug.traceback
  local co_running, co_yield, co_resume, co_status = coroutine.running, coroutine.yield, coroutine.resume, coroutine.status
  local co_create, co_wrap = coroutine.create, coroutine.wrap

  function print(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    bridge:Print(concat(parts, "\t"))
  end

  -- A beat: listeners are (func, obj) pairs, called in the order they were added; obj, when given,
  -- is passed first. Add and Remove replace the list, so a listener changing the beat during a call
  -- takes effect from the next call.
  local Beat = {}
  Beat.__index = Beat

  local function new_beat(name)
    return setmetatable({ name = name, list = {} }, Beat)
  end

  function Beat:Add(func, obj)
    local list = {}
    for i, entry in ipairs(self.list) do list[i] = entry end
    list[#list + 1] = { func, obj }
    self.list = list
  end

  function Beat:Remove(func, obj)
    local list = {}
    local removed = false
    for _, entry in ipairs(self.list) do
      if not removed and entry[1] == func and entry[2] == obj then
        removed = true
      else
        list[#list + 1] = entry
      end
    end
    self.list = list
  end

  function Beat:Call(...)
    local list = self.list
    for i = 1, #list do
      local entry = list[i]
      local obj = entry[2]
      if obj ~= nil then entry[1](obj, ...) else entry[1](...) end
    end
  end

  UpdateBeat = new_beat("UpdateBeat")
  LateUpdateBeat = new_beat("LateUpdateBeat")
  FixedUpdateBeat = new_beat("FixedUpdateBeat")

  -- A coroutine that failed has lost the line it stopped at, so its traceback is taken inside it, as
  -- it fails: every coroutine body runs under a handler that keeps the traceback and raises the
  -- error on unchanged, so resume and wrap give scripts what they always gave.
  local failures = setmetatable({}, { __mode = "k" })

  local function keep_traceback(message)
    -- Less the two frames at the bottom that run the body: xpcall and guarded's function.
    failures[co_running()] = traceback("", 2):gsub("\n[^\n]*\n[^\n]*$", "")
    return message
  end

  local function finish(ok, ...)
    if ok then return ... end
    error((...), 0)
  end

  -- Anything but a function is left for create and wrap to refuse as they do.
  local function guarded(func)
    if type(func) ~= "function" then return func end
    return function(...) return finish(xpcall(func, keep_traceback, ...)) end
  end

  -- Every resume nests on the C stack, which a script nesting coroutines without end would overflow,
  -- ending the process. So resumes in progress are counted (a resume returns whether the coroutine
  -- yields, fails or ends; only a bad argument raises, and that is not counted) and one past the
  -- limit raises instead, as a host call past its limit does.
  local max_coroutine_depth = 200
  local depth = 0

  -- Called by the function that resumes, so the error names the place that called that one.
  local function enter()
    if depth >= max_coroutine_depth then error("coroutine nesting too deep", 3) end
    depth = depth + 1
  end

  local function left(...)
    depth = depth - 1
    return ...
  end

  local function wrapped(ok, ...)
    if ok then return ... end
    local message = ...
    -- As the library's wrap does, a message gets the place of the call in front.
    if type(message) == "string" then error(message, 2) end
    error(message, 0)
  end

  function coroutine.create(func) return co_create(guarded(func)) end

  function coroutine.resume(co, ...)
    if type(co) ~= "thread" then return co_resume(co, ...) end
    enter()
    return left(co_resume(co, ...))
  end

  function coroutine.wrap(func)
    if type(func) ~= "function" then return co_wrap(func) end
    local co = co_create(guarded(func))
    return function(...)
      enter()
      return wrapped(left(co_resume(co, ...)))
    end
  end

  -- Routine globals. A coroutine that waits is kept here under a number; the host resumes it by that
  -- number when its frame routine is done.
  local waiting = {}
  local ids = setmetatable({}, { __mode = "k" })
  local next_id = 0

  local function suspend(name, start, ...)
    local co = co_running()
    if co == nil then error(name .. " must be called inside a coroutine", 3) end
    next_id = next_id + 1
    local id = next_id
    waiting[id] = co
    ids[co] = id
    start(bridge, id, ...)
    return co_yield()
  end

  local function resume(id)
    local co = waiting[id]
    if co == nil then return end
    waiting[id] = nil
    ids[co] = nil
    if co_status(co) ~= "suspended" then return end
    enter()
    local ok, message = left(co_resume(co))
    if not ok then return tostring(message), failures[co] end
  end

  function WaitForSeconds(seconds) return suspend("WaitForSeconds", bridge.WaitSeconds, seconds) end
  function WaitForFixedUpdate() return suspend("WaitForFixedUpdate", bridge.WaitFixedStep) end
  function WaitForEndOfFrame() return suspend("WaitForEndOfFrame", bridge.WaitEndOfFrame) end
  function Yield(what) return suspend("Yield", bridge.Yield, what) end

  function StopCoroutine(co)
    local id = ids[co]
    if id == nil then return end
    waiting[id] = nil
    ids[co] = nil
    bridge:Stop(id)
  end

  function WrapLuaCoroutine(func) return bridge:Wrap(func) end

  return resume
end
