-- The game's scene object: starts the game, and its back button leads home.
Ch001Scene = {}

function Ch001Scene.Start()
  require("ch_001.Main").Start({ exit = function() require("Comm.Home").GoHome() end })
end

return Ch001Scene
