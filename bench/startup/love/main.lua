-- The peer's trivial program: one line of text; it says when its first frame is drawn, and ends after it.
local drawn = false

function love.update()
  if drawn then love.event.quit() end
end

function love.draw()
  love.graphics.print("hello", 10, 10)
  if not drawn then
    drawn = true
    print("first frame")
    io.stdout:flush()
  end
end
