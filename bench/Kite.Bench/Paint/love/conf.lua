function love.conf(t)
  t.identity = "kite-paint-bench"
  t.window.title = "LÖVE paint bench"
  t.window.width = 512
  t.window.height = 512
  t.window.vsync = 0
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
