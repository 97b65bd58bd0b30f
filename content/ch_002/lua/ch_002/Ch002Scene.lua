-- The game's scene object: starts the game, and its back button leads home.
Ch002Scene = {}

function Ch002Scene.Start()
  require("ch_002.Main").Start({ exit = function() require("Comm.Home").GoHome() end })
end

return Ch002Scene
