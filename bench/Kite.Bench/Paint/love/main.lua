-- The peer of Kite's painting bench: the same finger path (60 points a frame) drawn into a 512-pixel Canvas,
-- as round-capped bands (two circles and a quad a segment) or as pen stamps every 0.02 of the pen size.
-- Arguments: vector|stamped, brush scale, frames, time|check. Prints "frame_ms N" and quits; with check it prints
-- "painted N" instead, the pixels of the canvas that are not transparent.
local SIZE, POINTS = 512, 60

local function pointAt(k)
  local t = k * 0.02
  return 256 + 220 * math.sin(1.3 * t + 0.3), 256 + 220 * math.sin(2.1 * t)
end

function love.run()
  local a = love.arg.parseGameArguments(arg)
  local mode, scale, frames, check = a[1] or "vector", tonumber(a[2]) or 1, tonumber(a[3]) or 240, a[4] == "check"
  local pen = love.graphics.newImage("pen.png")
  local pw, ph = pen:getWidth(), pen:getHeight()
  local canvas = love.graphics.newCanvas(SIZE, SIZE)
  local r = scale * pw * 0.5
  local w, h = scale * pw, scale * ph
  local step = math.min(w, h) * 0.02
  local px, py = pointAt(0)

  local function segment(x, y)
    if mode == "vector" then
      love.graphics.circle("fill", px, py, r, 33)
      love.graphics.circle("fill", x, y, r, 33)
      local dx, dy = x - px, y - py
      local len = math.sqrt(dx * dx + dy * dy)
      if len > 0 then
        dx, dy = dx / len, dy / len
        love.graphics.polygon("fill", px - r * dy, py + r * dx, px + r * dy, py - r * dx, x + r * dy, y - r * dx, x - r * dy, y + r * dx)
      end
    else
      local dx, dy = x - px, y - py
      local d = math.sqrt(dx * dx + dy * dy)
      local s = 0
      while s < d do
        love.graphics.draw(pen, px + dx * s / d, py + dy * s / d, 0, scale, scale, pw / 2, ph / 2)
        s = s + step
      end
    end
    px, py = x, y
  end

  local function frame(f)
    love.graphics.setCanvas(canvas)
    love.graphics.setColor(1, 0, 0, 1)
    love.graphics.setBlendMode("alpha")
    for k = 0, POINTS - 1 do segment(pointAt(f * POINTS + k)) end
    love.graphics.setCanvas()
  end

  for f = 0, 29 do frame(f) end
  canvas:newImageData(0, 1, 0, 0, 1, 1)
  local t0 = love.timer.getTime()
  for f = 30, 30 + frames - 1 do frame(f) end
  canvas:newImageData(0, 1, 0, 0, 1, 1) -- waits for the GPU
  local t1 = love.timer.getTime()
  if check then
    local data, painted = canvas:newImageData(), 0
    data:mapPixel(function(x, y, r, g, b, alpha)
      if alpha > 0 then painted = painted + 1 end
      return r, g, b, alpha
    end)
    io.write(string.format("painted %d\n", painted))
  else
    io.write(string.format("frame_ms %.5f\n", (t1 - t0) * 1000 / frames))
  end
  io.flush()
  return function() return 0 end
end
