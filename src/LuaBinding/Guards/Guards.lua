-- Host C functions never raise: a Lua error raised inside one would unwind host frames, which the
-- runtime does not survive. A failing C function returns the marker and a message instead, and
-- the functions made here raise the error from Lua, at the level of the script that called.
local marker, expired, capture = ...
local assert, error, rawget, rawset, pairs, type, pcall, tostring, select = assert, error, rawget, rawset, pairs, type, pcall, tostring, select
local pack, unpack, concat, format, load = table.pack, table.unpack, table.concat, string.format, load
local sethook, gethook, getinfo, traceback = debug.sethook, debug.gethook, debug.getinfo, debug.traceback

local M = {}

-- Levels count from the checking function, which the guard tail-calls: 2 is the guard's caller.
local function checker(level)
    return function(first, ...)
        if first == marker then
            error((...), level)
        end
        return first, ...
    end
end

local function guardWith(check)
    return function(f)
        return function(...)
            return check(f(...))
        end
    end
end

M.guard = guardWith(checker(2))

-- The interpreter's index function reads members for the script that indexed the object, so its
-- errors name that script's line, one level further out than a direct call's.
local guardIndexed = guardWith(checker(3))

-- Fast host methods report "not mine" with the marker alone, and the call goes to the general path.
-- A method with one overload gets a guard of fixed arity, the cheapest Lua call there is; like any
-- Lua function it ignores extra arguments and passes missing ones as nil.
local fixedShapes = { [0] = {}, [1] = {} }

local function fixed(results, arity)
    local maker = fixedShapes[results][arity]
    if maker then return maker end
    local names = {}
    for i = 1, arity do names[i] = "a" .. i end
    local list = concat(names, ", ")
    local success = results == 1 and "if result ~= marker then return result end" or "if result == nil then return end"
    local source = format([[
        local marker, error = ...
        return function(fast, general)
            return function(%s)
                local result, message = fast(%s)
                %s
                if message == nil then return general(%s) end
                error(message, 2)
            end
        end]], list, list, success, list)
    maker = load(source, "=fast call", "t")(marker, error)
    fixedShapes[results][arity] = maker
    return maker
end

--- results: 0 when no overload returns a value, 1 when all return one, 2 otherwise; arity: the
--- argument count (self included) of a method with one overload, or -1.
function M.fast(fast, general, results, arity)
    if arity >= 0 and results < 2 then
        return fixed(results, arity)(fast, general)
    end
    return function(...)
        local call = fast
        local all = pack(call(...))
        if all[1] ~= marker then return unpack(all, 1, all.n) end
        if all[2] == nil then return general(...) end
        error(all[2], 2)
    end
end

-- Prepared members are C functions that Lua calls directly, with no Lua guard around them, and so
-- they cannot return a marker for Lua to raise. They hand their error here instead, and a one-shot
-- return hook raises it as the C function returns, from inside whatever called it (a script, or
-- pcall), once the host frames are gone; the level counts from the hook, so that 3 is that caller.
-- The hook that was set before is put back first. The first error of a thread wins until raised.
local running, getupvalue = coroutine.running, debug.getupvalue
local pendingErrors = setmetatable({}, { __mode = "k" })

local function raiseOnReturn()
    local thread = running()
    local pending = pendingErrors[thread]
    if not pending then return end
    local returning = getinfo(2, "f").func
    if select(2, getupvalue(returning, 1)) ~= pending.owner then return end
    pendingErrors[thread] = nil
    sethook(pending.hook, pending.mask, pending.count)
    error(pending.error, pending.level)
end

--- owner: the first upvalue of the C function whose return raises the error.
function M.raiseLater(e, level, owner)
    local thread = running()
    if pendingErrors[thread] then return end
    local hook, mask, count = gethook()
    pendingErrors[thread] = { error = e, level = level, owner = owner, hook = hook, mask = mask, count = count }
    return sethook(raiseOnReturn, "r")
end

local function messageHandler(e)
    local message = e
    if type(e) ~= "string" then
        local ok, text = pcall(tostring, e)
        message = ok and type(text) == "string" and text or "(error object is a " .. type(e) .. " value)"
    end
    capture(message, traceback(nil, 2))
    return message
end
M.messageHandler = messageHandler

-- The interpreter gives each host type a metatable of its own the first time an object of it
-- reaches Lua, filled with its raising C functions. The registry watch notices the new table and a
-- one-shot call hook swaps in guarded functions before the next function runs, which is before any
-- script can touch the object. The same hook runs the watchdog's check every few instructions.
local checkEvery = 0
local pending = {}
local typeGuards = {}
local hostGc

local function patch(meta)
    if rawget(meta, "__gc") ~= hostGc then return end
    for key, guarded in pairs(typeGuards) do
        if rawget(meta, key) ~= nil then rawset(meta, key, guarded) end
    end
end

-- Once the time is up every instruction raises, so that no pcall in the script can swallow the
-- stop: the error unwinds to the host, and the next call starts with the usual pace again. The
-- message handler is spared, or its own error would replace the stop.
local function onHook(event)
    if event == "count" then
        local message = expired()
        if message then
            if getinfo(2, "f").func == messageHandler then return end
            sethook(onHook, "", 1)
            error(message, 2)
        end
        local _, _, count = gethook()
        if count ~= checkEvery then sethook(onHook, "", checkEvery) end
        return
    end
    for i = #pending, 1, -1 do
        patch(pending[i])
        pending[i] = nil
    end
    if checkEvery > 0 then sethook(onHook, "", checkEvery) else sethook() end
end

function M.watchTypes(registry, gc, guards)
    hostGc = gc
    for key, f in pairs(guards) do typeGuards[key] = M.guard(f) end
    setmetatable(registry, {
        __newindex = function(r, key, value)
            rawset(r, key, value)
            if type(value) == "table" then
                pending[#pending + 1] = value
                sethook(onHook, "c", checkEvery)
            end
        end,
    })
end

-- Swaps the interpreter's raising C functions for guarded ones: those of its shared metatables and
-- of the luanet table now, those of the per-type metatables as they appear.
function M.guardInterpreter(registry, luanet, guards)
    for name, functions in pairs(guards.metatables) do
        local meta = registry[name]
        for key, f in pairs(functions) do rawset(meta, key, M.guard(f)) end
    end
    for key, f in pairs(guards.luanet) do luanet[key] = M.guard(f) end
    local name, indexEnv = debug.getupvalue(registry.luaNet_indexfunction, 1)
    assert(name == "_ENV", "the interpreter's index function has changed shape")
    indexEnv.get_object_member = guardIndexed(guards.luanet.get_object_member)
    M.watchTypes(registry, registry.luaNet_class.__gc, guards.types)
end

-- A hook set from Lua covers only the thread it was set on, so coroutines take the watchdog's
-- hook when they start to run.
local create, wrap = coroutine.create, coroutine.wrap

local function hooked(f)
    if type(f) ~= "function" then return f end
    return function(...)
        if checkEvery > 0 then sethook(onHook, "", checkEvery) end
        return f(...)
    end
end

function coroutine.create(f) return create(hooked(f)) end
function coroutine.wrap(f) return wrap(hooked(f)) end

-- Applies to the calling thread and to the coroutines that start from now on.
function M.setWatchdog(instructions)
    checkEvery = instructions
    if instructions > 0 then sethook(onHook, "", instructions) else sethook() end
end

return M
