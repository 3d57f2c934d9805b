-- A grid of 100,000 records from a bundle view (the grid, its scroll view and the cell template are set
-- in the view JSON); the script fills it, refreshes the cells and jumps to a record.
local Text = clr.typeof(clr.Trellis.Engine.UI.Text)
local Button = clr.typeof(clr.Trellis.Engine.UI.Button)
local Image = clr.typeof(clr.Trellis.Engine.UI.Image)
local UIFastGrid = clr.typeof(clr.UIFastGrid)

local COUNT = 100000
local page = { title = "Grid 100k", order = 10 }

function page.build(parent, gallery)
    local ui = gallery.ui
    local view = gallery.load("lists", "grid")
    if view == nil then return end
    local root = view:Instantiate(parent.Transform)
    local grid = root.Transform:Find("Viewport/Content").SceneObject:GetComponent(UIFastGrid)
    local refreshed = 0
    local status = ui.text(ui.top(parent, "Status", 50, 36), nil, "", 22, ui.DIM)

    local colours = { ui.color(0x37, 0x47, 0x4F), ui.color(0x2E, 0x5E, 0x4E), ui.color(0x4A, 0x3F, 0x5C), ui.color(0x5C, 0x4A, 0x2E) }
    grid:RegisterLuaFunction(
        function(item)
            local o = item.SceneObject
            local button = o:GetComponent(Button)
            local cell = { label = o.Transform:Find("Label").SceneObject:GetComponent(Text), image = o:GetComponent(Image), button = button }
            button.OnClick:AddListener(function() gallery.log("clicked record " .. tostring(cell.id)) end)
            item.LuaUITable = cell
        end,
        function(cell, data)
            refreshed = refreshed + 1
            cell.id = data.id
            cell.label.text = "#" .. data.id
            local c = colours[data.id % #colours + 1]
            -- The button tints its image from a base colour.
            cell.button.BaseColor = c
            cell.image.Color = c
        end,
        nil)
    -- The count shown once a frame: the grid's value-changed callback only fires on scrolling further down than
    -- before (for loading more), so it would stop counting on the way back up.
    local shown = -1
    page.update = function()
        if refreshed == shown then return end
        shown = refreshed
        status.text = string.format("%d records · %d refreshes", grid:GetDataCount(), refreshed)
    end

    local started = os.clock()
    for i = 1, COUNT do grid:AddData(i, { id = i }) end
    grid:PhoneReposition()
    gallery.log(string.format("grid: %d records added and placed in %.0f ms", COUNT, (os.clock() - started) * 1000))

    local function jump(id)
        grid.FocusID = id
        grid:PhoneReposition()
        gallery.log("grid: jumped to record " .. id)
    end
    local bar = ui.top(parent, "Jumps", 0, 50)
    ui.button(bar, "Top", "Top", function() jump(1) end, -250, 0, 150, 44)
    ui.button(bar, "Middle", "#50,000", function() jump(50000) end, -80, 0, 170, 44)
    ui.button(bar, "Random", "Random", function() jump(math.random(1, COUNT)) end, 95, 0, 160, 44)
    ui.button(bar, "End", "End", function() jump(COUNT) end, 260, 0, 150, 44)
end

return page
