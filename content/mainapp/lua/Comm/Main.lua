-- Entry of the main app: the host runs this file and then calls Main().
local Define = require "Comm.Define"

local Main = {}

-- An interface element under the canvas, placed by anchors relative to the top of the screen.
local function element(parent, name, kind, y, w, h)
  local go = Engine.GameObject.New(name)
  local rt = go:AddComponent(Engine.RectTransform)
  rt:SetParent(parent.Transform, false)
  rt.AnchorMin = Vector2.New(0.5, 1)
  rt.AnchorMax = Vector2.New(0.5, 1)
  rt.Pivot = Vector2.New(0.5, 0.5)
  rt.SizeDelta = Vector2.New(w, h)
  rt.AnchoredPosition = Vector2.New(0, y)
  return go:AddComponent(kind)
end

function Main.Start()
  LuaFramework.Util.Log("mainapp: started, " .. Define.HomeScene .. " comes next")

  -- The launch screen stays up until the app draws its own; it also carries the script host, so it is hidden,
  -- not destroyed.
  local launch = Engine.GameObject.Find("Launch")
  if launch then launch:GetComponent(Engine.Canvas).Enabled = false end

  local camera = Engine.GameObject.New("Main Camera"):AddComponent(Engine.Camera)
  camera.BackgroundColor = Color.New(0.12, 0.16, 0.26, 1)

  local canvasObject = Engine.GameObject.New("MainCanvas")
  canvasObject:AddComponent(Engine.Canvas)
  local scaler = canvasObject:AddComponent(Engine.CanvasScaler)
  scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2.New(720, 1280)

  local title = element(canvasObject, "Title", Engine.Text, -160, 680, 80)
  title.Font = LuaFramework.Util.GetDefaultFont()
  title.FontSize = 48
  title.Alignment = Engine.TextAnchor.MiddleCenter
  title.Value = "Kite 脚本 · Lua says hello"

  local card = element(canvasObject, "Card", Engine.Image, -560, 520, 520)
  card.Color = Color.New(0.95, 0.77, 0.2, 1)

  Main.bar = element(canvasObject, "Bar", Engine.Image, -900, 520, 36)
  Main.bar.Color = Color.New(0.18, 0.8, 0.44, 1)
  Main.bar.Type = Engine.ImageType.Filled
  Main.bar.FillAmount = 0

  Main.info = element(canvasObject, "Info", Engine.Text, -980, 680, 60)
  Main.info.Font = title.Font
  Main.info.FontSize = 28
  Main.info.Alignment = Engine.TextAnchor.MiddleCenter

  -- The bar fills once every three seconds, driven by the scripts' frame event.
  UpdateBeat:Add(function()
    local t = Engine.Time.TimeSinceStart
    Main.bar.FillAmount = (t % 3) / 3
    Main.info.Value = string.format("frame %d · %.1f s", Engine.Time.FrameCount, t)
  end)
end

_G.Main = function()
  Main.Start()
end

return Main
