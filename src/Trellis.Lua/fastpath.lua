-- Generated bindings: native entry points for the members of listed types, in front of the reflective access.
-- An entry returns its results, or nil and an error text, or nil and false to hand the call to the reflective path
-- (arguments it does not convert), so scripts see the same members and error texts either way.
local hooks = ...
local error, type, getmetatable, setmetatable, rawget, rawset, select =
    error, type, getmetatable, setmetatable, rawget, rawset, select

local registry = debug.getregistry()
local class_mt, namespace_mt, guard_newindex = hooks.class_mt, hooks.namespace_mt, hooks.guard_newindex

local by_aqn = {}    -- assembly-qualified name -> instance side
local by_name = {}   -- full name -> static side
local seen = setmetatable({}, { __mode = 'k' })
local class_fast = setmetatable({}, { __mode = 'k' })

local function no_member(tname, k)
    error(tname .. ' has no member \'' .. tostring(k) .. '\'', 3)
end

-- e is an error text, or false to call the reflective member with the same arguments. A member's exception reaches
-- the script as its bare message, as from the reflective path.
local function failed(e, reflective, ...)
    if e == false then return reflective(...) end
    error(e, 0)
end

-- Fixed-arity wrappers where every overload takes the same number of arguments (no vararg copy on the way).
local function wrap(f, n, reflective)
    if n == 0 then return function() local r, e = f() if e == nil then return r end return failed(e, reflective) end end
    if n == 1 then return function(a) local r, e = f(a) if e == nil then return r end return failed(e, reflective, a) end end
    if n == 2 then return function(a, b) local r, e = f(a, b) if e == nil then return r end return failed(e, reflective, a, b) end end
    if n == 3 then return function(a, b, c) local r, e = f(a, b, c) if e == nil then return r end return failed(e, reflective, a, b, c) end end
    return function(...) local r, e = f(...) if e == nil then return r end return failed(e, reflective, ...) end
end

-- Instance methods: a failed conversion calls the reflective method of the same name on the same object.
local function instance_method(f, name, n, generic_index)
    return wrap(f, n, function(self, ...) return generic_index(self, name)(self, ...) end)
end

local function static_method(f, name, n, class, class_index)
    return wrap(f, n, function(...) return class_index(class, name)(...) end)
end

local function install(mt, side)
    local generic_index = rawget(mt, '__index')
    guard_newindex(mt)
    local generic_newindex = rawget(mt, '__newindex')
    local getters, members, readonly, tname = side.getters, side.members, side.readonly, side.name
    local methods = {}
    for k, f in pairs(side.methods) do methods[k] = instance_method(f, k, side.arity[k], generic_index) end
    local setters = side.setters
    rawset(mt, '__index', function(o, k)
        local g = getters[k]
        if g ~= nil then
            local r, e = g(o)
            if e == nil then return r end
            if e ~= false then error(e, 0) end
        end
        local m = methods[k]
        if m ~= nil then return m end
        local v = generic_index(o, k)
        if v == nil and not members[k] then no_member(tname, k) end
        return v
    end)
    rawset(mt, '__newindex', function(o, k, v)
        local s = setters[k]
        if s ~= nil then
            local _, e = s(o, v)
            if e == nil then return end
            if e ~= false then error(e, 0) end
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
local class_index = class_mt.__index
local function static_side(class, side)
    local methods = {}
    for k, f in pairs(side.smethods) do methods[k] = static_method(f, k, side.sarity[k], class, class_index) end
    return { getters = side.sgetters, setters = side.ssetters, methods = methods, members = side.members,
             readonly = side.readonly, name = side.name }
end

class_mt.__index = function(c, k)
    local s = class_fast[c]
    if s == nil then return class_index(c, k) end
    local g = s.getters[k]
    if g ~= nil then
        local r, e = g()
        if e == nil then return r end
        if e ~= false then error(e, 0) end
    end
    local m = s.methods[k]
    if m ~= nil then return m end
    if type(k) == 'string' and not s.members[k] then no_member(s.name, k) end
    return class_index(c, k)
end

local class_newindex = class_mt.__newindex
class_mt.__newindex = function(c, k, v)
    local s = class_fast[c]
    if s ~= nil then
        local set = s.setters[k]
        if set ~= nil then
            local _, e = set(v)
            if e == nil then return end
            if e ~= false then error(e, 0) end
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

return register, ensure_object
