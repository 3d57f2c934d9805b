-- The framework: the host calls these six functions. It keeps the host's configuration, starts the game
-- module and forwards the per-frame call to it.
local Log = clr.Trellis.Engine.Log

local fwk = { version = "1.0.0", listeners = {} }

function fwk:_z__env(name)
    return self.listeners[name]
end

function fwk:_z__init(tag, cfg)
    self.tag = tag
    self.root = cfg.root
    self.mode = cfg.mode
end

function fwk:_z__start()
    Log.Info("[fwk] start, framework " .. self.version)
    local ok, game = pcall(require, "game.main")
    if not ok then
        Log.Error("[fwk] the game module did not load: " .. tostring(game))
        return
    end
    self.game = game
    local started, err = pcall(game.start, self)
    if not started then Log.Error("[fwk] the game did not start: " .. tostring(err)) end
end

function fwk:_z__late_update(dt)
    if self.game and self.game.late_update then self.game.late_update(self, dt) end
end

function fwk:_z__event(mod, en, param) end

function fwk:_z__res_event(mod, en, id) end

_z__fwk = fwk
return fwk
