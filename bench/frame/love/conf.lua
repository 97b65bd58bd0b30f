function love.conf(t)
  t.window.width = 720
  t.window.height = 1280
  t.window.vsync = 0
  t.window.msaa = 0
  t.window.title = "bench"
  t.modules.joystick = false
  t.modules.physics = false
  t.modules.audio = false
  t.modules.sound = false
end
