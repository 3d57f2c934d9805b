-- Sound effects and the music loop, played by two sources on one object that lives with the game.
local util = require("game.util")
local assets = require("game.assets")
local E = util.E

local sound = {}

function sound.init()
    local obj = E.SceneObject("Sound")
    sound.effects = obj:AddComponent(clr.typeof(E.AudioSource))
    sound.music = obj:AddComponent(clr.typeof(E.AudioSource))
    obj:AddComponent(clr.typeof(E.AudioListener))
    local clip = assets.all().sounds.music
    if clip ~= nil then
        sound.music.Clip = clip
        sound.music.Loop = true
        sound.music.Volume = 0.5
        sound.music:Play()
    end
end

function sound.play(name)
    local clip = assets.all().sounds[name]
    if clip ~= nil and sound.effects ~= nil then sound.effects:PlayOneShot(clip, 1) end
end

return sound
