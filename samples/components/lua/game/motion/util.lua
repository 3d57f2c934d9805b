-- Helpers shared by the motion and input pages: UI pieces, procedural textures, and a world camera whose
-- units are screen pixels (bottom left origin, y up), so world things can sit inside a page's rectangle.
local E = clr.Trellis.Engine
local UI = clr.Trellis.Engine.UI
local V2 = clr.System.Numerics.Vector2
local V3 = clr.System.Numerics.Vector3

local util = { E = E, UI = UI, V2 = V2, V3 = V3 }

local T = {
    RectTransform = clr.typeof(UI.RectTransform),
    Image = clr.typeof(UI.Image),
    Text = clr.typeof(UI.Text),
    Button = clr.typeof(UI.Button),
    Camera = clr.typeof(E.Camera),
}
util.T = T

-- A child rectangle centred at (x, y) of the parent's centre, w by h layout units.
function util.rect(parent, name, x, y, w, h)
    local obj = E.SceneObject(name)
    local rt = obj:AddComponent(T.RectTransform)
    rt:SetParent(parent, false)
    rt.AnchorMin = V2(0.5, 0.5)
    rt.AnchorMax = V2(0.5, 0.5)
    rt.AnchoredPosition = V2(x, y)
    rt.SizeDelta = V2(w, h)
    return rt
end

function util.color(r, g, b, a) return E.Color(r, g, b, a or 1) end

function util.image(parent, name, x, y, w, h, color)
    local rt = util.rect(parent, name, x, y, w, h)
    local img = rt.SceneObject:AddComponent(T.Image)
    if color then img.Color = color end
    return img, rt
end

function util.text(parent, name, x, y, w, h, str, size, color)
    local rt = util.rect(parent, name, x, y, w, h)
    local t = rt.SceneObject:AddComponent(T.Text)
    t.FontSize = size or 18
    t.Color = color or util.color(0.95, 0.95, 0.95)
    t.Alignment = E.TextAnchor.MiddleCenter
    t.text = str or ""
    return t, rt
end

function util.button(parent, label, x, y, w, h, onclick)
    local img, rt = util.image(parent, "Button " .. label, x, y, w, h, E.Color.FromBytes(0x37, 0x47, 0x4F, 255))
    local b = rt.SceneObject:AddComponent(T.Button)
    b.OnClick:AddListener(onclick)
    local t = util.text(rt, "Label", 0, 0, w, h, label, 22)
    t.RaycastTarget = false
    return b, rt
end

-- A texture of w by h pixels; fn(x, y) returns r, g, b, a bytes (y = 0 is the top row).
function util.texture(w, h, fn, name)
    local rows = {}
    for y = 0, h - 1 do
        local row = {}
        for x = 0, w - 1 do
            local r, g, b, a = fn(x, y)
            row[#row + 1] = string.char(r, g, b, a or 255)
        end
        rows[#rows + 1] = table.concat(row)
    end
    local tex = E.Texture(w, h, table.concat(rows), false)
    tex.Name = name or "generated"
    return tex
end

-- A sprite of the whole texture; one pixel is one world unit, so world sprites are drawn at pixel size.
function util.sprite(tex, name, pivot)
    return E.Sprite(tex, E.Rect(0, 0, tex.Width, tex.Height), pivot or V2(0.5, 0.5), 1, name or tex.Name, clr.System.Numerics.Vector4(0, 0, 0, 0))
end

function util.solid(r, g, b, a)
    return util.texture(4, 4, function() return r, g, b, a or 255 end, "solid")
end

-- The page's world camera: a world unit is `units` screen pixels (1 by default), the origin at the window's
-- bottom left. Returns the camera object (destroy it on close).
function util.camera(units)
    units = units or 1
    local obj = E.SceneObject("Page camera")
    local cam = obj:AddComponent(T.Camera)
    cam.Depth = -100
    cam.ClearsBackground = false
    local fit = function()
        cam.OrthographicSize = E.App.ScreenHeight / 2 / units
        obj.Transform.LocalPosition = V3(E.App.ScreenWidth / 2 / units, E.App.ScreenHeight / 2 / units, 0)
    end
    fit()
    util.on_update(obj, fit)
    return obj
end

-- World pages draw behind the gallery's canvas: while one is shown the gallery background is see-through and
-- the page camera clears the window in its colour instead. Returns a world context; call its close() on close.
-- `units`: screen pixels per world unit (1 by default); `origin`: the page point { x, y } where the world's
-- origin lies (the window's bottom left by default).
function util.world(parent, units, origin)
    units = units or 1
    local ctx = { units = units }
    ctx.camera = util.camera(units)
    local root = parent.Transform.Root
    local bg = root:Find("Background")
    local image = bg and bg.SceneObject:GetComponent(T.Image)
    local cam = ctx.camera:GetComponent(T.Camera)
    local color = util.color(0.12, 0.15, 0.2)
    if image ~= nil then
        ctx.background, ctx.backgroundColor = image, image.Color
        color = image.Color
        image.Color = util.color(0, 0, 0, 0)
    end
    -- The gallery's colour, as the world's farthest sprite over the whole window.
    local back = E.SceneObject("Page backdrop")
    back.Transform:SetParent(ctx.camera.Transform, false)
    local backdrop = back:AddComponent(clr.typeof(E.SpriteRenderer))
    backdrop.Sprite = util.sprite(util.solid(255, 255, 255))
    backdrop.Color = color
    backdrop.SortingOrder = -30000
    back.Transform.LocalScale = V3(4000 / units, 4000 / units, 1)
    -- World objects hang under an anchor at the page's centre, scaled like the canvas: a page places and sizes
    -- them in canvas units, as it does its UI. (The canvas scale settles after the first layout, so every frame.)
    ctx.anchor = E.SceneObject("Page world")
    local function place()
        local s = util.canvas_scale(parent) * parent.LossyScale.X / units
        local o = origin and util.to_world(parent, origin[1], origin[2]) or V3(0, 0, 0)
        ctx.origin = o
        ctx.camera.Transform.LocalPosition = V3((E.App.ScreenWidth / 2 - o.X) / units, (E.App.ScreenHeight / 2 - o.Y) / units, 0)
        local p = util.to_world(parent, 0, 0)
        ctx.anchor.Transform.LocalPosition = V3((p.X - o.X) / units, (p.Y - o.Y) / units, 0)
        ctx.anchor.Transform.LocalScale = V3(s, s, 1)
    end
    place()
    util.on_update(ctx.camera, place)
    function ctx.add(name, x, y)
        local obj = E.SceneObject(name)
        obj.Transform:SetParent(ctx.anchor.Transform, false)
        obj.Transform.LocalPosition = V3(x or 0, y or 0, 0)
        return obj
    end
    -- A page point (canvas units from the page centre) of a pointer event's screen position.
    function ctx.page_point(screen)
        local o = ctx.origin
        local p = ctx.anchor.Transform:InverseTransformPoint(V3((screen.X - o.X) / units, (screen.Y - o.Y) / units, 0))
        return p.X, p.Y
    end
    function ctx.close()
        if ctx.background ~= nil and not ctx.background:IsNull() then ctx.background.Color = ctx.backgroundColor end
        util.destroy(ctx.anchor)
        util.destroy(ctx.camera)
    end
    return ctx
end

-- util.world for a page's build: the page's close tears that world down again.
function util.page_world(page, parent, units, origin)
    local ctx = util.world(parent, units, origin)
    function page.close()
        if ctx then ctx.close() end
        ctx = nil
    end
    return ctx
end

-- The root canvas above a rectangle (scripts cannot call the generic parent lookup).
function util.canvas_of(rt)
    local found
    local t = rt
    while t ~= nil do
        local c = t.SceneObject:GetComponent(clr.typeof(UI.Canvas))
        if c ~= nil then found = c end
        t = t.Parent
    end
    return found
end

function util.canvas_scale(rt)
    local canvas = util.canvas_of(rt)
    return canvas and canvas.ScaleFactor or 1
end

-- A world sprite of a texture, drawn at w by h canvas units of the page; `pivot` (default centre) is the
-- point of the sprite that sits at (x, y).
function util.world_sprite(ctx, name, x, y, tex, w, h, order, pivot)
    local obj = ctx.add(name, x, y)
    local r = obj:AddComponent(clr.typeof(E.SpriteRenderer))
    r.Sprite = util.sprite(tex, nil, pivot)
    r.SortingOrder = order or 0
    obj.Transform.LocalScale = V3(w / tex.Width, h / tex.Height, 1)
    return obj, r
end

-- A see-through raycast target over the whole page, for pointer relays on world pages.
function util.catcher(parent)
    local rt = util.rect(parent, "Pointer catcher", 0, 0, 0, 0)
    rt.AnchorMin = V2(0, 0)
    rt.AnchorMax = V2(1, 1)
    local img = rt.SceneObject:AddComponent(T.Image)
    img.Color = util.color(0, 0, 0, 0)
    rt:SetAsFirstSibling()
    return rt.SceneObject
end

-- The screen point (= world point with the page camera) of a rectangle's local point.
function util.to_world(rt, x, y)
    local scale = util.canvas_scale(rt)
    local p = rt:TransformPoint(V3(x or 0, y or 0, 0))
    return V3(p.X * scale, p.Y * scale, 0)
end

-- Calls fn(dt) every frame while obj lives.
function util.on_update(obj, fn)
    local u = obj:AddComponent(clr.typeof(clr.KQFwk.Core.LuaUIUpdateBehaveour))
    u.onUpdate:Add(fn)
    return u
end

-- A native array of element type t from a Lua list (tables do not turn into arrays by themselves).
function util.array(t, list)
    local a = clr.System.Array.CreateInstance(clr.typeof(t), #list)
    for i, v in ipairs(list) do a[i - 1] = v end
    return a
end

function util.destroy(obj)
    if obj ~= nil and not obj:IsNull() then E.EngineObject.Destroy(obj) end
end

return util
