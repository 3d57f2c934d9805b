-- Texts of the starter game.
return {
    title = "Coin Garden: Winter",
    greeting = "版本 2 · 已从服务器更新",
    choose = "Choose a level (winter update)",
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
