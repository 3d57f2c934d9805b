-- Generated bindings: native entry points for the members of listed types, in front of the reflective access.
-- An entry returns its results, or calls its reflective twin (its second upvalue) with the same arguments when it does
-- not convert them, so scripts see the same members and error texts either way. An entry never raises from native
-- code: it leaves a to-be-closed value behind whose close raises the error once the entry has returned. A setter
-- returns false (and the member's error) instead, and the writer below goes on as the reflective one would.
local hooks, native = ...
local error, type, getmetatable, setmetatable, rawget, rawset, pairs, tostring, getinfo =
    error, type, getmetatable, setmetatable, rawget, rawset, pairs, tostring, debug.getinfo
local bind, index_entry = native.bind, native.index

local registry = debug.getregistry()
local class_mt, namespace_mt, guard_newindex = hooks.class_mt, hooks.namespace_mt, hooks.guard_newindex

local by_aqn = {}    -- assembly-qualified name -> instance side
local by_name = {}   -- full name -> static side
local seen = setmetatable({}, { __mode = 'k' })
local class_fast = setmetatable({}, { __mode = 'k' })

-- A member's exception and a reflective error reach the script as they were raised.
local raise_mt = { __close = function(t) error(t[1], 0) end }

-- The error points at the script's line: the first frame above this file's functions and the native entries.
local function no_member(tname, k)
    local level = 2
    while true do
        local info = getinfo(level, 'S')
        if info == nil or info.what ~= 'C' and info.source ~= '=fastpath' then break end
        level = level + 1
    end
    error(tname .. ' has no member \'' .. tostring(k) .. '\'', level)
end

-- The native __index answers getters and methods from `fast`; every other name reaches `slow`.
local function install(mt, side)
    local generic_index = rawget(mt, '__index')
    guard_newindex(mt)
    local generic_newindex = rawget(mt, '__newindex')
    local members, readonly, tname = side.members, side.readonly, side.name
    local fast, setters = {}, {}
    for k, entry in pairs(side.getters) do fast[k] = entry end
    for k, entry in pairs(side.methods) do
        fast[k] = bind(entry, function(self, ...)
            if type(self) ~= 'userdata' then error('instance method \'' .. k .. '\' requires a non null target object', 0) end
            return generic_index(self, k)(self, ...)
        end)
    end
    for k, entry in pairs(side.setters) do setters[k] = bind(entry) end
    local function slow(o, k)
        local v = generic_index(o, k)
        if v == nil and not members[k] then no_member(tname, k) end
        return v
    end
    rawset(mt, '__index', bind(index_entry, slow, fast))
    rawset(mt, '__newindex', function(o, k, v)
        local s = setters[k]
        if s ~= nil then
            local declined, e = s(o, v)
            if declined == nil then return end
            if e ~= nil then error(tname .. '.' .. k .. ': ' .. e, 2) end
        elseif readonly[k] then
            error(tname .. '.' .. tostring(k) .. ' is read-only', 2)
        end
        return generic_newindex(o, k, v)
    end)
end

-- A type's metatable gets the strict setter and, with generated bindings, the fast members once: on the first read
-- of any of its objects, or when a generated entry first pushes one (those skip the bridge's result conversion).
local function ensure(mt)
    if seen[mt] then return false end
    seen[mt] = true
    guard_newindex(mt)
    local side = by_aqn[rawget(mt, '__name')]
    if side == nil then return false end
    install(mt, side)
    return true
end

local generic_entry = registry.luaNet_indexfunction
registry.luaNet_indexfunction = function(o, k)
    if ensure(getmetatable(o)) then return getmetatable(o).__index(o, k) end
    return generic_entry(o, k)
end

-- Classes: statics are looked up per class object, attached when `clr` first resolves the class.
local class_index, class_newindex = class_mt.__index, class_mt.__newindex
local function static_side(class, side)
    local getters, setters, methods = {}, {}, {}
    for k, entry in pairs(side.sgetters) do getters[k] = bind(entry) end
    for k, entry in pairs(side.ssetters) do setters[k] = bind(entry) end
    for k, entry in pairs(side.smethods) do
        methods[k] = bind(entry, function(...) return class_index(class, k)(...) end)
    end
    return { getters = getters, setters = setters, methods = methods, members = side.members,
             readonly = side.readonly, name = side.name }
end

class_mt.__index = function(c, k)
    local s = class_fast[c]
    if s == nil then return class_index(c, k) end
    local g = s.getters[k]
    if g ~= nil then return g() end
    local m = s.methods[k]
    if m ~= nil then return m end
    if type(k) == 'string' and not s.members[k] then no_member(s.name, k) end
    return class_index(c, k)
end

class_mt.__newindex = function(c, k, v)
    local s = class_fast[c]
    if s ~= nil then
        local set = s.setters[k]
        if set ~= nil then
            local declined, e = set(v)
            if declined == nil then return end
            if e ~= nil then error(s.name .. '.' .. k .. ': ' .. e, 2) end
        elseif s.readonly[k] then
            error(s.name .. '.' .. tostring(k) .. ' is read-only', 2)
        end
    end
    return class_newindex(c, k, v)
end

local namespace_index = namespace_mt.__index
namespace_mt.__index = function(self, key)
    local v = namespace_index(self, key)
    if v ~= nil and getmetatable(v) == class_mt and class_fast[v] == nil then
        local prefix = rawget(self, '.fqn')
        local side = by_name[prefix and (prefix .. '.' .. key) or key]
        if side ~= nil then class_fast[v] = static_side(v, side) end
    end
    return v
end

-- register is called once per type with generated bindings; ensure_object when a generated entry pushes an object
-- of a type for the first time.
local function register(aqn, full_name, name, side)
    side.name = name
    by_aqn[aqn] = side
    by_name[full_name] = side
end

local function ensure_object(o)
    local mt = getmetatable(o)
    if mt ~= nil and rawget(mt, 'cache') ~= nil then ensure(mt) end
end

return register, ensure_object, raise_mt
