-- The component gallery: a menu of page buttons over a page area. Each page is a module in
-- "game/pages/" returning { title, order, build(parent, gallery), close? , update? }; the pages are
-- found by listing that folder, so adding a page is adding a file.
local ui = require("fwk.ui")

local Log = clr.Trellis.Engine.Log
local Directory = clr.System.IO.Directory
local Path = clr.System.IO.Path
local AbMgr = clr.KQFwk.Core.AbMgr
local EngineObject = clr.Trellis.Engine.EngineObject

local fwk = { pages = {}, current = nil, frames = 0 }

local MENU_COLUMNS = 5
local MENU_ROW = 58
-- Pages are laid out for the page area of a portrait window (720 x 1560 less the menu, title and status);
-- a smaller area (a landscape window) shows the page scaled down to fit instead of spilling over the menu.
local PAGE_WIDTH = 720
local PAGE_HEIGHT = 1232

local function log(text)
    Log.Info("[gallery] " .. tostring(text))
end

-- What every page gets besides its parent rectangle.
local gallery = { ui = ui }

function gallery.log(text)
    log(text)
    if fwk.status then fwk.status.text = tostring(text) end
end

-- Loads an asset of a gallery bundle synchronously; nil (and a logged error) when it is not there.
function gallery.load(bundle, asset, type)
    local found
    AbMgr.DoLoad(type or clr.typeof(clr.Trellis.Engine.View), bundle, asset, function(a) found = a end, false)
    if found == nil then Log.Error("[gallery] no asset '" .. tostring(asset) .. "' in bundle '" .. tostring(bundle) .. "'") end
    return found
end

-- Runs fn, logging an error instead of raising: native callbacks must not throw into the host.
function gallery.guard(name, fn)
    return function(...)
        local ok, err = pcall(fn, ...)
        if not ok then Log.Error("[gallery] " .. name .. ": " .. tostring(err)) end
        return ok and err or nil
    end
end

local function load_pages(root)
    local folder = root .. "game/pages"
    local files = Directory.GetFiles(folder, "*.lua")
    local pages = {}
    for i = 0, files.Length - 1 do
        local file = files[i]
        local chunk, err = loadfile(file)
        local ok, page = false, err
        if chunk then ok, page = pcall(chunk) end
        if ok and type(page) == "table" and type(page.build) == "function" then
            page.name = Path.GetFileNameWithoutExtension(file)
            page.title = page.title or page.name
            page.order = page.order or 1000
            pages[#pages + 1] = page
        else
            Log.Error("[gallery] page " .. tostring(file) .. " is not a page module: " .. tostring(page))
        end
    end
    table.sort(pages, function(a, b)
        if a.order ~= b.order then return a.order < b.order end
        return a.name < b.name
    end)
    return pages
end

function fwk:show(page)
    local current = self.current
    if current then
        if current.close then gallery.guard(current.name .. ".close", current.close)() end
        EngineObject.Destroy(current.root.SceneObject)
        self.current = nil
    end
    local root = ui.stretch(self.area, "Page_" .. page.name)
    page.root = root
    self:fit(root)
    self.current = page
    self.title.text = page.title
    -- A page that reports nothing must not show the last page's report.
    self.status.text = ""
    for _, b in ipairs(self.buttons) do
        -- The button tints its image from a base colour; the selected page shows in the accent.
        b.button.BaseColor = (b.page == page) and ui.ACCENT or ui.PANEL
        b.image.Color = b.button.BaseColor
    end
    local ok, err = pcall(page.build, root, gallery)
    if not ok then
        Log.Error("[gallery] page " .. page.name .. " did not build: " .. tostring(err))
        ui.text(root, "Error", "page " .. page.name .. " did not build:\n" .. tostring(err), 24, ui.WARN)
    end
    log("page " .. page.name)
end

function fwk:_z__env(name) return nil end

function fwk:_z__init(tag, cfg)
    self.root = cfg.root
    log("init " .. tostring(tag) .. " root=" .. tostring(cfg.root))
end

function fwk:_z__start()
    AbMgr.Init()
    self.pages = load_pages(self.root)
    local canvas = ui.canvas("Gallery", 720, 1560)
    self.canvas = canvas
    ui.image(ui.stretch(canvas, "Background"), ui.BACKGROUND)

    local rows = math.max(1, math.ceil(#self.pages / MENU_COLUMNS))
    local menu_height = rows * MENU_ROW + 8
    local menu = ui.top(canvas, "Menu", 0, menu_height)
    self.buttons = {}
    for i, page in ipairs(self.pages) do
        local col = (i - 1) % MENU_COLUMNS
        local row = (i - 1) // MENU_COLUMNS
        local b = ui.button(menu, "Menu_" .. page.name, page.title, function() self:show(page) end)
        b.rect.AnchorMin = ui.v2(col / MENU_COLUMNS, 1)
        b.rect.AnchorMax = ui.v2((col + 1) / MENU_COLUMNS, 1)
        b.rect.Pivot = ui.v2(0.5, 1)
        b.rect.SizeDelta = ui.v2(-8, MENU_ROW - 8)
        b.rect.AnchoredPosition = ui.v2(0, -8 - row * MENU_ROW)
        b.page = page
        self.buttons[#self.buttons + 1] = b
    end
    self.title = ui.text(ui.top(canvas, "Title", menu_height, 48), "Text", "", 30, ui.INK)
    self.title.Alignment = clr.Trellis.Engine.TextAnchor.MiddleCenter
    local status = ui.bottom(canvas, "Status", 0, 40)
    ui.image(status, ui.PANEL)
    self.status = ui.text(status, "Text", "", 20, ui.DIM)
    self.area = ui.stretch(canvas, "Area")
    self.area.OffsetMax = ui.v2(0, -(menu_height + 48))
    self.area.OffsetMin = ui.v2(0, 40)
    if #self.pages == 0 then
        ui.text(self.area, "Empty", "no pages in " .. self.root .. "game/pages", 28, ui.WARN)
        return
    end
    -- TRELLIS_GALLERY_PAGE=<module name> opens that page first (screenshots, checks of one page).
    local wanted = clr.System.Environment.GetEnvironmentVariable("TRELLIS_GALLERY_PAGE")
    local first = self.pages[1]
    for _, page in ipairs(self.pages) do
        if page.name == wanted then first = page end
    end
    -- The canvas gets its size from the window at the next layout; pages measure their area, so the first one
    -- is built after that.
    self.pending = first
end

-- Centres the page root in the area at its design size or more, scaled down until it fits.
function fwk:fit(root)
    local area = self.area.Rect
    if area.Width <= 0 or area.Height <= 0 then return end
    local k = math.min(1, area.Width / PAGE_WIDTH, area.Height / PAGE_HEIGHT)
    local V3 = clr.System.Numerics.Vector3
    root.AnchorMin = ui.v2(0.5, 0.5)
    root.AnchorMax = ui.v2(0.5, 0.5)
    root.Pivot = ui.v2(0.5, 0.5)
    root.AnchoredPosition = ui.v2(0, 0)
    root.SizeDelta = ui.v2(area.Width / k, area.Height / k)
    root.LocalScale = V3(k, k, 1)
end

function fwk:_z__late_update(dt)
    self.frames = self.frames + 1
    if self.current and self.current.root and not self.current.root:IsNull() then self:fit(self.current.root) end
    if self.pending and self.frames > 1 then
        local page = self.pending
        self.pending = nil
        self:show(page)
        return
    end
    local page = self.current
    if page and page.update then
        local ok, err = pcall(page.update, dt)
        if not ok then
            Log.Error("[gallery] page " .. page.name .. " update failed, stopped: " .. tostring(err))
            page.update = nil
        end
    end
end

function fwk:_z__event(mod, en, param) end

function fwk:_z__res_event(mod, en, id) end

_z__fwk = fwk
return fwk
