-- Small builders for the game's views, made from Lua: rectangles, images, texts and buttons, plus guards so an
-- error inside a native callback is logged instead of raised into the host.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local V2 = clr.System.Numerics.Vector2
local V3 = clr.System.Numerics.Vector3

local util = { E = E, U = U, V2 = V2, V3 = V3 }

util.T = {
    RectTransform = clr.typeof(U.RectTransform),
    Image = clr.typeof(U.Image),
    Text = clr.typeof(U.Text),
    Button = clr.typeof(U.Button),
}

function util.color(r, g, b, a) return E.Color.FromBytes(r, g, b, a or 255) end

util.INK = util.color(0xFF, 0xFF, 0xFF)
util.DIM = util.color(0xCF, 0xD8, 0xDC)
util.GOLD = util.color(0xFF, 0xD5, 0x4F)
util.PANEL = util.color(0x10, 0x1A, 0x2A, 0xE0)
util.BUTTON = util.color(0x2E, 0x7D, 0x32)
util.CLEAR = util.color(0, 0, 0, 0)

function util.guard(name, fn)
    return function(...)
        local ok, err = pcall(fn, ...)
        if not ok then E.Log.Error("[game] " .. name .. ": " .. tostring(err)) end
    end
end

-- A child rectangle centred at (x, y) of the parent's centre, w by h canvas units.
function util.rect(parent, name, x, y, w, h)
    local obj = E.SceneObject(name)
    local rt = obj:AddComponent(util.T.RectTransform)
    if parent ~= nil then rt:SetParent(parent, false) end
    rt.AnchoredPosition = V2(x or 0, y or 0)
    rt.SizeDelta = V2(w or 100, h or 100)
    return rt
end

-- A child that fills its parent.
function util.stretch(parent, name)
    local rt = util.rect(parent, name, 0, 0, 0, 0)
    rt.AnchorMin = V2(0, 0)
    rt.AnchorMax = V2(1, 1)
    return rt
end

function util.image(rt, color, sprite)
    local img = rt.SceneObject:AddComponent(util.T.Image)
    img.Color = color or util.PANEL
    if sprite ~= nil then img.Sprite = sprite end
    return img
end

-- A text filling rt, or a fresh child of it when a name is given.
function util.text(rt, name, value, size, color, align)
    local holder = name and util.stretch(rt, name) or rt
    local t = holder.SceneObject:AddComponent(util.T.Text)
    t.FontSize = size or 24
    t.Color = color or util.INK
    t.Alignment = align or E.TextAnchor.MiddleCenter
    t.RaycastTarget = false
    t.text = value or ""
    return t
end

function util.button(parent, name, label, onclick, x, y, w, h, color)
    local rt = util.rect(parent, name, x, y, w or 160, h or 56)
    local image = util.image(rt, color or util.BUTTON)
    local text = util.text(rt, "Label", label, 24, util.INK)
    local button = rt.SceneObject:AddComponent(util.T.Button)
    button.OnClick:AddListener(util.guard("button " .. name, onclick))
    return { rect = rt, image = image, text = text, button = button }
end

-- A full-screen panel with a title at the top, as the shop and the news open it.
function util.panel(parent, name, title)
    local panel = util.stretch(parent, name)
    util.image(panel, util.color(0x0D, 0x14, 0x1E, 0xF4))
    util.text(util.rect(panel, "Title", 0, 440, 440, 50), nil, title, 34, util.INK)
    return panel
end

-- A root canvas scaled from the game's reference resolution, drawn above the world.
function util.canvas(name, order)
    local obj = E.SceneObject(name)
    local rt = obj:AddComponent(util.T.RectTransform)
    local canvas = obj:AddComponent(clr.typeof(U.Canvas))
    canvas.SortingOrder = order or 0
    local scaler = obj:AddComponent(clr.typeof(U.CanvasScaler))
    scaler.ReferenceResolution = V2(480, 1040)
    scaler.MatchWidthOrHeight = 0.5
    return rt
end

-- A plain white sprite for fills and tinted shapes.
function util.white_sprite()
    if util.white == nil then
        local tex = E.Texture(4, 4, string.rep("\255", 64), false)
        util.white = E.Sprite(tex, E.Rect(0, 0, 4, 4), V2(0.5, 0.5), 1, "white", clr.System.Numerics.Vector4(0, 0, 0, 0))
    end
    return util.white
end

function util.destroy(obj)
    if obj ~= nil and not obj:IsNull() then E.EngineObject.Destroy(obj) end
end

-- A .NET array of type t from a Lua list.
function util.array(t, list)
    local arr = clr.System.Array.CreateInstance(clr.typeof(t), #list)
    -- The indexer converts Lua numbers to the element type (SetValue would refuse a number for an int array).
    for i, v in ipairs(list) do arr[i - 1] = v end
    return arr
end

return util
