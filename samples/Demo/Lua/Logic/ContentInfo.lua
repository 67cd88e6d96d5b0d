-- Which content the scripts came with. The update to 1.0.1 (Updates/1.0.1) replaces this file, so a
-- run that downloaded it says so on screen.
return { version = "1.0.0", origin = "shipped with the application" }
