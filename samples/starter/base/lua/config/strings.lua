-- Texts of the starter game.
return {
    title = "Coin Garden",
    greeting = "版本 1 · 安装包自带的内容",
    choose = "Choose a level",
    play = "Play",
    locked = "Locked",
    best = "best",
    shop = "Shop",
    news = "News",
    back = "Back",
    cleared = "Level cleared!",
    take_all = "Take every coin first",
    ouch = "Ouch! -5",
}
