local roots, classify, isFastMethod, makeFastMethod = ...

-- Classes reached through the namespace tables, with the members already looked up:
-- a fast function, or false for members that take the general path.
local known = setmetatable({}, { __mode = "k" })
local generalIndex

local function fastIndex(class, name)
    local entry = known[class]
    if entry == nil or type(name) ~= "string" then
        return generalIndex(class, name)
    end
    local member = entry.members[name]
    if member == nil then
        member = isFastMethod(entry.name, name) and makeFastMethod(entry.name, name, generalIndex(class, name)) or false
        entry.members[name] = member
    end
    if member then
        return member
    end
    return generalIndex(class, name)
end

local function remember(class, full)
    local meta = getmetatable(class)
    if generalIndex == nil and type(meta) == "table" and type(meta.__index) == "function" then
        generalIndex = meta.__index
        meta.__index = fastIndex
    end
    known[class] = { name = full, members = {} }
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
