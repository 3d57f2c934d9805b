-- The starter framework: the smallest thing that honours the host contract. It keeps the host's
-- configuration, hands the start to the game module and forwards the per-frame call and the events.
local Log = clr.Trellis.Engine.Log

local function log(text)
    Log.Info(text)
end

local fwk = {
    version = "1.0.2",
    root = nil,
    mode = nil,
    time = 0,
    frames = 0,
    views = {},
    listeners = {},
}

function fwk:_z__env(name)
    return self.listeners[name]
end

fwk.log = log

function fwk:_z__init(tag, cfg)
    self.tag = tag
    self.root = cfg.root
    self.mode = cfg.mode
    log("[fwk] init " .. tostring(tag) .. " root=" .. tostring(cfg.root) .. " mode=" .. tostring(cfg.mode))
end

function fwk:_z__start()
    log("[fwk] start, framework " .. self.version)
    local game = require("game.main")
    self.game = game
    local ok, err = pcall(game.start, self)
    if not ok then Log.Error("[fwk] the game did not start: " .. tostring(err)) end
end

function fwk:_z__late_update(dt)
    self.time = self.time + dt
    self.frames = self.frames + 1
    if self.game and self.game.late_update then self.game.late_update(self, dt) end
end

function fwk:_z__event(mod, en, param)
    if mod == "ui" and en == "start" then
        self.views[#self.views + 1] = param
    end
    log("[fwk] event " .. tostring(mod) .. "/" .. tostring(en))
end

function fwk:_z__res_event(mod, en, id)
    log("[fwk] res event " .. tostring(mod) .. "/" .. tostring(en) .. " " .. tostring(id))
end

_z__fwk = fwk
return fwk
