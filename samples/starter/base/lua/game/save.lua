-- The player's progress as JSON in the persistent folder. Written to a side file and moved over the old one,
-- so a crash mid-write keeps the previous progress instead of a torn file.
local json = require("json")
local E = clr.Trellis.Engine
local File = clr.System.IO.File

local save = {}

local function path() return E.App.PersistentFolder .. "/starter_progress.json" end

local function fresh()
    return { coins = 0, points = 0, xp = 0, unlocked = 1, best = {}, owned = {}, runs = 0 }
end

function save.load()
    local p = path()
    local data = fresh()
    if File.Exists(p) then
        local ok, read = pcall(function() return json.decode(File.ReadAllText(p)) end)
        if ok and type(read) == "table" then
            for k, v in pairs(read) do data[k] = v end
        else
            -- Kept aside rather than lost: the player (or a developer) can still look at it.
            E.Log.Error("[game] the progress file " .. p .. " does not parse; starting afresh: " .. tostring(read))
            pcall(function() File.Move(p, p .. ".bad", true) end)
        end
    end
    save.data = data
    return data
end

function save.write()
    local p = path()
    local ok, err = pcall(function()
        File.WriteAllText(p .. ".tmp", json.encode(save.data))
        File.Move(p .. ".tmp", p, true)
    end)
    if not ok then E.Log.Error("[game] progress not saved to " .. p .. ": " .. tostring(err)) end
    return ok
end

function save.best(level_id) return save.data.best[tostring(level_id)] or 0 end

function save.set_best(level_id, score)
    local key = tostring(level_id)
    if score > (save.data.best[key] or 0) then save.data.best[key] = score end
end

return save
