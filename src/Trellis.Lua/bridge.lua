-- Runs once per environment, right after the CLR access layer is set up.
-- Arguments: the native helpers and an empty byte array (so its metatable exists and can be recognised).
local native, sample_bytes = ...

local pcall, select, type, error, getmetatable, setmetatable, rawget, rawset =
    pcall, select, type, error, getmetatable, setmetatable, rawget, rawset
local pack, unpack = table.pack, table.unpack

local registry = debug.getregistry()
local bytes_mt = getmetatable(sample_bytes)
local function_mt = registry.luaNet_function
local class_mt = registry.luaNet_class
local to_string, error_text, find, log_info = native.bytes_to_string, native.error_text, native.find, native.log_info
local import_type, load_assembly = luanet.import_type, luanet.load_assembly

-- A native exception arrives as an object; scripts get its message as a plain string error instead.
local function fail(e)
    if type(e) == 'userdata' then e = error_text(e) end
    error(e, 0)
end

local function convert(v)
    if type(v) == 'userdata' and getmetatable(v) == bytes_mt then return to_string(v) end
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
        local ok, v = pcall(original, o, k)
        if not ok then fail(v) end
        return convert(v)
    end
end

local function guard_call(original)
    return function(...) return results(pcall(original, ...)) end
end

-- Every object metatable is made later from this registry entry, so replacing it covers all types.
registry.luaNet_indexfunction = guard_index(registry.luaNet_indexfunction)
class_mt.__index = guard_index(class_mt.__index)
class_mt.__call = guard_call(class_mt.__call)
-- Methods are callable objects sharing one metatable; guarding its call converts what every method returns.
function_mt.__call = guard_call(function_mt.__call)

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
rawset(clr, 'typeof', luanet.ctype)
rawset(clr, 'method', luanet.get_method_bysig)
rawset(clr, 'ctor', luanet.get_constructor_bysig)
rawset(clr, 'enum', luanet.enum)
-- Byte arrays handed to script callbacks arrive as objects; this turns one into a string.
rawset(clr, 'bytes', convert)

-- print goes to the engine log, so headless runs and log files see what scripts print.
function print(...)
    local n = select('#', ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    log_info(table.concat(parts, '\t', 1, n))
end
