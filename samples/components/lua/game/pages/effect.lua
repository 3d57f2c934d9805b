-- A particle effect (sparks and smoke) and a glowing mesh. EffectClip, added by the button, switches every
-- shader of the effect to its " 1" variant (drawn additively here, a highlighted look); a renderer whose
-- shader has no variant is reported by name.
local util = require("game.motion.util")
local E, V3 = util.E, util.V3

local page = { title = "Effect variants", order = 33 }

local function soft_dot()
    return util.texture(32, 32, function(x, y)
        local d = math.sqrt((x - 15.5) ^ 2 + (y - 15.5) ^ 2) / 15.5
        if d >= 1 then return 255, 255, 255, 0 end
        return 255, 255, 255, math.floor((1 - d) ^ 1.5 * 255)
    end, "soft dot")
end

local function emitter(parent, name, shader, tex, settings)
    local obj = E.SceneObject(name)
    obj.Transform:SetParent(parent.Transform, false)
    local ps = obj:AddComponent(clr.typeof(E.ParticleSystem))
    local main = ps.Main
    main.StartLifetime = E.ParticleRange(settings.life * 0.7, settings.life)
    main.StartSpeed = E.ParticleRange(settings.speed * 0.6, settings.speed)
    main.StartSize = E.ParticleRange(settings.size * 0.6, settings.size)
    main.StartColor = settings.color
    main.StartColorMax = settings.color
    main.GravityModifier = settings.gravity or 0
    main.MaxParticles = 500
    ps.Emission.RateOverTime = settings.rate
    ps.Shape.Angle = settings.angle or 25
    local fade = E.ColorGradient()
    fade:AddKey(0, util.color(1, 1, 1, 1))
    fade:AddKey(0.6, util.color(1, 1, 1, 0.9))
    fade:AddKey(1, util.color(1, 1, 1, 0))
    ps.ColorOverLifetime = fade
    local r = obj:AddComponent(clr.typeof(E.ParticleSystemRenderer))
    r.Material = E.Material(shader, name)
    r.Material.MainTexture = tex
    r.SortingOrder = settings.order or 0
    ps:Play()
    return obj, r
end

local function glow(parent, tex, shader, name, x)
    local obj = E.SceneObject(name)
    obj.Transform:SetParent(parent.Transform, false)
    obj.Transform.LocalPosition = V3(x, -40, 0)
    local mesh = E.Mesh(name)
    mesh.Vertices = util.array(clr.System.Numerics.Vector3, { V3(-90, 90, 0), V3(90, 90, 0), V3(90, -90, 0), V3(-90, -90, 0) })
    mesh.Uv = util.array(clr.System.Numerics.Vector2, { util.V2(0, 0), util.V2(1, 0), util.V2(1, 1), util.V2(0, 1) })
    mesh.Triangles = util.array(clr.System.Int32, { 0, 1, 2, 0, 2, 3 })
    obj:AddComponent(clr.typeof(E.MeshFilter)).Mesh = mesh
    local r = obj:AddComponent(clr.typeof(E.MeshRenderer))
    r.Material = E.Material(shader, name)
    r.Material.MainTexture = tex
    r.Material:SetColor("_Color", util.color(0.4, 0.6, 1, 0.6))
    return obj, r
end

function page.build(parent, gallery)
    local ctx = util.page_world(page, parent)
    util.text(parent, "Title", 0, 500, 680, 50, "EffectClip: shaders to their \" 1\" variants", 28)
    local tex = soft_dot()
    local effect
    local renderers = {}
    local shaders = util.text(parent, "Shaders", 0, -290, 680, 150, "", 22)
    local function show()
        local lines = {}
        for _, r in ipairs(renderers) do lines[#lines + 1] = r.SceneObject.Name .. ": " .. r.Material.Shader end
        shaders.text = table.concat(lines, "\n")
    end
    local function build()
        util.destroy(effect)
        effect = ctx.add("Effect", 0, 0)
        renderers = {}
        local _, g1 = glow(effect, tex, "Unlit/Transparent", "glow", -170)
        local _, g2 = glow(effect, tex, "Default 1", "odd glow", 170)
        local sparksObj, sparks = emitter(effect, "sparks", "Particles/Alpha Blended", tex,
            { life = 1.2, speed = 520, size = 30, rate = 120, color = util.color(1, 0.75, 0.3, 1), order = 2 })
        sparksObj.Transform.LocalPosition = V3(0, -120, 0)
        local smokeObj, smoke = emitter(effect, "smoke", "Particles/Alpha Blended", tex,
            { life = 2.4, speed = 200, size = 90, rate = 30, color = util.color(0.6, 0.65, 0.75, 0.5), angle = 15, order = 1 })
        smokeObj.Transform.LocalPosition = V3(0, -120, 0)
        renderers = { sparks, smoke, g1, g2 }
        show()
    end
    build()
    util.button(parent, "Switch to \" 1\"", -225, -430, 210, 70, function()
        effect:AddComponent(clr.typeof(clr.UI.EffectClip))
        -- The clip acts when it starts, on the next frame.
        util.on_update(effect, function() show() end)
        gallery.log("EffectClip added: the odd glow has no variant of 'Default 1'")
    end)
    util.button(parent, "Rebuild", 0, -430, 210, 70, function() build() end)
    util.button(parent, "Unknown shader", 225, -430, 210, 70, function()
        local ok, err = pcall(function() return E.Material("Glow/NoSuchShader", "bad") end)
        gallery.log(ok and "made a material?" or tostring(err))
        shaders.text = tostring(err):sub(1, 90) .. "..."
    end)
end

return page
