-- A configuration table that does not change between the package and the patch.
return {
    { id = 1, name = "sword" },
    { id = 2, name = "shield" },
}
