-- Texts of the starter game.
return {
    title = "Trellis starter",
    greeting = "版本 1 · 安装包自带的内容",
}
