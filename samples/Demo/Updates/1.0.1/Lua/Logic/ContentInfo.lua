-- Which content the scripts came with: this copy arrives with the update to 1.0.1.
return { version = "1.0.1", origin = "downloaded by the update" }
