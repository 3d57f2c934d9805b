-- Underlined and measuring texts: type a line and see it underlined, struck through, measured (the bar is the
-- measured width) and hashed.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local Vector2 = clr.System.Numerics.Vector2

local page = { title = "Texts", order = 22 }

local SAMPLES = { "Sword of Dawn", "价格 1200 金币", "i", "A much longer line that keeps going" }

local function left(ui, parent, name, x, y, w, h)
    local rt = ui.rect(parent, name, x, -y, w, h)
    rt.AnchorMin = ui.v2(0, 1)
    rt.AnchorMax = ui.v2(0, 1)
    rt.Pivot = ui.v2(0, 1)
    return rt
end

function page.build(parent, gallery)
    local ui = gallery.ui
    local panel = ui.stretch(parent, "Panel")

    local function label(y, text)
        local t = ui.text(left(ui, panel, "Label", 30, y, 660, 36), nil, text, 22, ui.DIM)
        t.Alignment = E.TextAnchor.MiddleLeft
    end

    label(20, "Type here (or pick a sample below):")
    local field_rt = left(ui, panel, "Input", 30, 60, 660, 60)
    ui.image(field_rt, ui.PANEL)
    local field_text = ui.text(field_rt, "Text", "", 28, ui.INK)
    field_text.Alignment = E.TextAnchor.MiddleLeft
    local field = field_rt.SceneObject:AddComponent(clr.typeof(U.InputField))
    field.TextComponent = field_text

    local function underlined(y, kind, caption)
        label(y, caption)
        local rt = left(ui, panel, "Underlined", 30, y + 36, 10, 72)
        local t = rt.SceneObject:AddComponent(clr.typeof(U.Text))
        t.FontSize = 32
        t.Color = ui.INK
        t.Alignment = E.TextAnchor.MiddleLeft
        t.RaycastTarget = false
        local u = rt.SceneObject:AddComponent(clr.typeof(clr.UnderLineText))
        u.underLineType = kind
        return u
    end
    local bottom = underlined(150, clr.UnderLineType.Bottom, "UnderLineText, Bottom (\"_\"):")
    local center = underlined(270, clr.UnderLineType.Center, "UnderLineText, Center (\"-\"):")

    label(390, "TextEX: the bar below is the measured width")
    local ex_rt = left(ui, panel, "Measured", 30, 426, 660, 50)
    local ex = ex_rt.SceneObject:AddComponent(clr.typeof(clr.TextEX))
    ex.FontSize = 32
    ex.Color = ui.INK
    ex.Alignment = E.TextAnchor.MiddleLeft
    ex.HorizontalOverflow = E.HorizontalWrapMode.Overflow
    local bar = left(ui, panel, "Bar", 30, 478, 10, 6)
    ui.image(bar, ui.ACCENT)
    local facts = ui.text(left(ui, panel, "Facts", 30, 490, 660, 80), nil, "", 24, ui.WARN)
    facts.Alignment = E.TextAnchor.UpperLeft

    local function show(s)
        bottom:SetText(s)
        center:SetText(s)
        ex.text = s
        local w = ex:GetWidth()
        bar.SizeDelta = Vector2(math.max(1, w), 6)
        facts.text = "width " .. w .. " px\nhash " .. ex:GetHashCode(s)
    end
    field.OnValueChanged:AddListener(gallery.guard("input", show))

    for i, s in ipairs(SAMPLES) do
        local b = ui.button(panel, "Sample" .. i, s, function()
            field.text = s
            show(s)
            gallery.log("sample: " .. s)
        end)
        b.rect.AnchorMin = ui.v2(0, 1)
        b.rect.AnchorMax = ui.v2(0, 1)
        b.rect.Pivot = ui.v2(0, 1)
        b.rect.SizeDelta = ui.v2(660, 56)
        b.rect.AnchoredPosition = ui.v2(30, -600 - (i - 1) * 66)
    end
    field.text = SAMPLES[1]
    show(SAMPLES[1])
end

return page
