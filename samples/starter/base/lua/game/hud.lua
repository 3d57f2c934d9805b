-- The strip at the top of every screen: points in bitmap digits (large values shortened), the player's level
-- and an experience bar that glides to its new value and wraps to empty at each level up.
local util = require("game.util")
local assets = require("game.assets")
local E, U, V2 = util.E, util.U, util.V2

local hud = {}

hud.XP_PER_LEVEL = 10

local function digits_row(parent, atlas)
    local rt = util.rect(parent, "Points", 110, 0, 220, 40)
    util.image(rt, util.CLEAR)
    local f = rt.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.FontNum))
    local names = {}
    for i = 0, 9 do names[#names + 1] = atlas:GetSprite("d" .. i) end
    f.sprites = util.array(E.Sprite, names)
    f.add_sprite = atlas:GetSprite("d+")
    f.sub_sprite = atlas:GetSprite("d-")
    f.point_sprite = atlas:GetSprite("d.")
    f.slash_sprite = atlas:GetSprite("d/")
    f.parenthesis_l = atlas:GetSprite("yi")
    f.parenthesis_r = atlas:GetSprite("wan")
    f.interval = 1
    f.alignment = E.TextAnchor.MiddleRight
    return rt.SceneObject:AddComponent(clr.typeof(clr.ScientificFormatFontNum))
end

-- Builds the strip under parent's top edge; returns an object with set_points(n) and set_xp(total, at_once).
function hud.build(parent)
    local strip = util.rect(parent, "Hud", 0, -8, 460, 96)
    strip.AnchorMin = V2(0.5, 1)
    strip.AnchorMax = V2(0.5, 1)
    strip.Pivot = V2(0.5, 1)
    util.image(strip, util.PANEL)

    local h = {}
    local atlas = assets.all().digits
    if atlas ~= nil then h.points = digits_row(util.rect(strip, "Row", 0, 22, 460, 40), atlas) end
    util.text(util.rect(strip, "PointsLabel", -150, 22, 140, 44), nil, "points", 22, util.DIM, E.TextAnchor.MiddleLeft)
    h.level = util.text(util.rect(strip, "Level", -170, -24, 100, 36), nil, "Lv 1", 22, util.GOLD, E.TextAnchor.MiddleLeft)

    local track = util.rect(strip, "XpTrack", 50, -24, 320, 20)
    util.image(track, util.color(0x26, 0x32, 0x38))
    local fillRt = util.stretch(track, "XpFill")
    local fill = util.image(fillRt, util.color(0x64, 0xB5, 0xF6))
    fill.Sprite = util.white_sprite()
    fill.Type = U.Image.ImageType.Filled
    fill.Method = U.Image.FillMethod.Horizontal
    fill.FillAmount = 0
    local bar = fillRt.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.LoadingBar))
    bar.time = 0.8
    bar.easeType = E.Ease.OutQuad
    -- A bar that lands exactly on a level's end shows empty, so that level up shows when it is reached.
    bar.autoOneToZero = true
    h.bar = bar
    -- The level shown follows the glide: it goes up when the bar wraps, not when the value is set. The glide's
    -- target counts from the start of the level shown, so a gain past the end wraps exactly once per level.
    local last = 0
    bar.valueChangeEvent:AddListener(util.guard("xp bar", function(v)
        if h.quiet then return end
        if v < last - 0.5 then h.shown_level = h.shown_level + 1 end
        last = v
        h.level.text = "Lv " .. tostring(h.shown_level)
    end))

    function h.set_points(n)
        if h.points ~= nil then h.points:SetString(n) end
    end

    function h.set_xp(xp, at_once)
        local value = xp / hud.XP_PER_LEVEL
        if at_once or h.value == nil then
            h.shown_level = math.floor(value) + 1
            h.quiet = true
            bar:SetValue(value - math.floor(value), true)
            h.quiet = false
            last = bar:getValue()
            h.level.text = "Lv " .. tostring(h.shown_level)
        elseif value ~= h.value then
            bar:SetValue(value - (h.shown_level - 1), false)
        end
        h.value = value
    end

    return h
end

return hud
