-- A five-page pager: drag a little and it springs back, drag further and it flips; the buttons flip
-- by script and "Add page" appends a sixth page and more.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local Vector2 = clr.System.Numerics.Vector2

local page = { title = "Pager", order = 13 }

local COLOURS = { { 0x2E, 0x7D, 0x32 }, { 0x15, 0x65, 0xC0 }, { 0x6A, 0x1B, 0x9A }, { 0xC6, 0x28, 0x28 }, { 0xEF, 0x6C, 0x00 } }

function page.build(parent, gallery)
    local ui = gallery.ui
    local view = ui.stretch(parent, "Pager")
    view.OffsetMax = Vector2(0, -130)
    view.OffsetMin = Vector2(0, 40)
    ui.image(view, ui.color(0x1E, 0x27, 0x33))
    view.SceneObject:AddComponent(clr.typeof(U.Mask))
    local content = ui.rect(view, "Content", 0, 0, 0, 0)
    content.AnchorMin = Vector2(0, 0)
    content.AnchorMax = Vector2(0, 1)
    content.Pivot = Vector2(0, 0.5)
    local scroll = view.SceneObject:AddComponent(clr.typeof(U.ScrollView))
    scroll.Content = content
    scroll.Vertical = false

    local width = view.Rect.Width
    local height = view.Rect.Height
    local function add_page(n, into)
        local p = ui.rect(into, "Page" .. n, 0, 0, width, height - 40)
        p.AnchorMin = Vector2(0, 0.5)
        p.AnchorMax = Vector2(0, 0.5)
        p.AnchoredPosition = Vector2((n - 1) * width + width / 2, 0)
        local c = COLOURS[(n - 1) % #COLOURS + 1]
        local box = ui.rect(p, "Card", 0, 0, width - 60, height - 40)
        ui.image(box, ui.color(c[1], c[2], c[3])).RaycastTarget = false
        ui.text(box, "Label", "Page " .. n, 64, ui.INK)
        return p
    end
    for n = 1, 5 do add_page(n, content) end

    local pager = view.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.PageView))
    pager:Reset(0)
    local status = ui.text(ui.top(parent, "Status", 60, 40), nil, "page 1 of 5", 24, ui.DIM)
    local function show(i) status.text = string.format("page %d of %d", i + 1, pager:GetPageCount()) end
    pager.func = function(i) gallery.log("pager: page changed to " .. (i + 1)) end
    pager.not_astrict_func = function(i) show(i) end
    pager.roll_finish_func = function(i) show(i) end

    local bar = ui.top(parent, "Buttons", 0, 56)
    ui.button(bar, "Prev", "< Prev", function() pager:SubPageIndex() end, -230, 0, 200, 46)
    ui.button(bar, "Next", "Next >", function() pager:AddPageIndex() end, 0, 0, 200, 46)
    ui.button(bar, "Add", "Add page", function()
        local n = pager:GetPageCount() + 1
        local loose = add_page(n, parent)
        pager:AddPanel(loose)
        show(pager:GetPageIndex())
        gallery.log("pager: added page " .. n)
    end, 230, 0, 200, 46)
end

return page
