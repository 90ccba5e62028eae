return { secured = "scripts" }
