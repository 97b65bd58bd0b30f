-- A tour of the script surface's extras: a page view of three pages (titles read from a CSV table), a mesh
-- sprite waving inside a soft disc mask, a tilted picture that the mouse paints on, and bubbles rising behind
-- them from an object pool. Drag the pages sideways; paint with the mouse on the picture at the bottom.
local Tour = { log = {} }
Tour.pages = {}
SurfaceTour = Tour

local U = LuaFramework.Util

local function note(text)
  Tour.log[#Tour.log + 1] = text
  U.Log("surface: " .. text)
end

local TITLES = 'page,title,colour\n1,"Hello, pages",0.86 0.34 0.26\n2,"第二页",0.22 0.66 0.36\n3,"Three ""quoted""",0.24 0.42 0.86\n'

local function colour(text)
  local r, g, b = text:match("([%d.]+) ([%d.]+) ([%d.]+)")
  return Color.New(tonumber(r), tonumber(g), tonumber(b), 1)
end

local function rect(parent, name, w, h)
  local go = Engine.GameObject.New(name)
  local rt = go:AddComponent(Engine.RectTransform)
  rt:SetParent(parent, false)
  rt.SizeDelta = Vector2.New(w, h)
  return go, rt
end

local function pageView(canvas)
  -- Pages one screen width apart, so that the next one comes in from the edge of the screen.
  local view, rt = rect(canvas.Transform, "Pages", 720, 300)
  rt.AnchoredPosition = Vector2.New(0, 400)
  view:AddComponent(Engine.Image).Color = Color.New(0.07, 0.09, 0.15, 1)
  local content = rect(rt, "Content", 720, 300)
  local csv = CSV.Parse(TITLES)
  for row = 1, csv.RowCount - 1 do
    local page, prt = rect(content.Transform, "Page" .. row, 600, 260)
    local img = page:AddComponent(Engine.Image)
    img.Color = colour(csv:GetField(row, "colour"))
    img.RaycastTarget = false
    local label = rect(prt, "Title", 520, 80)
    local text = label:AddComponent(Engine.Text)
    text.Font = U.GetDefaultFont()
    text.FontSize = 44
    text.Alignment = Engine.TextAnchor.MiddleCenter
    text.Value = csv:GetField(row, "title")
    text.RaycastTarget = false
  end
  local pv = view:AddComponent(PageViewEx)
  pv.content = content.Transform
  pv.onPageChanged = function(i)
    Tour.pages[#Tour.pages + 1] = i
    note("page " .. i)
  end
  return pv
end

local function stripes(w, h)
  local tex = Engine.Texture2D.New(w, h)
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local band = math.floor((x + y) / 8) % 2
      tex:SetPixel(x, y, band == 0 and Color.New(0.98, 0.76, 0.2, 1) or Color.New(0.9, 0.3, 0.5, 1))
    end
  end
  tex:Apply()
  return tex
end

local function disc(size)
  local tex = Engine.Texture2D.New(size, size)
  local r = size / 2
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      local d = math.sqrt((x + 0.5 - r) ^ 2 + (y + 0.5 - r) ^ 2) / r
      tex:SetPixel(x, y, Color.New(1, 1, 1, math.max(0, math.min(1, (1 - d) * 4))))
    end
  end
  tex:Apply()
  return tex
end

local function maskedWave()
  local maskObject = Engine.GameObject.New("Disc mask")
  maskObject.Transform.Position = Vector3.New(0, 0.3, 0)
  local mask = maskObject:AddComponent(SpriteMask2)
  mask.sprite = Engine.Sprite.Create(disc(128), Rect.New(0, 0, 128, 128), Vector2.New(0.5, 0.5), 50)
  local wave = Engine.GameObject.New("Wave")
  wave.Transform:SetParent(maskObject.Transform, false)
  local us = wave:AddComponent(USprite)
  us.sprite = Engine.Sprite.Create(stripes(96, 96), Rect.New(0, 0, 96, 96), Vector2.New(0.5, 0.5), 24)
  us.columns, us.rows = 8, 4
  Tour.wave, Tour.mask = us, mask
  return us
end

local function paintedPicture()
  local mesh = Engine.Mesh.New()
  mesh.Vertices = { Vector3.New(-2, -1.2, 0), Vector3.New(2, -1.2, 0), Vector3.New(2, 1.2, 0), Vector3.New(-2, 1.2, 0) }
  mesh.Uv = { Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(1, 1), Vector2.New(0, 1) }
  mesh.Triangles = { 0, 2, 1, 0, 3, 2 }
  mesh:RecalculateBounds()
  local go = Engine.GameObject.New("Picture")
  go.Transform.Position = Vector3.New(0, -3.6, 0)
  go.Transform.Rotation = Quaternion.Euler(0, 35, 0)
  go:AddComponent(Engine.MeshFilter).Mesh = mesh
  local material = Engine.Material.New(Engine.Shader.Unlit)
  local paper = Engine.Texture2D.New(200, 120)
  for y = 0, 119 do for x = 0, 199 do
    local line = (y % 20 == 0) and 0.82 or 0.97
    paper:SetPixel(x, y, Color.New(line, line, 0.94, 1))
  end end
  paper:Apply()
  material.MainTexture = paper
  go:AddComponent(Engine.MeshRenderer).SharedMaterial = material
  go:AddComponent(Engine.MeshCollider).SharedMesh = mesh
  local painter = go:AddComponent(Zel_Painter.Paint3D)
  painter.brushSize = 4
  painter.brushColor = Color.New(0.15, 0.35, 0.95, 1)
  -- A first line on the paper, drawn the way a finger would: one stroke of points.
  for i = 0, 40 do
    painter:PaintAtUV(Vector2.New(0.1 + i * 0.02, 0.5 + 0.25 * math.sin(i / 5)), i > 0)
  end
  painter:EndStroke()
  return painter
end

-- Bubbles from the pack's template, spawned from a pool and put back when they leave the screen; their sprite
-- is made at run time and lives as long as the object holding them.
local function bubbles()
  local path = U.DataPath .. "mainapp/surface_fx.unity3d"
  local bundle = Engine.AssetBundle.LoadFromFile(path)
  if bundle == nil then
    note("no bubbles: " .. path .. " is not installed")
    return
  end
  local P = PoolManager.Instance
  P:CreatePool("bubbles", bundle:LoadAsset("Bubble"), 6, 24)
  local holder = Engine.GameObject.New("Bubbles")
  local sprite = Zel_DynamicAsset.DynamicAsset.Get(holder):CreateSprite(disc(40), 0.5, 0.5, 100)
  local live, due, n = {}, 0, 0
  UpdateBeat:Add(function()
    local t = Engine.Time.TimeSinceStart
    if t >= due then
      due = t + 0.4
      n = n + 1
      local b = P:Spawn("bubbles", holder.Transform)
      if b ~= nil then
        Tour.bubbleCount = (Tour.bubbleCount or 0) + 1
        b:GetComponent(Engine.SpriteRenderer).Sprite = sprite
        b.Transform.Position = Vector3.New((n * 37 % 60) / 10 - 3, -6.6, 1)
        live[#live + 1] = b
      end
    end
    local step = Engine.Time.DeltaTime * 2
    for i = #live, 1, -1 do
      local b = live[i]
      local p = b.Transform.Position
      if p.y > 6.6 then
        P:Despawn(b)
        table.remove(live, i)
      else
        b.Transform.Position = Vector3.New(p.x, p.y + step, p.z)
      end
    end
  end)
end

function Tour.Start()
  local cam = Engine.GameObject.New("Main Camera")
  cam.Tag = "MainCamera"
  cam.Transform.Position = Vector3.New(0, 0, -10)
  local camera = cam:AddComponent(Engine.Camera)
  camera.OrthographicSize = 6.4
  camera.BackgroundColor = Color.New(0.12, 0.16, 0.26, 1)

  Engine.GameObject.New("EventSystem"):AddComponent(Engine.EventSystem)
  local canvas = Engine.GameObject.New("Canvas")
  canvas:AddComponent(Engine.Canvas)
  canvas:AddComponent(Engine.GraphicRaycaster)
  local scaler = canvas:AddComponent(Engine.CanvasScaler)
  scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2.New(720, 1280)

  Tour.pageView = pageView(canvas)
  local wave = maskedWave()
  Tour.painter = paintedPicture()
  bubbles()

  -- The mesh sprite's grid waves; the mask keeps it inside the disc.
  local cols, rows = wave.columns, wave.rows
  UpdateBeat:Add(function()
    local t = Engine.Time.TimeSinceStart
    for r = 0, rows do
      for c = 0, cols do
        wave:SetVertexOffset(r * (cols + 1) + c, Vector3.New(0, 0.25 * math.sin(t * 3 + c * 0.8), 0))
      end
    end
  end)
  note("ready")
end

_G.Main = function()
  Tour.Start()
end

return Tour
