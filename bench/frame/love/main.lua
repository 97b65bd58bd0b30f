-- Frame-cost bench, LÖVE side: the same sprites and motion as bench/frame/kite (bench/frame/run).
io.stdout:setvbuf("no")
local N = tonumber(os.getenv("KITE_BENCH_SPRITES") or "0") or 0
local FRAMES = tonumber(os.getenv("KITE_BENCH_FRAMES") or "200") or 200
local WARMUP = 30
local W, H = 720, 1280
local image
local xs, ys, vxs, vys = {}, {}, {}, {}
local frame, started = 0, 0

function love.load()
  local data = love.image.newImageData(32, 32)
  for y = 0, 31 do
    for x = 0, 31 do data:setPixel(x, y, x / 31, y / 31, 0.5, 1) end
  end
  image = love.graphics.newImage(data)
  math.randomseed(1)
  for i = 1, N do
    xs[i], ys[i] = math.random() * (W - 32), math.random() * (H - 32)
    vxs[i], vys[i] = math.random() * 200 - 100, math.random() * 200 - 100
  end
end

function love.update()
  frame = frame + 1
  if frame == 2 then print("BENCH first-frame") end
  local dt = 1 / 60
  for i = 1, N do
    local x, y = xs[i] + vxs[i] * dt, ys[i] + vys[i] * dt
    if x < 0 or x > W - 32 then vxs[i] = -vxs[i] end
    if y < 0 or y > H - 32 then vys[i] = -vys[i] end
    xs[i], ys[i] = x, y
  end
  if frame == WARMUP then started = love.timer.getTime() end
  if frame == WARMUP + FRAMES then
    print(string.format("BENCH ms-per-frame %.3f", (love.timer.getTime() - started) * 1000 / FRAMES))
    love.event.quit()
  end
end

function love.draw()
  for i = 1, N do love.graphics.draw(image, xs[i], ys[i]) end
end
