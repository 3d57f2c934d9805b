-- The first page: what the gallery is and how to use it.
return {
    title = "Welcome",
    order = 0,
    build = function(parent, gallery)
        local ui = gallery.ui
        local box = ui.rect(parent, "Box", 0, 0, 600, 400)
        ui.image(box, ui.PANEL)
        ui.text(box, "Text", "Trellis components\n\nPick a page above.\nEach page is a Lua module in game/pages/.", 28, ui.INK)
        gallery.log("welcome page shown")
    end,
}
