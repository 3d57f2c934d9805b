-- The levels: one text row per tile row, top row first. "#" wall, "." grass, "~" water and "^" spikes (both
-- hurt), "c" coin, "p" where the hero starts, "F" the exit flag (open once every coin is taken).
return {
    {
        id = 1, name = "Meadow", hint = "Walk with the arrow keys or WASD, or click where to go.",
        map = {
            "############",
            "#p...c.....#",
            "#.###..c...#",
            "#.#c...###.#",
            "#.#....#c..#",
            "#...c..#...#",
            "####...#.c.#",
            "#c.....^...#",
            "#..~~......#",
            "#..~~..c..F#",
            "############",
        },
    },
    {
        id = 2, name = "Riverbank", hint = "Water hurts: find the bridges.",
        map = {
            "############",
            "#p..c...c..#",
            "#.####.###.#",
            "#~~~~~.~~~~#",
            "#c...#....c#",
            "#.##.#.##..#",
            "#~~~.~~~~.~#",
            "#..c.....c.#",
            "#.####^###.#",
            "#c........F#",
            "############",
        },
    },
    {
        id = 3, name = "Spike Hall", hint = "Spikes line the hall: step between them.",
        map = {
            "############",
            "#p.^...^..c#",
            "#..#.c.#...#",
            "#^.#...#.^.#",
            "#c.#^.^#.c.#",
            "#..........#",
            "#.^.^..^.^.#",
            "#c.......c.#",
            "##^####^####",
            "#c...^....F#",
            "############",
        },
    },
}
