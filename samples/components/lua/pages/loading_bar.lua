-- A progress bar that glides and wraps over several fills (as for experience levels), with a marker riding
-- the fill; buttons glide to a value, jump at once, or switch the wrap-to-zero display.
local util = require("game.motion.util")
local E, UI, V2 = util.E, util.UI, util.V2

local page = { title = "Progress bar", order = 30 }

function page.build(parent, gallery)
    util.text(parent, "Title", 0, 380, 440, 40, "LoadingBar: glide, wrap, marker", 22)
    local back = util.image(parent, "Track", 0, 250, 400, 36, util.color(0.15, 0.15, 0.2))
    back.RaycastTarget = false
    local fill, fillRt = util.image(parent, "Fill", 0, 250, 400, 36, util.color(0.3, 0.8, 0.4))
    fill.Sprite = util.sprite(util.solid(255, 255, 255), "fill")
    fill.Type = UI.Image.ImageType.Filled
    fill.Method = UI.Image.FillMethod.Horizontal
    fill.FillAmount = 0
    local marker = util.image(fillRt, "Marker", 0, 0, 8, 52, util.color(1, 0.85, 0.2))
    local markerRt = marker.SceneObject.Transform
    markerRt.AnchorMin = V2(0, 0.5)
    markerRt.AnchorMax = V2(0, 0.5)
    markerRt.AnchoredPosition = V2(0, 0)

    local bar = fill.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.LoadingBar))
    bar.time = 2
    bar.updateRt = markerRt
    bar.easeType = E.Ease.InOutQuad

    local level, total = 1, 0
    local shown = util.text(parent, "Value", 0, 190, 400, 30, "", 18)
    local events = util.text(parent, "Events", 0, 150, 440, 30, "", 16, util.color(0.7, 0.8, 1))
    local last = 0
    bar.valueChangeEvent:AddListener(function(v)
        if v < last - 0.5 then level = level + 1 end
        last = v
        shown.text = string.format("level %d   shown %.3f   target %.2f", level, v, total)
    end)
    bar.finishEvent:AddListener(function()
        events.text = "finish event at " .. string.format("%.3f", bar:getValue())
        gallery.log("bar finished at " .. string.format("%.3f", bar:getValue()))
    end)

    local function glide(amount)
        total = total + amount
        events.text = "gliding to " .. total
        bar:SetValue(total, false)
    end
    local y = 60
    util.button(parent, "+0.3", -150, y, 90, 50, function() glide(0.3) end)
    util.button(parent, "+1.5", -50, y, 90, 50, function() glide(1.5) end)
    util.button(parent, "+2.75", 50, y, 90, 50, function() glide(2.75) end)
    util.button(parent, "-0.6", 150, y, 90, 50, function() glide(-0.6) end)
    util.button(parent, "set 1.0 now", -110, y - 70, 180, 50, function()
        total, level, last = 1, 1, 1
        bar:SetValue(1, true)
        events.text = "shown at once (no finish event)"
    end)
    local wrapLabel
    local _, wrapRt = util.button(parent, "autoOneToZero: off", 110, y - 70, 200, 50, function()
        bar.autoOneToZero = not bar.autoOneToZero
        wrapLabel.text = "autoOneToZero: " .. (bar.autoOneToZero and "on" or "off")
    end)
    wrapLabel = wrapRt:Find("Label").SceneObject:GetComponent(util.T.Text)
    util.text(parent, "Help", 0, -120, 440, 60, "A glide past 1 wraps to 0 and fills again; the level counts the wraps.", 15, util.color(0.7, 0.7, 0.7))
    bar:SetValue(0, true)
    glide(1.5)
end

return page
