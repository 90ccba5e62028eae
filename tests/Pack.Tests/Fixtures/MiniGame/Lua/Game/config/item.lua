return { { id = 1, name = "coin" } }
