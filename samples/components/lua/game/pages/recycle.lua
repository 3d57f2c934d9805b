-- The recycling scroll list from each corner, vertical or horizontal. Its views arrive a frame after
-- the list asks for them, as views loaded asynchronously would; contents refresh a few per frame.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local Vector2 = clr.System.Numerics.Vector2
local Vector4 = clr.System.Numerics.Vector4

local page = { title = "Recycle", order = 12 }

local CORNERS = { "UpperLeft", "UpperRight", "LowerLeft", "LowerRight" }
local COUNT = 500

local state = { corner = 1, horizontal = false, pending = {}, labels = {} }

local function make_template(ui, parent)
    local template = ui.rect(parent, "ItemTemplate", 0, 0, 160, 110)
    template.AnchorMin = Vector2(0, 1)
    template.AnchorMax = Vector2(0, 1)
    ui.image(template, ui.PANEL)
    ui.text(template, "Label", "", 26, ui.INK)
    template.SceneObject:SetActive(false)
    return template.SceneObject
end

local function build_list(gallery)
    local ui = gallery.ui
    if state.window then E.EngineObject.Destroy(state.window.SceneObject) end
    state.pending, state.labels = {}, {}
    local window = ui.stretch(state.parent, "List")
    window.OffsetMax = Vector2(-8, -120)
    window.OffsetMin = Vector2(8, 8)
    ui.image(window, ui.color(0x26, 0x32, 0x40))
    local mask = ui.stretch(window, "Mask")
    mask.SceneObject:AddComponent(clr.typeof(U.Mask))
    ui.image(mask, ui.color(0x1E, 0x27, 0x33)).RaycastTarget = false
    local content = ui.rect(mask, "Content", 0, 0, 0, 0)
    local template = make_template(ui, window)

    local list = window.SceneObject:AddComponent(clr.typeof(clr.KQScroll))
    list.constent = content
    list.mask = mask
    list.cellSize = Vector2(160, 110)
    list.spacing = Vector2(10, 10)
    list.padding = Vector4(12, 12, 12, 12)
    list.horizontal = state.horizontal
    list.start_position = clr.enum(clr.KQScroll.Start_Corner, CORNERS[state.corner])
    list.max_count = COUNT
    list.OnGenItem = function(item) state.pending[#state.pending + 1] = item end
    list.OnChangeItem = function(item)
        local label = state.labels[item.uiid]
        if label then label.text = "#" .. item.index end
    end
    state.window, state.list, state.content, state.template = window, list, content, template
    gallery.log(string.format("recycle: %s, %s, %d items", CORNERS[state.corner], state.horizontal and "horizontal" or "vertical", COUNT))
end

function page.build(parent, gallery)
    local ui = gallery.ui
    state.parent, state.window = parent, nil
    local bar = ui.top(parent, "Corners", 0, 56)
    for i, name in ipairs(CORNERS) do
        ui.button(bar, name, name, function()
            state.corner = i
            build_list(gallery)
        end, -270 + (i - 1) * 180, 0, 170, 46)
    end
    local bar2 = ui.top(parent, "Direction", 60, 56)
    local direction
    direction = ui.button(bar2, "Direction", "Vertical", function()
        state.horizontal = not state.horizontal
        direction.text.text = state.horizontal and "Horizontal" or "Vertical"
        build_list(gallery)
    end, -190, 0, 250, 46)
    ui.button(bar2, "Remove", "Remove first", function()
        if state.list then state.list:RemoveItem(1) end
    end, 90, 0, 250, 46)
    build_list(gallery)
end

-- Views for the items asked for last frame.
function page.update(dt)
    if not state.list or #state.pending == 0 then return end
    local pending = state.pending
    state.pending = {}
    for _, item in ipairs(pending) do
        local view = E.SceneObject.Instantiate(state.template, state.content.Transform, false)
        local uiid = "item" .. item.genIndex
        local label = view.Transform:Find("Label").SceneObject:GetComponent(clr.typeof(U.Text))
        label.text = "#" .. item.genIndex
        state.labels[uiid] = label
        state.list:AddItem(item, view, uiid)
    end
end

function page.close()
    state.list, state.window = nil, nil
end

return page
