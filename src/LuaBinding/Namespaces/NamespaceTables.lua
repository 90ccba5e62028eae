local roots, classify, makeFastMethod, genericMethod, preparedStatics, classMeta, guards, marker = ...
local fast, guard, prepared = guards.fast, guards.guard, guards.prepared

-- Class proxies with the members already looked up: a fast function, a function for a group
-- with generic methods, or false for members that take the general path. Only classes reached
-- through the namespace tables have a name, which the fast path needs. A class with a prepared
-- table takes its methods, getters and setters from it first; a prepared method's guard hands
-- the calls it cannot take to the member the general path gives.
local known = setmetatable({}, { __mode = "k" })
local generalIndex = classMeta.__index
local generalNewIndex = classMeta.__newindex

local function generalMember(class, entry, name)
    if entry.name then
        local fastMethod, results, arity = makeFastMethod(entry.name, name)
        if fastMethod then
            return fast(fastMethod, generalIndex(class, name), results, arity)
        end
    end
    local generic = genericMethod(class, name)
    return generic and guard(generic) or false
end

local function lookUp(class, entry, name)
    local method = entry.methods and entry.methods[name]
    if method then
        return prepared(method[1], generalMember(class, entry, name) or generalIndex(class, name), method[2] and 1 or 0, method[3])
    end
    return generalMember(class, entry, name)
end

local function call(accessor, ...)
    local result, message = accessor(...)
    if result ~= marker then
        return true, result
    end
    if message ~= nil then
        error(message, 3)
    end
    return false
end

classMeta.__index = function(class, name)
    if type(name) ~= "string" then
        return generalIndex(class, name)
    end
    local entry = known[class]
    if entry == nil then
        entry = { members = {} }
        known[class] = entry
    end
    local member = entry.members[name]
    if member then
        return member
    end
    local get = entry.getters and entry.getters[name]
    if get then
        local done, value = call(get)
        if done then
            return value
        end
        return generalIndex(class, name)
    end
    if member == nil then
        member = lookUp(class, entry, name)
        entry.members[name] = member
    end
    if member then
        return member
    end
    return generalIndex(class, name)
end

classMeta.__newindex = function(class, name, value)
    local entry = known[class]
    local set = entry and entry.setters and entry.setters[name]
    if set and call(set, value) then
        return
    end
    return generalNewIndex(class, name, value)
end

local function remember(class, full)
    local methods, getters, setters = preparedStatics(full)
    known[class] = { name = full, members = {}, methods = methods, getters = getters, setters = setters }
end

local function namespace(path, exists)
    return setmetatable({}, {
        __index = function(self, name)
            if type(name) ~= "string" then
                return nil
            end
            local full = path .. "." .. name
            local kind, assembly = classify(full)
            if kind == "type" then
                luanet.load_assembly(assembly)
                local class = luanet.import_type(full)
                remember(class, full)
                rawset(self, name, class)
                return class
            elseif kind == "namespace" then
                local child = namespace(full, true)
                rawset(self, name, child)
                return child
            elseif not exists and classify(path) ~= "namespace" then
                error("'" .. path .. "' is neither a host type nor a namespace (reading '" .. name .. "')", 2)
            end
            -- not cached: the name may become a type when its assembly loads
            return namespace(full, false)
        end,
        __newindex = function(_, name)
            error("cannot assign '" .. tostring(name) .. "' in namespace '" .. path .. "'", 2)
        end,
        __call = function()
            error("'" .. path .. "' is a namespace, not a host type", 2)
        end,
        __tostring = function()
            return "namespace " .. path
        end,
    })
end

for _, root in ipairs(roots) do
    _G[root] = namespace(root, true)
end
