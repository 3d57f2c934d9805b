-- Bitmap numbers: a score board of image rows that change every frame with large values shortened (click one for
-- its full value), a damage column, a text with 万 and 亿, and damage numbers and a gold counter drawn in the world.
local E = clr.Trellis.Engine
local U = clr.Trellis.Engine.UI
local Vector2 = clr.System.Numerics.Vector2
local Vector3 = clr.System.Numerics.Vector3
local Array = clr.System.Array

local page = { title = "Numbers", order = 21 }

local state

local function sprite_array(atlas, names)
    local arr = Array.CreateInstance(clr.typeof(E.Sprite), #names)
    for i, n in ipairs(names) do arr:SetValue(atlas:GetSprite(n), i - 1) end
    return arr
end

-- A row of digit images on a transparent, clickable view.
local function font_num(ui, parent, name, x, y, atlas, clickable)
    local rt = ui.rect(parent, name, x, y, 320, 48)
    local img = rt.SceneObject:AddComponent(clr.typeof(U.Image))
    img.Color = ui.color(0, 0, 0, 0)
    if clickable then rt.SceneObject:AddComponent(clr.typeof(U.Button)) end
    local f = rt.SceneObject:AddComponent(clr.typeof(clr.Vaq.UI.FontNum))
    f.sprites = sprite_array(atlas, { "d0", "d1", "d2", "d3", "d4", "d5", "d6", "d7", "d8", "d9" })
    f.add_sprite = atlas:GetSprite("d+")
    f.sub_sprite = atlas:GetSprite("d-")
    f.point_sprite = atlas:GetSprite("d.")
    f.slash_sprite = atlas:GetSprite("d/")
    f.parenthesis_l = atlas:GetSprite("yi")
    f.parenthesis_r = atlas:GetSprite("wan")
    f.interval = 1
    f.alignment = E.TextAnchor.MiddleRight
    return f, rt
end

local function group(n)
    local s = tostring(n)
    local sign = ""
    if s:sub(1, 1) == "-" then sign, s = "-", s:sub(2) end
    return sign .. s:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
end

function page.build(parent, gallery)
    local ui = gallery.ui
    local digits = gallery.load("numbers", "digits", clr.typeof(E.SpriteAtlas))
    local strip = gallery.load("numbers", "strip", clr.typeof(E.Texture))
    if digits == nil or strip == nil then return end
    state = { rows = {}, damage = {}, floats = {}, t = 0 }

    local board = ui.hang(parent, "Board", 10, 680, 420)
    ui.image(board, ui.PANEL)
    local detail = ui.text(ui.hang(parent, "Detail", 440, 680, 44), nil, "click a score for its full value", 24, ui.WARN)

    local specs = {
        { "Clicks", 0, 1 }, { "Score", 9990, 7 }, { "Gold", 99999000, 1234 }, { "Damage dealt", 123000000, 987654 },
        { "Debt", -20000, -333 }, { "Stars", 5, 0 },
    }
    for i, s in ipairs(specs) do
        local y = 175 - (i - 1) * 66
        local label = ui.text(ui.rect(board, "Label" .. i, -170, y, 300, 48), nil, s[1], 26, ui.INK)
        label.Alignment = E.TextAnchor.MiddleLeft
        local f = font_num(ui, board, "Value" .. i, 150, y, digits, true)
        local sf = f.SceneObject:AddComponent(clr.typeof(clr.ScientificFormatFontNum))
        local row = { sf = sf, value = s[2], step = s[3], name = s[1] }
        sf.OpenValueDes = function()
            detail.text = row.name .. ": " .. group(row.value)
            gallery.log("full value of " .. row.name .. " shown")
        end
        sf:SetString(row.value)
        state.rows[#state.rows + 1] = row
    end

    -- A text formatter beside them: units as text.
    local textRow = ui.hang(parent, "TextValue", 490, 680, 56)
    ui.image(textRow, ui.PANEL)
    local label = ui.text(ui.rect(textRow, "Label", -170, 0, 300, 48), nil, "Guild funds", 26, ui.INK)
    label.Alignment = E.TextAnchor.MiddleLeft
    local tv = ui.rect(textRow, "Value", 150, 0, 320, 48)
    local t = ui.text(tv, nil, "", 30, ui.WARN)
    t.RaycastTarget = true
    t.Alignment = E.TextAnchor.MiddleRight
    tv.SceneObject:AddComponent(clr.typeof(U.Button))
    local st = tv.SceneObject:AddComponent(clr.typeof(clr.ScientificFormatText))
    st.OpenValueDes = function()
        detail.text = "Guild funds: " .. group(state.funds)
        gallery.log("full value of Guild funds shown")
    end
    state.funds = 2500000000
    st.text = tostring(state.funds)
    state.fundsText = st

    -- A damage column: every frame the newest hit goes on top.
    local column = ui.hang(parent, "Damage", 560, 680, 330)
    ui.image(column, ui.PANEL)
    for i = 1, 6 do
        local f = font_num(ui, column, "Hit" .. i, 0, 135 - (i - 1) * 54, digits, false)
        f.alignment = E.TextAnchor.MiddleCenter
        state.damage[i] = f
    end
    state.hits = {}

    -- World numbers under the canvas: the page lets them show through by hiding the gallery background.
    local bg = E.SceneObject.Find("Gallery/Background")
    state.background = bg and bg:GetComponent(clr.typeof(U.Image))
    if state.background then state.background.Enabled = false end
    local cam = E.SceneObject("NumbersCamera")
    local camera = cam:AddComponent(clr.typeof(E.Camera))
    camera.OrthographicSize = E.App.ScreenHeight / 2
    state.camera = cam
    local world = E.SceneObject("WorldNumbers")
    state.world = world
    local material = E.Material("Default", "strip")
    material.MainTexture = strip
    local keys = Array.CreateInstance(clr.typeof(clr.System.String), 12)
    local cells = "0123456789+-"
    for i = 1, #cells do keys:SetValue(cells:sub(i, i), i - 1) end
    for i = 1, 5 do
        local o = E.SceneObject("Float" .. i)
        o.Transform:SetParent(world.Transform, false)
        o:AddComponent(clr.typeof(E.MeshFilter))
        o:AddComponent(clr.typeof(E.MeshRenderer)).Material = material
        local n = o:AddComponent(clr.typeof(clr.FontNumEx))
        n.indexKey = keys
        n.HAlignType = clr.FontNumEx.HorizontalAlignType.Center
        n.interval = -4
        -- Scaled down so the widest number ("-9999") fits its lane: each float rises in a fifth of the width.
        o.Transform.LocalScale = Vector3(0.7, 0.7, 1)
        state.floats[i] = { n = n, o = o, age = i * 0.3 }
    end
    local gold = E.SceneObject("GoldCounter")
    gold.Transform:SetParent(world.Transform, false)
    gold.Transform.LocalScale = Vector3(100, 100, 1)
    local imageNum = gold:AddComponent(clr.typeof(clr.ImageNum))
    imageNum.atlas = digits
    state.gold = imageNum
    state.goldValue = 1000
    gallery.log("numbers: click a score; the world numbers float at the bottom")
end

function page.update(dt)
    if not state then return end
    state.t = state.t + dt
    for _, r in ipairs(state.rows) do
        r.value = r.value + r.step
        r.sf:SetString(r.value)
    end
    state.funds = state.funds + 12345
    state.fundsText.text = tostring(state.funds)

    table.insert(state.hits, 1, (math.random(0, 3) == 0) and ("+" .. math.random(10, 999)) or ("-" .. math.random(1, 99999)))
    if #state.hits > #state.damage then state.hits[#state.hits] = nil end
    for i, f in ipairs(state.damage) do f:SetString(state.hits[i] or "") end

    local h = E.App.ScreenHeight
    local lane = E.App.ScreenWidth / #state.floats
    for i, f in ipairs(state.floats) do
        f.age = f.age + dt
        if f.age > 1.5 then
            f.age = 0
            f.n.Text = "-" .. math.random(1, 9999)
            f.x = (i - (#state.floats + 1) / 2) * lane
        end
        -- They rise between the gold counter and the damage column, not into it.
        f.o.Transform.LocalPosition = Vector3(f.x or 0, -h * 0.38 + f.age * 60, 0)
        f.n:SetAlpha(1 - f.age / 1.5)
    end
    state.goldValue = state.goldValue + 7
    state.gold:SetValue("d", state.goldValue)
    state.gold.SceneObject.Transform.LocalPosition = Vector3(0, -h * 0.44, 0)
end

function page.close()
    if not state then return end
    if state.background then state.background.Enabled = true end
    E.EngineObject.Destroy(state.world)
    E.EngineObject.Destroy(state.camera)
    state = nil
end

return page
