-- Runs once per environment, right after the CLR access layer is set up.
-- Arguments: the native helpers and an empty byte array (so its metatable exists and can be recognised).
local native, sample_bytes = ...

local raw_xpcall, select, type, error, getmetatable, setmetatable, rawget, rawset, tostring =
    xpcall, select, type, error, getmetatable, setmetatable, rawget, rawset, tostring
local pack, unpack = table.pack, table.unpack

local registry = debug.getregistry()
local bytes_mt = getmetatable(sample_bytes)
local function_mt = registry.luaNet_function
local class_mt = registry.luaNet_class
local to_string, error_text, find, log_info, set_member, nested, protect, forget_delegate_method =
    native.bytes_to_string, native.error_text, native.find, native.log_info, native.set_member, native.nested,
    native.protect, native.forget_delegate_method
local import_type, load_assembly = luanet.import_type, luanet.load_assembly

-- A native exception arrives as an object; scripts get its message as a plain string error instead.
local function message_of(e)
    if type(e) == 'userdata' then return error_text(e) end
    return e
end

local function fail(e)
    error(message_of(e), 0)
end

-- Field and property writes go through a strict setter first (no silent 0 or null for a value of the wrong
-- type); what it does not handle goes to the original writer. Each object metatable is patched once.
local patched = setmetatable({}, { __mode = 'k' })
local function guard_newindex(mt)
    if patched[mt] then return end
    patched[mt] = true
    local original = rawget(mt, '__newindex')
    if original == nil then return end
    rawset(mt, '__newindex', function(o, k, v)
        local handled, message = set_member(o, k, v)
        if handled == nil then
            local ok, e = protect(original, o, k, v)
            if not ok then fail(e) end
        elseif not handled then
            error(message, 2)
        end
    end)
end

local function convert(v)
    if type(v) == 'userdata' then
        local mt = getmetatable(v)
        if mt == bytes_mt then return to_string(v) end
        if mt ~= nil and not patched[mt] and rawget(mt, 'cache') ~= nil then guard_newindex(mt) end
    end
    return v
end

local function results(ok, ...)
    if not ok then fail((...)) end
    local n = select('#', ...)
    if n == 0 then return end
    if n == 1 then return convert((...)) end
    local t = pack(...)
    for i = 1, n do t[i] = convert(t[i]) end
    return unpack(t, 1, n)
end

local function guard_index(original)
    return function(o, k)
        convert(o)
        local ok, v = protect(original, o, k)
        if not ok then fail(v) end
        -- A method taking a callback must be matched afresh at each call (see the native side), so neither the
        -- native member cache nor the metatable's keeps it.
        if type(k) == 'string' and getmetatable(v) == function_mt and forget_delegate_method(o, k) then
            local cache = rawget(getmetatable(o), 'cache')
            if cache ~= nil then rawset(cache, k, nil) end
        end
        return convert(v)
    end
end

local function guard_call(original)
    return function(...) return results(protect(original, ...)) end
end

-- Every object metatable is made later from this registry entry, so replacing it covers all types.
registry.luaNet_indexfunction = guard_index(registry.luaNet_indexfunction)
-- A class also reaches its public nested types (clr.KQFwk.Core.LuaLoader.LoadMode).
local class_index = guard_index(class_mt.__index)
class_mt.__index = function(c, k)
    local v = class_index(c, k)
    if v == nil and type(k) == 'string' then
        local name, assembly = nested(c, k)
        if name then
            load_assembly(assembly)
            v = import_type(name)
        end
    end
    return v
end
class_mt.__call = guard_call(class_mt.__call)
guard_newindex(class_mt)
-- Methods are callable objects sharing one metatable; guarding its call converts what every method returns.
function_mt.__call = guard_call(function_mt.__call)

-- Errors a script catches are strings too, whatever raised them.
local function caught(ok, ...)
    if ok then return ok, ... end
    return ok, message_of((...))
end
_G.pcall = function(f, ...) return caught(raw_xpcall(f, message_of, ...)) end
_G.xpcall = function(f, handler, ...)
    return raw_xpcall(f, function(e) return handler(message_of(e)) end, ...)
end
local resume = coroutine.resume
coroutine.resume = function(co, ...) return caught(resume(co, ...)) end

-- clr.A.B.C: namespaces are tables made on first use, types are resolved by full name on first use.
local namespace_mt = {}
function namespace_mt.__index(self, key)
    if type(key) ~= 'string' then return nil end
    local prefix = rawget(self, '.fqn')
    local name = prefix and (prefix .. '.' .. key) or key
    local kind, assembly = find(name)
    local v
    if kind == 'type' then
        load_assembly(assembly)
        v = import_type(name)
    elseif kind == 'namespace' then
        v = setmetatable({ ['.fqn'] = name }, namespace_mt)
    end
    if v ~= nil then rawset(self, key, v) end
    return v
end

clr = setmetatable({}, namespace_mt)
-- The type object of a class (for typed calls and reflection) and members chosen by signature.
rawset(clr, 'typeof', guard_call(luanet.ctype))
rawset(clr, 'method', guard_call(luanet.get_method_bysig))
rawset(clr, 'ctor', guard_call(luanet.get_constructor_bysig))
rawset(clr, 'enum', guard_call(luanet.enum))
-- Byte arrays handed to script callbacks arrive as objects; this turns one into a string.
rawset(clr, 'bytes', convert)

-- print goes to the engine log, so headless runs and log files see what scripts print.
function print(...)
    local n = select('#', ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    log_info(table.concat(parts, '\t', 1, n))
end

-- What the generated bindings build on.
return { guard_newindex = guard_newindex, class_mt = class_mt, namespace_mt = namespace_mt }
