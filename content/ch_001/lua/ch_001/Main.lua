-- Scratch and reveal: rub the grey cover away with a finger to find the picture under it. At nine tenths the
-- whole picture shows, stars grow and a cheer plays. The eraser button puts the cover back where it rubs.
local GameKit = require "Comm.GameKit"

local Game = {}
local Bundles = { "ch_001/ch_001_game.unity3d", "mainapp/mainapp_paint.unity3d" }
local ButtonLayer = 11
local Threshold = 0.9

local Texts = {
  en = { title = "Scratch the card!", done = "You found it!", eraser = "Cover", pen = "Scratch" },
  zh = { title = "刮一刮！", done = "找到啦！", eraser = "盖回去", pen = "刮开" },
}

local function note(text)
  Game.log[#Game.log + 1] = text
  LuaFramework.Util.Log("ch_001: " .. text)
end

local function card(bundle, paint)
  local go = Engine.GameObject.New("ScratchCard")
  go:SetActive(false)
  go.Transform.Position = Vector3.New(0, 0.3, 0)
  -- The quad takes the canvas's size at 100 pixels a unit: the 512-pixel picture at its own size, the units the
  -- checker's points are in.
  local painter = go:AddComponent(Zel_PainterV2.Painter)
  painter.paintType = Zel_PainterV2.Painter.PaintType.Scribble
  painter.penMat = Engine.Material.New(paint:LoadAsset("PenMat"))
  painter.canvasMat = Engine.Material.New(bundle:LoadAsset("ScratchMat"))
  painter.sourceTex = bundle:LoadAsset("picture")
  painter.brushScale = 3
  painter:SetCanvasSize(512, 512)
  go:AddComponent(Engine.MeshFilter)
  go:AddComponent(Engine.MeshRenderer).SharedMaterial = painter.canvasMat
  go:AddComponent(Zel_PainterV2.ResizePainterQuad)
  local checker = go:AddComponent(Zel_PainterV2.PainterProgressChecker)
  go:SetActive(true)
  painter:Init()
  checker:SetDataByTexture(bundle:LoadAsset("picture"), paint:LoadAsset("pen"), painter.brushScale)
  return painter, checker
end

local function finish()
  Game.done = true
  Game.painter:ShowScribbleComplete()
  Game.painter:EndDraw()
  GameKit.Play(Game.audio, Game.bundle, "cheer")
  GameKit.Stars(Game.bundle, 4.2)
  Game.title.Value = Game.texts.done
  local times = GameKit.Count("ch_001", "pictures_found")
  note(string.format("found the picture at %d%%, %d times so far", math.floor(Game.progress * 100), times))
  if Game.onWin then Game.onWin(Game.progress) end
end

function Game.Update()
  if Game.done or Game.painter == nil then return end
  -- Strokes outside the card (on the buttons) paint nothing.
  if Engine.Input.GetMouseButton(0) then
    local p = Engine.Input.MousePosition
    Game.painter:Drawing(p, Game.camera, Game.painter.renderTexture)
    -- Stamps along the finger's way, so that the cover put back takes back what scratching uncovered (the
    -- checker restores only points that stamps took).
    local from = Game.lastTouch or p
    local dx, dy = p.x - from.x, p.y - from.y
    local steps = math.max(1, math.ceil(math.sqrt(dx * dx + dy * dy) / 24))
    for i = 1, steps do
      local at = Vector3.New(from.x + dx * i / steps, from.y + dy * i / steps, 0)
      Game.checker:ClickDraw(at, Game.camera, Game.erasing)
    end
    Game.lastTouch = p
    if not Game.rubbing then
      Game.rubbing = true
      GameKit.Play(Game.audio, Game.bundle, "scratch")
    end
  else
    Game.painter:EndDraw()
    Game.checker:EndDraw()
    Game.lastTouch = nil
    Game.rubbing = false
  end
  Game.progress = Game.checker.Progress
  if Game.progress >= Threshold then finish() end
end

local function setEraser(on)
  Game.erasing = on
  Game.painter.isErase = on
  Game.modeLabel.Value = on and Game.texts.eraser or Game.texts.pen
  note(on and "eraser" or "scratching")
end

-- Builds the game. `host` may carry `exit` (the back button) and `onWin`.
function Game.Start(host)
  host = host or {}
  Game.log, Game.done, Game.progress, Game.onWin, Game.erasing = {}, false, 0, host.onWin, false
  Game.texts = GameKit.Texts(Texts)
  GameKit.LoadBundles(Bundles, function(b)
    Game.bundle = b[1]
    Game.camera, Game.audio = GameKit.Camera(Color.New(0.98, 0.9, 0.75, 1))
    GameKit.HideBanner()
    Game.canvas = GameKit.Canvas()
    Game.painter, Game.checker = card(b[1], b[2])
    Game.title = GameKit.Label(Game.canvas, "Title", Game.texts.title, 0, -110, 50)
    local corner = Native2dScreenUtil.GetScreenBottomRight()
    -- What a rub does now, beside the button that switches it.
    Game.modeLabel = GameKit.LabelAt(Game.canvas, "Mode", Game.texts.pen, corner.x - 4, corner.y + 1, 36)
    GameKit.Button(b[1], "Eraser", "cover_button", corner.x - 1, corner.y + 1, ButtonLayer, function()
      setEraser(not Game.erasing)
    end)
    if host.exit then
      GameKit.BackButton(Game.canvas, function() host.exit() end)
    end
    UpdateBeat:Add(Game.Update)
    note("ready")
  end)
end

_G.Ch001 = Game
return Game
