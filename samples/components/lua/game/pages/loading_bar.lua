-- A progress bar that glides and wraps over several fills (as for experience levels), with a marker riding
-- the fill; buttons glide to a value, jump at once, or switch the wrap-to-zero display.
local util = require("game.motion.util")
local E, UI, V2 = util.E, util.UI, util.V2

local page = { title = "Progress bar", order = 30 }

function page.build(parent, gallery)
    util.text(parent, "Title", 0, 420, 680, 50, "LoadingBar: glide, wrap, marker", 30)
    local back = util.image(parent, "Track", 0, 280, 600, 54, util.color(0.15, 0.15, 0.2))
    back.RaycastTarget = false
    local fill, fillRt = util.image(parent, "Fill", 0, 280, 600, 54, util.color(0.3, 0.8, 0.4))
    fill.Sprite = util.sprite(util.solid(255, 255, 255), "fill")
    fill.Type = UI.Image.ImageType.Filled
    fill.Method = UI.Image.FillMethod.Horizontal
    fill.FillAmount = 0
    local marker = util.image(fillRt, "Marker", 0, 0, 12, 78, util.color(1, 0.85, 0.2))
    local markerRt = marker.SceneObject.Transform
    markerRt.AnchorMin = V2(0, 0.5)
    markerRt.AnchorMax = V2(0, 0.5)
    markerRt.AnchoredPosition = V2(0, 0)

    local bar = fill.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.LoadingBar))
    bar.time = 2
    bar.updateRt = markerRt
    bar.easeType = E.Ease.InOutQuad

    local level, target = 1, 0
    local shown = util.text(parent, "Value", 0, 190, 680, 44, "", 26)
    local events = util.text(parent, "Events", 0, 135, 680, 44, "", 24, util.color(0.7, 0.8, 1))
    local last = 0
    bar.valueChangeEvent:AddListener(function(v)
        -- A jump of more than half a bar between two updates is a wrap: up past 1, or down past 0.
        if v < last - 0.5 then level = level + 1 elseif v > last + 0.5 then level = level - 1 end
        last = v
        shown.text = string.format("level %d   shown %.3f   target %.2f", level, v, target)
    end)
    bar.finishEvent:AddListener(function()
        events.text = "finish event at " .. string.format("%.3f", bar:getValue())
        gallery.log("bar finished at " .. string.format("%.3f", bar:getValue()))
    end)

    -- The bar glides from the value it shows (always within one fill), so "+1.5" means one and a half fills
    -- more from here.
    local function glide(amount)
        target = bar:getValue() + amount
        events.text = string.format("gliding %+.2f to %.2f", amount, target)
        bar:SetValue(target, false)
    end
    local y = 20
    util.button(parent, "+0.3", -240, y, 150, 76, function() glide(0.3) end)
    util.button(parent, "+1.5", -80, y, 150, 76, function() glide(1.5) end)
    util.button(parent, "+2.75", 80, y, 150, 76, function() glide(2.75) end)
    util.button(parent, "-0.6", 240, y, 150, 76, function() glide(-0.6) end)
    util.button(parent, "set 1.0 now", -160, y - 100, 300, 76, function()
        target, level, last = 1, 1, 1
        bar:SetValue(1, true)
        events.text = "shown at once (no finish event)"
    end)
    local wrapLabel
    local _, wrapRt = util.button(parent, "autoOneToZero: off", 160, y - 100, 300, 76, function()
        bar.autoOneToZero = not bar.autoOneToZero
        wrapLabel.text = "autoOneToZero: " .. (bar.autoOneToZero and "on" or "off")
    end)
    wrapLabel = wrapRt:Find("Label").SceneObject:GetComponent(util.T.Text)
    util.text(parent, "Help", 0, -250, 680, 90, "A glide past 1 wraps to 0 and fills again; the level counts the wraps.", 22, util.color(0.7, 0.7, 0.7))
    bar:SetValue(0, true)
    glide(1.5)
end

return page
