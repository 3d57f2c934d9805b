-- Small builders for the gallery's views: rectangles, images, texts and buttons made from Lua.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local Vector2 = clr.System.Numerics.Vector2

local ui = {}

local function color(r, g, b, a) return E.Color.FromBytes(r, g, b, a or 255) end

ui.BACKGROUND = color(0x1E, 0x27, 0x33)
ui.PANEL = color(0x37, 0x47, 0x4F)
ui.ACCENT = color(0x4C, 0xAF, 0x50)
ui.INK = color(0xEC, 0xEF, 0xF1)
ui.DIM = color(0xB0, 0xBE, 0xC5)
ui.WARN = color(0xFF, 0xB3, 0x00)
ui.color = color

function ui.v2(x, y) return Vector2(x, y) end

local RectType = clr.typeof(U.RectTransform)

-- A child rectangle of parent; anchored at its parent's centre unless changed.
function ui.rect(parent, name, x, y, w, h)
    local o = E.SceneObject(name)
    local rt = o:AddComponent(RectType)
    if parent then rt:SetParent(parent, false) end
    rt.AnchoredPosition = Vector2(x or 0, y or 0)
    rt.SizeDelta = Vector2(w or 100, h or 100)
    return rt
end

-- A child that fills its parent.
function ui.stretch(parent, name)
    local rt = ui.rect(parent, name, 0, 0, 0, 0)
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(1, 1)
    return rt
end

-- A full-width band hanging from the parent's top, `top` below it.
function ui.top(parent, name, top, height)
    local rt = ui.rect(parent, name, 0, -top, 0, height)
    rt.AnchorMin = Vector2(0, 1)
    rt.AnchorMax = Vector2(1, 1)
    rt.Pivot = Vector2(0.5, 1)
    return rt
end

-- A w by h rectangle hanging from the top centre of its parent, `y` below its top.
function ui.hang(parent, name, y, w, h)
    local rt = ui.rect(parent, name, 0, -y, w, h)
    rt.AnchorMin = Vector2(0.5, 1)
    rt.AnchorMax = Vector2(0.5, 1)
    rt.Pivot = Vector2(0.5, 1)
    return rt
end

-- A full-width band standing on the parent's bottom.
function ui.bottom(parent, name, bottom, height)
    local rt = ui.rect(parent, name, 0, bottom, 0, height)
    rt.AnchorMin = Vector2(0, 0)
    rt.AnchorMax = Vector2(1, 0)
    rt.Pivot = Vector2(0.5, 0)
    return rt
end

function ui.image(rt, c)
    local image = rt.SceneObject:AddComponent(clr.typeof(U.Image))
    image.Color = c or ui.PANEL
    return image
end

-- A text filling rt (pass a fresh child to place it).
function ui.text(rt, name, value, size, c)
    local holder = name and ui.stretch(rt, name) or rt
    local t = holder.SceneObject:AddComponent(clr.typeof(U.Text))
    t.FontSize = size or 24
    t.Color = c or ui.INK
    t.Alignment = E.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    t.text = value or ""
    return t
end

-- A button with a label; onclick runs guarded so a script error is logged, not raised into the host.
function ui.button(parent, name, label, onclick, x, y, w, h)
    local rt = ui.rect(parent, name, x, y, w or 160, h or 56)
    local image = ui.image(rt, ui.PANEL)
    local text = ui.text(rt, "Label", label, 22, ui.INK)
    local button = rt.SceneObject:AddComponent(clr.typeof(U.Button))
    button.OnClick:AddListener(function()
        local ok, err = pcall(onclick)
        if not ok then E.Log.Error("[gallery] button " .. name .. ": " .. tostring(err)) end
    end)
    return { rect = rt, image = image, text = text, button = button }
end

-- A root canvas scaled from a reference resolution.
function ui.canvas(name, w, h)
    local o = E.SceneObject(name)
    local rt = o:AddComponent(RectType)
    o:AddComponent(clr.typeof(U.Canvas))
    local scaler = o:AddComponent(clr.typeof(U.CanvasScaler))
    scaler.ReferenceResolution = Vector2(w, h)
    scaler.MatchWidthOrHeight = 0.5
    return rt
end

return ui
