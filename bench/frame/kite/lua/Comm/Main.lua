-- Frame-cost bench, Kite side: N 32 px sprites, each moved by Lua every frame (bench/frame/run).
-- KITE_BENCH_SPRITES sets N; KITE_BENCH_FRAMES the timed frames after a warm-up.
local N = tonumber(os.getenv("KITE_BENCH_SPRITES") or "0") or 0
local FRAMES = tonumber(os.getenv("KITE_BENCH_FRAMES") or "200") or 200
local WARMUP = 30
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
    for x = 0, 31 do texture:SetPixel(x, y, Color.New(x / 31, y / 31, 0.5, 1)) end
  end
  texture:Apply()
  local sprite = Engine.Sprite.Create(texture)

  local transforms, xs, ys, vxs, vys = {}, {}, {}, {}, {}
  math.randomseed(1)
  for i = 1, N do
    local go = Engine.GameObject.New("s")
    go:AddComponent(Engine.SpriteRenderer).Sprite = sprite
    transforms[i] = go.Transform
    xs[i], ys[i] = math.random() * (W - 32), math.random() * (H - 32)
    vxs[i], vys[i] = math.random() * 200 - 100, math.random() * 200 - 100
  end

  local frame, started = 0, 0
  UpdateBeat:Add(function()
    frame = frame + 1
    -- Frame 2 runs after the first frame was presented.
    if frame == 2 then log("BENCH first-frame") end
    local dt = 1 / 60
    for i = 1, N do
      local x, y = xs[i] + vxs[i] * dt, ys[i] + vys[i] * dt
      if x < 0 or x > W - 32 then vxs[i] = -vxs[i] end
      if y < 0 or y > H - 32 then vys[i] = -vys[i] end
      xs[i], ys[i] = x, y
      transforms[i].Position = Vector3.New((x + 16 - W / 2) / 100, (H / 2 - y - 16) / 100, 0)
    end
    if frame == WARMUP then started = Engine.Time.RealtimeSinceStartup end
    if frame == WARMUP + FRAMES then
      local ms = (Engine.Time.RealtimeSinceStartup - started) * 1000 / FRAMES
      log(string.format("BENCH ms-per-frame %.3f", ms))
    end
  end)
end
