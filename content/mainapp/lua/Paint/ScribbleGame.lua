-- A scribble game: a kite hidden under a white cover on a world canvas; the child rubs it free with a finger.
-- ScribbleGame.Start(threshold, onDone) loads the painting bundle, builds the canvas and calls onDone once the
-- checker's progress passes the threshold.
local ScribbleGame = {}

local BUNDLE = "mainapp/mainapp_paint.unity3d"

local painter, checker, camera
local threshold, onDone, done = 0.5, nil, false

local function build(bundle)
  camera = Engine.Camera.Main
  local pen = bundle:LoadAsset("pen")
  local picture = bundle:LoadAsset("picture")

  local go = Engine.GameObject.New("ScribbleCanvas")
  go:SetActive(false)
  go.Transform.LocalScale = Vector3.New(2, 2, 1)
  painter = go:AddComponent(Zel_PainterV2.Painter)
  painter.paintType = Zel_PainterV2.Painter.PaintType.Scribble
  painter.penMat = Engine.Material.New(bundle:LoadAsset("PenMat"))
  painter.canvasMat = Engine.Material.New(bundle:LoadAsset("ScribbleMat"))
  painter.sourceTex = picture
  painter.brushScale = 1.5
  painter:SetCanvasSize(256, 256)
  go:AddComponent(Engine.MeshFilter)
  go:AddComponent(Engine.MeshRenderer).SharedMaterial = painter.canvasMat
  go:AddComponent(Zel_PainterV2.ResizePainterQuad)
  checker = go:AddComponent(Zel_PainterV2.PainterProgressChecker)
  go:SetActive(true)
  painter:Init()
  -- The points to reveal: the picture's opaque pixels, on a grid of a quarter of the pen.
  checker:SetDataByTexture(picture, pen, painter.brushScale)

  UpdateBeat:Add(ScribbleGame.Update)
end

function ScribbleGame.Start(t, callback)
  threshold, onDone, done = t or threshold, callback, false
  LuaFramework.AssetBundleManager.Instance:LoadAsset(BUNDLE, build, function()
    LuaFramework.Util.LogError("ScribbleGame: " .. BUNDLE .. " did not load")
  end)
end

-- Every frame: the finger paints while it is down and the checker follows the same touches.
function ScribbleGame.Update()
  if Engine.Input.GetMouseButton(0) then
    local p = Engine.Input.MousePosition
    painter:Drawing(p, camera, painter.renderTexture)
    checker:Drawing(p, camera)
  else
    painter:EndDraw()
    checker:EndDraw()
  end
  ScribbleGame.progress = checker.Progress
  if not done and ScribbleGame.progress >= threshold then
    done = true
    if onDone then onDone(ScribbleGame.progress) end
  end
end

return ScribbleGame
