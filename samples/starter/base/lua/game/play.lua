-- The playfield: a tile map under a world camera, the hero (an animator on a mesh body with an after-image
-- trail), coins and hazards as 2D triggers, and the exit flag. Arrow keys or WASD move the hero; a click on the
-- field walks it there. Walls are tiles the hero cannot enter; coins, water, spikes and the flag are triggers.
local util = require("game.util")
local assets = require("game.assets")
local sound = require("game.sound")
local strings = require("config.strings")
local E, V2, V3 = util.E, util.V2, util.V3

local play = {}

local CELL = 40
local SPEED = 160
local HALF = 13 -- the hero's half size for walls, a little under a cell's so it slips through gaps
local COIN_POINTS = 10
local HURT_POINTS = 5

local TILE_OF = { ["#"] = "wall", ["~"] = "water", ["^"] = "spike" }

local function keys_held(input, ...)
    for _, k in ipairs({ ... }) do if input:IsKeyHeld(k) then return true end end
    return false
end

-- A quad mesh of one atlas cell, so the after-image can copy the hero's shape frame by frame.
local function quad_mesh(sprite, w, h)
    local tex = sprite.Texture
    local uv = sprite.Uv
    local u0, u1 = uv.X, uv.X + uv.Width
    local v0, v1 = uv.Y, uv.Y + uv.Height
    local mesh = E.Mesh("hero")
    mesh.Vertices = util.array(clr.System.Numerics.Vector3, { V3(-w / 2, -h / 2, 0), V3(w / 2, -h / 2, 0), V3(w / 2, h / 2, 0), V3(-w / 2, h / 2, 0) })
    mesh.Uv = util.array(clr.System.Numerics.Vector2, { V2(u0, v1), V2(u1, v1), V2(u1, v0), V2(u0, v0) })
    mesh.Colors = util.array(E.Color, { E.Color.White, E.Color.White, E.Color.White, E.Color.White })
    mesh.Triangles = util.array(clr.System.Int32, { 0, 1, 2, 0, 2, 3 })
    return mesh, tex
end

-- Starts level `level`; app gets on_coin(field, points), on_hurt(field, what) and on_cleared(field).
function play.start(level, app)
    -- spots: where the coins, hazards and the flag stand, for scripted walks and tests.
    local p = { level = level, app = app, score = 0, coins = 0, total = 0, hurt_until = 0, time = 0, spots = { coin = {}, hazard = {} } }
    local rows = #level.map
    local cols = #level.map[1]
    p.ox, p.oy = -cols * CELL / 2, -270
    local a = assets.all()

    p.world = E.SceneObject("Playfield")
    local camObj = E.SceneObject("Playfield camera")
    camObj.Transform:SetParent(p.world.Transform, false)
    p.camera = camObj:AddComponent(clr.typeof(E.Camera))
    p.camera.OrthographicSize = 520
    p.camera.BackgroundColor = util.color(0x12, 0x1C, 0x24)
    p.camera.Depth = -10

    -- The ground and walls: one tile map, every cell grass below whatever stands on it.
    local gridObj = E.SceneObject("Grid")
    gridObj.Transform:SetParent(p.world.Transform, false)
    gridObj.Transform.LocalPosition = V3(p.ox, p.oy, 0)
    gridObj:AddComponent(clr.typeof(E.Grid)).CellSize = V3(CELL, CELL, 0)
    local mapObj = E.SceneObject("Ground")
    mapObj.Transform:SetParent(gridObj.Transform, false)
    local map = mapObj:AddComponent(clr.typeof(E.Tilemap))
    mapObj:AddComponent(clr.typeof(E.TilemapRenderer))
    local tiles = {}
    local function tile(name)
        if tiles[name] == nil then tiles[name] = E.Tile(assets.sprite(name), name) end
        return tiles[name]
    end
    p.walls = {}
    for r, line in ipairs(level.map) do
        local y = rows - r
        for c = 1, cols do
            local ch = line:sub(c, c)
            local x = c - 1
            map:SetTile(x, y, tile(TILE_OF[ch] or "grass"))
            local cx, cy = p.ox + x * CELL + CELL / 2, p.oy + y * CELL + CELL / 2
            if ch == "#" then p.walls[x .. ":" .. y] = true
            elseif ch == "c" then play.coin(p, cx, cy)
            elseif ch == "~" or ch == "^" then play.hazard(p, cx, cy, ch)
            elseif ch == "F" then play.flag(p, cx, cy)
            elseif ch == "p" then p.start_x, p.start_y = cx, cy end
        end
    end
    p.cols, p.rows = cols, rows
    play.hero(p, a)
    play.pointer(p)
    p.effect = a.burst
    return setmetatable(p, { __index = play })
end

local function trigger_object(p, name, x, y)
    local obj = E.SceneObject(name)
    obj.Transform:SetParent(p.world.Transform, false)
    obj.Transform.LocalPosition = V3(x, y, 0)
    return obj
end

function play.coin(p, x, y)
    local obj = trigger_object(p, "Coin", x, y)
    local r = obj:AddComponent(clr.typeof(E.SpriteRenderer))
    r.Sprite = assets.sprite("coin")
    r.SortingOrder = 5
    local col = obj:AddComponent(clr.typeof(E.CircleCollider2D))
    col.Radius = 14
    col.IsTrigger = true
    local relay = obj:AddComponent(clr.typeof(clr.OnTrigger2D))
    p.spots.coin[#p.spots.coin + 1] = { x = x, y = y }
    relay.on_trigger_enter = util.guard("coin", function(other)
        if other.SceneObject.Name ~= "Hero" or obj:IsNull() then return end
        p:collect(obj)
    end)
    p.total = p.total + 1
end

function play.hazard(p, x, y, kind)
    local obj = trigger_object(p, kind == "~" and "Water" or "Spikes", x, y)
    local col = obj:AddComponent(clr.typeof(E.BoxCollider2D))
    col.Size = V2(CELL - 12, CELL - 12)
    col.IsTrigger = true
    local relay = obj:AddComponent(clr.typeof(clr.OnTrigger2D))
    p.spots.hazard[#p.spots.hazard + 1] = { x = x, y = y, kind = kind }
    relay.on_trigger_enter = util.guard("hazard", function(other)
        if other.SceneObject.Name == "Hero" then p:hurt(obj.Name) end
    end)
end

function play.flag(p, x, y)
    local obj = trigger_object(p, "Flag", x, y)
    local r = obj:AddComponent(clr.typeof(E.SpriteRenderer))
    r.Sprite = assets.sprite("flag")
    r.SortingOrder = 4
    p.flag_renderer = r
    p.spots.flag = { x = x, y = y }
    r.Color = util.color(0xFF, 0xFF, 0xFF, 0x60)
    local col = obj:AddComponent(clr.typeof(E.BoxCollider2D))
    col.Size = V2(CELL - 16, CELL - 16)
    col.IsTrigger = true
    local relay = obj:AddComponent(clr.typeof(clr.OnTrigger2D))
    relay.on_trigger_enter = util.guard("flag", function(other)
        if other.SceneObject.Name ~= "Hero" then return end
        if p.coins < p.total then p.app.say(strings.take_all) return end
        p:finish()
    end)
end

function play.hero(p, a)
    local hero = trigger_object(p, "Hero", p.start_x, p.start_y)
    local col = hero:AddComponent(clr.typeof(E.BoxCollider2D))
    col.Size = V2(HALF * 2, HALF * 2)
    local body = hero:AddComponent(clr.typeof(E.Rigidbody2D))
    body.BodyType = E.RigidbodyType2D.Kinematic
    p.hero, p.body = hero, body

    -- The drawn body is a child, so the animator's bob and spin never move the collider.
    local look = E.SceneObject("Body")
    look.Transform:SetParent(hero.Transform, false)
    local mesh, tex = quad_mesh(assets.sprite("hero"), CELL, CELL)
    look:AddComponent(clr.typeof(E.MeshFilter)).Mesh = mesh
    local renderer = look:AddComponent(clr.typeof(E.MeshRenderer))
    renderer.Material = E.Material("Sprites/Default", "hero")
    renderer.Material.MainTexture = tex
    renderer.SortingOrder = 10
    if a.hero ~= nil then
        p.animator = look:AddComponent(clr.typeof(E.Animator))
        p.animator.Controller = a.hero
    end

    -- The after-image: a fading copy of the body every few frames while the hero walks.
    local ghost = E.SceneObject("Ghost", false)
    ghost.Transform:SetParent(p.world.Transform, false)
    ghost:AddComponent(clr.typeof(E.MeshFilter))
    local gm = E.Material("Sprites/Default", "ghost")
    gm:SetColor(E.Material.ColorName, E.Color.White)
    ghost:AddComponent(clr.typeof(E.MeshRenderer)).Material = gm
    ghost:AddComponent(clr.typeof(clr.Vaq.UI.SkeletonGhost))
    local trail = look:AddComponent(clr.typeof(clr.Vaq.UI.SkeletonGhostGenerate))
    trail.ghost = ghost
    trail.durationTime = 0.35
    trail.intervalTime = 0.07
    trail.parent = p.world.Transform
    trail.color = util.color(0x90, 0xCA, 0xF9)
    p.trail = trail
end

-- A click on the field (outside the HUD) walks the hero to that point.
function play.pointer(p)
    p.catcher = util.canvas("Playfield input", -1)
    local area = util.stretch(p.catcher, "Field")
    util.image(area, util.CLEAR)
    local click = area.SceneObject:AddComponent(clr.typeof(clr.Click))
    click.onClickDown:AddListener(util.guard("field click", function(e)
        local w = p.camera:ScreenToWorldPoint(e.Position)
        p.target = { x = w.X, y = w.Y }
    end))
end

function play:blocked(x, y)
    for _, dx in ipairs({ -HALF, HALF }) do
        for _, dy in ipairs({ -HALF, HALF }) do
            local cx = math.floor((x + dx - self.ox) / CELL)
            local cy = math.floor((y + dy - self.oy) / CELL)
            if cx < 0 or cy < 0 or cx >= self.cols or cy >= self.rows or self.walls[cx .. ":" .. cy] then return true end
        end
    end
    return false
end

function play:update(dt)
    if self.done then return end
    self.time = self.time + dt
    local input = E.EngineHost.Current.Input
    local K = E.Key
    local dx, dy = 0, 0
    if keys_held(input, K.Left, K.A) then dx = dx - 1 end
    if keys_held(input, K.Right, K.D) then dx = dx + 1 end
    if keys_held(input, K.Up, K.W) then dy = dy + 1 end
    if keys_held(input, K.Down, K.S) then dy = dy - 1 end
    if dx ~= 0 or dy ~= 0 then self.target = nil end
    local pos = self.hero.Transform.LocalPosition
    if self.target ~= nil then
        local tx, ty = self.target.x - pos.X, self.target.y - pos.Y
        local d = math.sqrt(tx * tx + ty * ty)
        if d < 3 then self.target = nil else dx, dy = tx / d, ty / d end
    end
    local moving = dx ~= 0 or dy ~= 0
    if moving then
        local len = math.sqrt(dx * dx + dy * dy)
        local step = SPEED * dt / len
        local nx, ny = pos.X + dx * step, pos.Y + dy * step
        -- Each axis on its own, so the hero slides along a wall instead of sticking to it.
        if self:blocked(nx, pos.Y) then nx = pos.X end
        if self:blocked(nx, ny) then ny = pos.Y end
        if nx == pos.X and ny == pos.Y then self.target = nil; moving = false end
        self:move_to(nx, ny)
    end
    if self.animator ~= nil then self.animator:SetBool("moving", moving) end
    self.trail.isGenerate = moving
end

function play:move_to(x, y)
    self.hero.Transform.LocalPosition = V3(x, y, 0)
    self.body:MovePosition(V2(x, y))
end

function play:collect(coin)
    local pos = coin.Transform.LocalPosition
    util.destroy(coin)
    self.coins = self.coins + 1
    self.score = self.score + COIN_POINTS
    sound.play("coin")
    if self.effect ~= nil then
        local burst = self.effect:Instantiate(self.world.Transform)
        burst.Transform.LocalPosition = V3(pos.X, pos.Y, 0)
        burst:GetComponent(clr.typeof(E.ParticleSystem)):Play()
        self.bursts = self.bursts or {}
        self.bursts[#self.bursts + 1] = { obj = burst, till = self.time + 1 }
    end
    if self.coins == self.total and self.flag_renderer ~= nil then self.flag_renderer.Color = E.Color.White end
    self.app.on_coin(self, COIN_POINTS)
end

function play:hurt(what)
    if self.time < self.hurt_until or self.done then return end
    self.hurt_until = self.time + 1
    self.score = math.max(0, self.score - HURT_POINTS)
    sound.play("hurt")
    if self.animator ~= nil then self.animator:SetTrigger("hurt") end
    self.target = nil
    self:move_to(self.start_x, self.start_y)
    self.app.on_hurt(self, what)
end

function play:finish()
    self.done = true
    self.trail.isGenerate = false
    sound.play("done")
    self.app.on_cleared(self)
end

-- Bursts that have played out are removed, so a long run does not pile up particle objects.
function play:tidy()
    if self.bursts == nil then return end
    for i = #self.bursts, 1, -1 do
        if self.bursts[i].till < self.time then
            util.destroy(self.bursts[i].obj)
            table.remove(self.bursts, i)
        end
    end
end

function play:close()
    util.destroy(self.catcher.SceneObject)
    util.destroy(self.world)
end

return play
