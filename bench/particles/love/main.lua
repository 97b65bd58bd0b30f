-- Particle bench, LÖVE side: the same emitters as bench/particles/kite, on LÖVE's ParticleSystem (bench/particles/run).
io.stdout:setvbuf("no")
local EMITTERS = tonumber(os.getenv("KITE_BENCH_EMITTERS") or "10") or 10
local LIVE = tonumber(os.getenv("KITE_BENCH_PARTICLES") or "500") or 500
local FRAMES = tonumber(os.getenv("KITE_BENCH_FRAMES") or "200") or 200
local WARMUP = 90
local W, H = 720, 1280
local systems = {}
local frame, started = 0, 0

function love.load()
  local data = love.image.newImageData(32, 32)
  for y = 0, 31 do
    for x = 0, 31 do
      local d = math.sqrt((x - 15.5) ^ 2 + (y - 15.5) ^ 2)
      data:setPixel(x, y, 1, 1, 1, math.max(0, math.min(1, 15.5 - d)))
    end
  end
  local image = love.graphics.newImage(data)
  for i = 1, EMITTERS do
    -- A particle lives a second and 500 are made a second: 500 live once warm.
    local ps = love.graphics.newParticleSystem(image, LIVE)
    ps:setEmissionRate(LIVE)
    ps:setParticleLifetime(1, 1)
    ps:setSpeed(50, 150)
    ps:setDirection(-math.pi / 2)
    ps:setSpread(2 * math.pi)
    ps:setLinearAcceleration(0, 60, 0, 60) -- y down: the Kite side's gravity of -60
    ps:setRadialAcceleration(10, 10)
    ps:setTangentialAcceleration(20, 20)
    ps:setSizes(0.5, 0.25) -- 16 px to 8 px of the 32 px picture
    ps:setSpin(math.pi, math.pi)
    ps:setColors(1, 0.8, 0.2, 1, 1, 0.3, 0.1, 0)
    ps:setPosition(W / 2 + ((i - 1) % 2 - 0.5) * 300, 150 + math.floor((i - 1) / 2) * 240)
    ps:start()
    systems[i] = ps
  end
end

function love.update()
  frame = frame + 1
  if frame == 2 then print("BENCH first-frame") end
  for i = 1, EMITTERS do systems[i]:update(1 / 60) end
  if frame == WARMUP then started = love.timer.getTime() end
  if frame == WARMUP + FRAMES then
    local live = 0
    for i = 1, EMITTERS do live = live + systems[i]:getCount() end
    print(string.format("BENCH live %d", live))
    print(string.format("BENCH ms-per-frame %.3f", (love.timer.getTime() - started) * 1000 / FRAMES))
    love.event.quit()
  end
end

function love.draw()
  love.graphics.setBlendMode("alpha")
  for i = 1, EMITTERS do love.graphics.draw(systems[i]) end
end
