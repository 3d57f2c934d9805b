-- Texts of the game.
return {
    title = "My game",
    button = "Press me",
    pressed = "pressed %d times",
}
