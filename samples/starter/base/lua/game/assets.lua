-- Loads assets of the game's bundles through AbMgr, at once (the bundles are local after the update).
local E = clr.Trellis.Engine
local AbMgr = clr.KQFwk.Core.AbMgr

local assets = {}

function assets.load(bundle, name, t)
    local found
    AbMgr.DoLoad(clr.typeof(t), bundle, name, function(asset) found = asset end, false)
    if found == nil then E.Log.Error("[game] no asset " .. bundle .. ":" .. name) end
    return found
end

-- Everything the playfield and the screens need, loaded once.
function assets.all()
    if assets.cache then return assets.cache end
    local a = {}
    a.tiles = assets.load("game/art", "tiles", E.SpriteAtlas)
    a.digits = assets.load("game/digits", "digits", E.SpriteAtlas)
    a.hero = assets.load("game/play", "hero", E.AnimatorController)
    a.burst = assets.load("game/play", "coin", E.ParticleEffect)
    a.sounds = {}
    for _, n in ipairs({ "coin", "hurt", "done", "music" }) do a.sounds[n] = assets.load("game/audio", n, E.AudioClip) end
    assets.cache = a
    return a
end

function assets.sprite(name)
    local tiles = assets.all().tiles
    return tiles and tiles:GetSprite(name)
end

return assets
