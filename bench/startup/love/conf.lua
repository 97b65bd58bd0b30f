function love.conf(t)
  t.window.title = "startup"
  t.window.width = 720
  t.window.height = 1280
  t.window.vsync = 0
end
