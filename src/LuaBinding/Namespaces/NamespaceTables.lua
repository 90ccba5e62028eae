local roots, classify, makeFastMethod, genericMethod, installPrepared, classMeta, guards, sampleObject = ...
local fast, guard = guards.fast, guards.guard

-- Class proxies with the members already looked up: a fast function, a function for a group
-- with generic methods, or false for members that take the general path. Only classes reached
-- through the namespace tables have a name, which the fast path needs.
local known = setmetatable({}, { __mode = "k" })
local generalIndex = classMeta.__index

local function lookUp(class, entry, name)
    if entry.name then
        local fastMethod, results, arity = makeFastMethod(entry.name, name)
        if fastMethod then
            return fast(fastMethod, generalIndex(class, name), results, arity)
        end
    end
    local generic = genericMethod(class, name)
    return generic and guard(generic) or false
end

local function classIndex(class, name)
    if type(name) ~= "string" then
        return generalIndex(class, name)
    end
    local entry = known[class]
    if entry == nil then
        entry = { members = {} }
        known[class] = entry
    end
    local member = entry.members[name]
    if member == nil then
        member = lookUp(class, entry, name)
        entry.members[name] = member
    end
    if member then
        return member
    end
    return generalIndex(class, name)
end
classMeta.__index = classIndex

-- A prepared method hands the calls it cannot take to the member the general path gives.
local function lookUpGeneral(members, general, class, name)
    local method = members[name][1]
    debug.setupvalue(method, 3, (general(class, name)))
    members[name] = method
    return method
end

-- The interpreter tells its own userdata by a light userdata key in their metatables, and class
-- proxies by their shared metatable; a copy of that one carries the key, so that the class is
-- still read back as a class.
local objectTag, objectTagValue
for key, value in pairs(debug.getmetatable(sampleObject)) do
    if type(key) == "userdata" then
        objectTag, objectTagValue = key, value
    end
end

-- A class with a prepared table gets a metatable of its own: the shared one with the prepared
-- index functions in front of the general ones.
local function remember(class, full)
    known[class] = { name = full, members = {} }
    local meta = { [objectTag] = objectTagValue }
    for key, value in pairs(classMeta) do
        meta[key] = value
    end
    if installPrepared(meta, classIndex, classMeta.__newindex, lookUpGeneral, full) then
        debug.setmetatable(class, meta)
    end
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
