-- The game's scene object: starts the game, and its back button leads home.
Ch003Scene = {}

function Ch003Scene.Start()
  require("ch_003.Main").Start({ exit = function() require("Comm.Home").GoHome() end })
end

return Ch003Scene
