-- Frame animations on UI images: one plays forwards once, one backwards once, one loops; the buttons drive
-- all three and the line under each shows the word its play ended with.
local util = require("game.motion.util")

local page = { title = "Sprite animation", order = 31 }

local FRAMES = 8

-- A dial whose hand points at frame i of FRAMES (clockwise from the top) on a coloured disc.
local function dial(i, r, g, b)
    local size = 64
    local angle = (i / FRAMES) * 2 * math.pi
    local hx, hy = math.sin(angle), -math.cos(angle)
    return util.texture(size, size, function(x, y)
        local dx, dy = x - 31.5, y - 31.5
        local d = math.sqrt(dx * dx + dy * dy)
        if d > 30 then return 0, 0, 0, 0 end
        local along = dx * hx + dy * hy
        local across = math.abs(dx * hy - dy * hx)
        if along > 0 and along < 27 and across < 3.5 then return 255, 255, 255, 255 end
        if d > 27 then return 20, 20, 30, 255 end
        return r, g, b, 255
    end, "dial" .. i)
end

function page.build(parent, gallery)
    local ui = gallery.ui
    util.text(parent, "Title", 0, 500, 680, 50, "SpriteAnimation at 5 frames a second", 30)
    local kinds = {
        { name = "forwards, once", color = { 70, 140, 220 }, loop = false, reverse = false },
        { name = "backwards, once", color = { 220, 120, 60 }, loop = false, reverse = true },
        { name = "looping", color = { 90, 190, 110 }, loop = true, reverse = false },
    }
    local anims = {}
    for k, kind in ipairs(kinds) do
        local x = (k - 2) * 220
        local img = util.image(parent, "Anim " .. k, x, 300, 160, 160)
        local anim = img.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.SpriteAnimation))
        for i = 0, FRAMES - 1 do
            anim.SpriteFrames:Add(util.sprite(dial(i, kind.color[1], kind.color[2], kind.color[3])))
        end
        anim.Loop = kind.loop
        img.Sprite = anim.SpriteFrames[kind.reverse and FRAMES - 1 or 0]
        if kind.reverse then anim:SetCurFrame(FRAMES - 1) end
        util.text(parent, "Kind " .. k, x, 190, 210, 36, kind.name, 22)
        local ended = util.text(parent, "Ended " .. k, x, 150, 210, 36, "", 22, util.color(1, 0.8, 0.3))
        anim.complete = function(word)
            ended.text = "complete: \"" .. word .. "\""
            gallery.log(kind.name .. " ended with " .. word)
        end
        anims[k] = { anim = anim, kind = kind, ended = ended }
    end
    local function each(fn)
        for _, a in ipairs(anims) do
            a.ended.text = ""
            fn(a.anim, a.kind)
        end
    end
    local y = 20
    -- Play starts each from its first frame: playing on from the end of a finished run would end at once.
    util.button(parent, "Play", -225, y, 210, 70, function()
        each(function(anim, kind)
            if kind.reverse then
                anim:SetCurFrame(FRAMES - 1)
                anim:PlayReverse()
            else
                anim:SetCurFrame(0)
                anim:Play()
            end
        end)
    end)
    util.button(parent, "Pause", 0, y, 210, 70, function() each(function(anim) anim:Pause() end) end)
    util.button(parent, "Resume", 225, y, 210, 70, function() each(function(anim) anim:Resume() end) end)
    util.button(parent, "Stop", -225, y - 90, 210, 70, function() each(function(anim) anim:Stop() end) end)
    util.button(parent, "Rewind", 0, y - 90, 210, 70, function() each(function(anim) anim:Rewind() end) end)
    util.button(parent, "Reverse all", 225, y - 90, 210, 70, function() each(function(anim) anim:PlayReverse() end) end)
    util.text(parent, "Help", 0, -260, 680, 90,
        "Play runs the first forwards and the second backwards; without Loop each stops at its end and reports \"foward\" or \"aback\".",
        20, util.color(0.7, 0.7, 0.7))
    each(function(anim, kind) if kind.reverse then anim:PlayReverse() else anim:Play() end end)
end

return page
