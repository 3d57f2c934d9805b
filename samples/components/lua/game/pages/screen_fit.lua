-- Screen fit and view helpers: AutoFixScreen turns a canvas scaler's reference resolution with the window's
-- orientation (resize the window taller or wider to see it), the fit an Android screen of a given size would
-- get, a canvas sorting-layer setter, and obj:IsNull() before and after a destroy.
local util = require("game.motion.util")
local E, UI, V2 = util.E, util.UI, util.V2

local page = { title = "Screen fit", order = 39 }

local fit

function page.build(parent, gallery)
    util.text(parent, "Title", 0, 500, 680, 50, "AutoFixScreen, FixScreenAuto and helpers", 28)
    -- A scaler that no canvas uses, so the gallery keeps its own layout while this one follows the window.
    fit = E.SceneObject("Fit")
    local scaler = fit:AddComponent(clr.typeof(UI.CanvasScaler))
    fit:AddComponent(clr.typeof(clr.Vaq.UI.AutoFixScreen))
    local auto = fit:AddComponent(clr.typeof(clr.FixScreenAuto))
    local live = util.text(parent, "Live", 0, 360, 680, 160, "", 24)
    util.on_update(fit, function()
        local A = clr.Vaq.UI.AutoFixScreen
        live.text = string.format("window %d x %d, %s\ncanvas reference %.0f x %.0f\nfit %.0f x %.0f, scale %.4f",
            E.App.ScreenWidth, E.App.ScreenHeight, tostring(E.App.Orientation),
            scaler.ReferenceResolution.X, scaler.ReferenceResolution.Y,
            A.ResolutionWidth, A.ResolutionHeight, A.ResolutionScale)
    end)
    util.text(parent, "Note", 0, 250, 680, 40, "off Android the fit keeps its values; FixScreenAuto " ..
        string.format("has %.0f x %.0f", auto.ResolutionWidth, auto.ResolutionHeight), 20, util.color(0.7, 0.7, 0.7))

    local android = util.text(parent, "Android", 0, 120, 680, 80, "", 22, util.color(0.7, 0.85, 1))
    local sizes = { { 1080, 2340 }, { 1536, 2048 }, { 720, 1280 } }
    for i, size in ipairs(sizes) do
        util.button(parent, size[1] .. "x" .. size[2], -225 + (i - 1) * 225, 200, 210, 60, function()
            local f = clr.Vaq.UI.ScreenFit.For(size[1], size[2])
            android.text = string.format("on Android %dx%d: %.0f x %.0f, scale %.4f",
                size[1], size[2], f.Width, f.Height, f.Scale)
        end)
    end

    -- Two nested canvases put on one sorting layer by SetObjCanvasSortingname.
    local holder = util.rect(parent, "Canvases", 0, -20, 10, 10)
    local outer = holder.SceneObject:AddComponent(clr.typeof(UI.Canvas))
    local innerRt = util.rect(holder, "Inner", 0, 0, 10, 10)
    local inner = innerRt.SceneObject:AddComponent(clr.typeof(UI.Canvas))
    local setter = holder.SceneObject:AddComponent(clr.typeof(clr.SetObjCanvasSortingname))
    setter.obj = holder.SceneObject
    E.SortingLayer.Define("Front")
    local layers = util.text(parent, "Layers", 0, -90, 680, 40, "", 22)
    local function show() layers.text = "canvas layers: " .. outer.SortingLayerName .. ", " .. inner.SortingLayerName end
    show()
    local names, n = { "Front", "Default" }, 0
    util.button(parent, "setSortingName", 0, 30, 300, 60, function()
        n = n % #names + 1
        setter.sortname = names[n]
        setter:setSortingName()
        show()
    end)

    local status = util.text(parent, "IsNull", 0, -260, 680, 60, "", 22)
    local victim
    util.button(parent, "Make an object", -170, -180, 300, 60, function()
        victim = E.SceneObject("Victim")
        status.text = "made: victim:IsNull() = " .. tostring(victim:IsNull())
    end)
    util.button(parent, "Destroy it", 170, -180, 300, 60, function()
        if victim == nil then return end
        E.EngineObject.Destroy(victim)
        status.text = "destroy asked: IsNull() = " .. tostring(victim:IsNull()) .. " until the frame ends"
        local obj = victim
        local waiter = E.SceneObject("Waiter")
        local frames = 0
        -- Destroyed objects go at the end of the frame: look on the next one.
        util.on_update(waiter, function()
            frames = frames + 1
            if frames < 2 then return end
            status.text = "after the frame: victim:IsNull() = " .. tostring(obj:IsNull())
            util.destroy(waiter)
        end)
    end)
end

function page.close()
    util.destroy(fit)
    fit = nil
end

return page
