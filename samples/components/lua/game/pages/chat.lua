-- A chat-like list in the grid's changeable mode, built from Lua: every record has its own height
-- (its SizeValue), and new messages are added at the end and focused.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local Vector2 = clr.System.Numerics.Vector2

local page = { title = "Chat rows", order = 11 }

local WORDS = { "hello", "the", "grid", "keeps", "only", "a", "few", "cells", "alive", "while", "you", "scroll",
    "through", "thousands", "of", "messages", "of", "every", "length", "ok", "see", "you", "tomorrow", "at", "noon" }
local LINE = 30
local WIDTH = 560

local function sentence(n)
    local parts = {}
    for i = 1, n do parts[i] = WORDS[math.random(#WORDS)] end
    return table.concat(parts, " ")
end

function page.build(parent, gallery)
    local ui = gallery.ui
    local Text = clr.typeof(U.Text)
    local Image = clr.typeof(U.Image)

    local frame = ui.stretch(parent, "Chat")
    frame.OffsetMax = Vector2(-8, -60)
    frame.OffsetMin = Vector2(8, 8)
    ui.image(frame, ui.color(0x26, 0x32, 0x40))
    local scroll = frame.SceneObject:AddComponent(clr.typeof(clr.UIScrollView))
    scroll.Horizontal = false
    local viewport = ui.stretch(frame, "Viewport")
    viewport.Pivot = Vector2(0, 1)
    viewport.SceneObject:AddComponent(clr.typeof(U.Mask))
    ui.image(viewport, ui.color(0x1E, 0x27, 0x33))
    local content = ui.rect(viewport, "Content", 0, 0, 0, 0)
    content.AnchorMin = Vector2(0, 1)
    content.AnchorMax = Vector2(1, 1)
    content.Pivot = Vector2(0, 1)
    scroll.Content = content
    scroll.Viewport = viewport

    -- A row is a zero-height anchor at the row's top edge; its bubble hangs down from it.
    local template = E.SceneObject("Row", false)
    local row = template:AddComponent(clr.typeof(U.RectTransform))
    row:SetParent(frame, false)
    row.SizeDelta = Vector2(WIDTH, 0)
    local bubble = ui.rect(row, "Bubble", 0, 0, WIDTH, 60)
    bubble.AnchorMin = Vector2(0, 1)
    bubble.AnchorMax = Vector2(0, 1)
    bubble.Pivot = Vector2(0, 1)
    ui.image(bubble, ui.PANEL)
    local label = ui.text(bubble, "Label", "", 22, ui.INK)
    label.Alignment = E.TextAnchor.UpperLeft
    label.RectTransform.OffsetMin = Vector2(12, 8)
    label.RectTransform.OffsetMax = Vector2(-12, -8)

    local grid = content.SceneObject:AddComponent(clr.typeof(clr.UIFastGrid))
    grid.Changeable = true
    grid.MinCellSize = 50
    grid.Spacing = Vector2(0, 10)
    grid.Offset = Vector2(20, 10)
    grid.CellSize = Vector2(WIDTH, 0)
    grid.CellTemplate = template
    grid.mScrollView = scroll

    local mine = ui.color(0x2E, 0x7D, 0x32)
    grid:RegisterLuaFunction(
        function(item)
            local b = item.SceneObject.Transform:Find("Bubble")
            item.LuaUITable = { bubble = b, image = b.SceneObject:GetComponent(Image), text = b:Find("Label").SceneObject:GetComponent(Text) }
        end,
        function(cell, data)
            cell.bubble.SizeDelta = Vector2(data.width, data.height)
            cell.bubble.AnchoredPosition = Vector2(data.mine and WIDTH - data.width or 0, 0)
            cell.image.Color = data.mine and mine or ui.PANEL
            cell.text.text = data.text
        end,
        nil)

    -- Each row is sized by measuring its text at the bubble's inner width, so no bubble has a blank line or
    -- spills over the next one.
    local PAD_X, PAD_Y, MAX_TEXT = 24, 16, WIDTH - 60 - 24
    local measure = ui.text(ui.rect(frame, "Measure", 0, 0, MAX_TEXT, 10), nil, "", 22, ui.INK)
    measure.Alignment = E.TextAnchor.UpperLeft
    measure.SceneObject:SetActive(false)

    local count = 0
    local function add(text, mine_)
        count = count + 1
        local shown = string.format("<b>%s</b> %s", mine_ and "me" or ("friend " .. count % 7), text)
        measure.text = shown
        local width = math.min(MAX_TEXT, math.ceil(measure.PreferredWidth) + 2)
        local height = math.max(LINE, math.ceil(measure.PreferredHeight)) + PAD_Y
        local data = { id = count, text = shown, mine = mine_, height = height, width = width + PAD_X }
        grid:AddData1(count, data, 0, 0, data.height)
        return count
    end
    for i = 1, 2000 do add(sentence(math.random(1, 40)), math.random() < 0.3) end

    local bar = ui.top(parent, "Bar", 0, 56)
    ui.button(bar, "Send", "Send", function()
        local id = add(sentence(math.random(3, 30)), true)
        grid.FocusID = id
        grid.RepositionNow = true
        gallery.log("chat: message " .. id .. " sent")
    end, -200, 0, 180, 46)
    ui.button(bar, "Top", "Oldest", function()
        grid:SetVerticalNormalizedPosition(1)
    end, 0, 0, 180, 46)
    ui.button(bar, "End", "Newest", function()
        grid.FocusID = count
        grid:Reposition()
    end, 200, 0, 180, 46)
    gallery.log("chat: 2000 rows of different heights")
end

return page
