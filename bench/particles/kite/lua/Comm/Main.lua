-- Particle bench, Kite side: emitters of live particles on the particle player (bench/particles/run).
-- bench.txt in the app's persistent directory holds the emitters, the live particles of each and the timed frames
-- (scripts see no environment variables). The player runs on a fixed step of 1/60 s, as the LÖVE side updates, so
-- the engine's clocks are that step's: the time taken is read from the wall clock.
local function settings()
  local f = io.open("bench.txt")
  if not f then return 10, 500, 200 end
  local emitters, live, frames = f:read("*n", "*n", "*n")
  f:close()
  return emitters or 10, live or 500, frames or 200
end
local EMITTERS, LIVE, FRAMES = settings()
local WARMUP = 90
local W, H = 720, 1280

local function log(text) LuaFramework.Util.Log(text) end

_G.Main = function()
  Engine.Application.TargetFrameRate = -1
  local cameraObject = Engine.GameObject.New("Camera")
  cameraObject.Transform.Position = Vector3.New(0, 0, -10)
  local camera = cameraObject:AddComponent(Engine.Camera)
  camera.OrthographicSize = H / 200 -- 100 px a unit: the world is the screen
  camera.BackgroundColor = Color.New(0, 0, 0, 1)

  local texture = Engine.Texture2D.New(32, 32)
  for y = 0, 31 do
    for x = 0, 31 do
      local d = math.sqrt((x - 15.5) ^ 2 + (y - 15.5) ^ 2)
      texture:SetPixel(x, y, Color.New(1, 1, 1, math.max(0, math.min(1, 15.5 - d))))
    end
  end
  texture:Apply()

  -- A particle lives a second and LIVE are made a second: LIVE live once warm.
  local c = Zel_Painter2D.Particle2DConfig.New()
  c.maxParticles = LIVE
  c.particleLifespan = 1
  c.duration = -1
  c.speed = 100
  c.speedVariance = 50
  c.angle = 90
  c.angleVariance = 180
  c.gravity = Vector2.New(0, -60)
  c.radialAcceleration = 10
  c.tangentialAcceleration = 20
  c.startParticleSize = 16
  c.finishParticleSize = 8
  c.rotationEnd = 180
  c.startColor = Color.New(1, 0.8, 0.2, 1)
  c.finishColor = Color.New(1, 0.3, 0.1, 0)
  c.texture = texture

  local systems = {}
  for i = 1, EMITTERS do
    local go = Engine.GameObject.New("emitter" .. i)
    local x = W / 2 + ((i - 1) % 2 - 0.5) * 300
    local y = 150 + math.floor((i - 1) / 2) * 240
    go.Transform.Position = Vector3.New((x - W / 2) / 100, (H / 2 - y) / 100, 0)
    local s = go:AddComponent(Zel_Painter2D.Particle2DSystem)
    s.config = c
    systems[i] = s
  end

  local frame, started = 0, 0
  UpdateBeat:Add(function()
    frame = frame + 1
    -- Frame 2 runs after the first frame was presented.
    if frame == 2 then log("BENCH first-frame") end
    if frame == WARMUP then started = tonumber(LuaFramework.Util.GetTimeString()) end
    if frame == WARMUP + FRAMES then
      local ms = (tonumber(LuaFramework.Util.GetTimeString()) - started) / FRAMES
      local live = 0
      for i = 1, EMITTERS do live = live + systems[i].particleCount end
      log(string.format("BENCH live %d", live))
      log(string.format("BENCH ms-per-frame %.3f", ms))
    end
  end)
end
