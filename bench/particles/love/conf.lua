-- LÖVE's defaults (audio and the rest on, as the player has them), but the window of the Kite side.
function love.conf(t)
  t.window.width = 720
  t.window.height = 1280
  t.window.vsync = 0
  t.window.msaa = 0
  t.window.title = "bench"
end
