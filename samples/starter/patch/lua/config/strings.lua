-- Texts of the starter game.
return {
    title = "Trellis starter",
    greeting = "版本 2 · 已从服务器更新",
}
