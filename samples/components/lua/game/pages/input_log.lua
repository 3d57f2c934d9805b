-- A log of what InputHandler reports: mouse button 0 presses and releases, and every key by its code in
-- the engine's key enumeration. Click anywhere or type to fill it; ButtonEx and Click show the pointer relays.
local util = require("game.motion.util")

local page = { title = "Input log", order = 38 }

local LINES = 13

function page.build(parent, gallery)
    util.text(parent, "Title", 0, 500, 680, 50, "InputHandler: keys and mouse button 0", 30)
    local lines = {}
    local log = util.text(parent, "Log", 0, 200, 640, 520, "", 22)
    log.Alignment = util.E.TextAnchor.UpperLeft
    local panel = util.image(parent, "Log panel", 0, 200, 660, 540, util.color(0.1, 0.12, 0.16))
    panel.RaycastTarget = false
    panel.SceneObject.Transform:SetAsFirstSibling()
    local function add(line)
        lines[#lines + 1] = line
        if #lines > LINES then table.remove(lines, 1) end
        log.text = table.concat(lines, "\n")
    end
    local Key = util.E.Key
    local function key_name(code)
        local ok, name = pcall(function() return clr.System.Enum.GetName(clr.typeof(Key), code) end)
        return ok and name or "?"
    end
    local handler = parent.SceneObject:AddComponent(clr.typeof(clr.InputHandler))
    handler.MouseDownHandler = function(b) add("mouse down " .. b) end
    handler.MouseUpHandler = function(b) add("mouse up   " .. b) end
    handler.KeyDownHandler = function(k) add("key down " .. k .. " (" .. key_name(k) .. ")") end
    handler.KeyUpHandler = function(k) add("key up   " .. k .. " (" .. key_name(k) .. ")") end

    -- A held ButtonEx reports every frame's duration; the sum is how long it was held.
    local held, heldText = 0, nil
    local img, rt = util.image(parent, "Hold me", -170, -150, 300, 110, util.color(0.3, 0.45, 0.7))
    util.text(rt, "Label", 0, 20, 300, 40, "ButtonEx: hold me", 24).RaycastTarget = false
    heldText = util.text(rt, "Held", 0, -25, 300, 40, "held 0.00 s", 20)
    heldText.RaycastTarget = false
    local bex = img.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.ButtonEx))
    bex.on_pointer_down = function() held = 0 add("ButtonEx down") end
    bex.on_pointer_up = function() add(string.format("ButtonEx up after %.2f s", held)) end
    bex.on_pointer_click = function() add("ButtonEx click") end
    bex.updata = function(dt)
        held = held + dt
        heldText.text = string.format("held %.2f s", held)
    end

    local cimg, crt = util.image(parent, "Click me", 170, -150, 300, 110, util.color(0.45, 0.35, 0.6))
    util.text(crt, "Label", 0, 0, 300, 40, "Click: press me", 24).RaycastTarget = false
    local click = cimg.SceneObject:AddComponent(clr.typeof(clr.Click))
    click.onClickDown:AddListener(function() add("Click down") end)
    click.onClickUp:AddListener(function() add("Click up") end)

    -- InputFieldEx: BeginEdit fires once per edit, however often the field is tapped while editing.
    local fimg, frt = util.image(parent, "Field", -90, -290, 480, 70, util.color(0.92, 0.93, 0.95))
    local ftext = util.text(frt, "Text", 0, 0, 450, 60, "", 24, util.color(0.1, 0.1, 0.1))
    ftext.Alignment = util.E.TextAnchor.MiddleLeft
    ftext.RaycastTarget = false
    local field = fimg.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.InputFieldEx))
    field.TextComponent = ftext
    local edits = 0
    field.BeginEdit:AddListener(function()
        edits = edits + 1
        add("InputFieldEx BeginEdit #" .. edits)
    end)
    field.OnEndEdit:AddListener(function(text) add("edit ended: \"" .. text .. "\"") end)
    util.button(parent, "Paste", 250, -290, 160, 70, function() field:CopyClipboardToText() end)

    util.text(parent, "Help", 0, -400, 680, 90,
        "Type any key or press the mouse: each report is one line. Mouse buttons never appear as keys.",
        20, util.color(0.7, 0.7, 0.7))
    add("ready")
end

return page
