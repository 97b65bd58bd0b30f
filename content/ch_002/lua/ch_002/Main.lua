-- A colouring page: a fish to colour with plain pens of six colours or a rainbow pen whose colour cycles as it
-- draws (and sparkles), an eraser, a clear button, and a save button that puts the picture in the album. "Inside
-- the lines" keeps each stroke in the part of the fish where it began.
local GameKit = require "Comm.GameKit"

local Game = {}
local Bundles = { "ch_002/ch_002_game.unity3d", "mainapp/mainapp_paint.unity3d" }
local ButtonLayer = 12
local Palette = {
  { "red", 0.92, 0.27, 0.24 }, { "orange", 1, 0.59, 0.16 }, { "yellow", 1, 0.82, 0.2 },
  { "green", 0.35, 0.75, 0.35 }, { "blue", 0.31, 0.63, 0.94 }, { "purple", 0.59, 0.31, 0.78 },
}

local Texts = {
  en = { title = "Colour the fish!", saved = "Saved to the album", notSaved = "Could not save",
    inside = "Inside the lines: on", anywhere = "Inside the lines: off" },
  zh = { title = "给小鱼涂色！", saved = "已保存到相册", notSaved = "保存失败",
    inside = "不涂出线：开", anywhere = "不涂出线：关" },
}

local function note(text)
  Game.log[#Game.log + 1] = text
  LuaFramework.Util.Log("ch_002: " .. text)
end

local function page(bundle, paint)
  local paper = GameKit.Sprite(bundle, "Paper", "paper", 0, 0.6, -5)
  paper.Transform.LocalScale = Vector3.New(8.75, 8.75, 1)
  local go = Engine.GameObject.New("ColouringCanvas")
  go:SetActive(false)
  go.Transform.Position = Vector3.New(0, 0.6, 0)
  go.Transform.LocalScale = Vector3.New(1.09375, 1.09375, 1) -- 512 pixels at 100 a unit, shown 5.6 units wide
  local painter = go:AddComponent(Zel_PainterV2.Painter)
  painter.paintType = Zel_PainterV2.Painter.PaintType.DrawLine
  painter.penMat = Engine.Material.New(paint:LoadAsset("PenMat"))
  painter.canvasMat = Engine.Material.New(paint:LoadAsset("CanvasMat"))
  painter.brushScale = 2.5
  painter.colorChangeRate = 2
  painter.paintColorful = { Color.New(0.92, 0.27, 0.24, 1), Color.New(1, 0.82, 0.2, 1), Color.New(0.35, 0.75, 0.35, 1),
    Color.New(0.31, 0.63, 0.94, 1), Color.New(0.59, 0.31, 0.78, 1) }
  painter:SetCanvasSize(512, 512)
  go:AddComponent(Engine.MeshFilter)
  go:AddComponent(Engine.MeshRenderer).SharedMaterial = painter.canvasMat
  go:AddComponent(Zel_PainterV2.ResizePainterQuad)
  go:SetActive(true)
  painter:Init()
  -- Strokes go through the masked painter: inside the lines, each stays in the part of the outline it began in.
  local masked = go:AddComponent(Zel_Painter.RenderTexturePainter)
  masked.maskTex = bundle:LoadAsset("outline")
  masked.paintType = Zel_Painter.RenderTexturePainter.PaintType.InsideLines
  masked:Init()
  Game.masked = masked
  -- The lines stay on top of the colours.
  local outline = GameKit.Sprite(bundle, "Outline", "outline", 0, 0.6, 5)
  outline.Transform.LocalScale = Vector3.New(5.6 / 5.12, 5.6 / 5.12, 1)
  return painter
end

local function choose(name, paintType, color)
  Game.painter.isErase = name == "eraser"
  Game.painter.paintType = paintType
  if color then Game.painter.penColor = color end
  Game.pen = name
  -- Above a colour of the top row; below a tool of the lower row, where the colours cannot cover it.
  local pen = Engine.GameObject.Find("Pen_" .. name).Transform.Position
  Game.marker.Transform.Position = pen + Vector3.New(0, Game.lowerRow[name] and -0.72 or 0.75, 0)
  GameKit.Play(Game.audio, Game.bundle, "pop")
  note("pen " .. name)
end

-- The child's colours with the page's lines over them, as the page shows them.
local function pageWithLines()
  local rt = Game.painter.renderTexture
  local page = Engine.RenderTexture.New(rt.Width, rt.Height)
  Engine.RenderCommands.Blit(rt, page)
  Engine.RenderCommands.SetRenderTarget(page)
  Engine.GL.PushMatrix()
  Engine.GL.LoadPixelMatrix()
  Engine.RenderCommands.DrawTexture(Rect.New(0, 0, rt.Width, rt.Height), Game.bundle:LoadAsset("outline"))
  Engine.GL.PopMatrix()
  Engine.RenderCommands.SetRenderTarget(nil)
  local picture = LuaFramework.Util.RenderTextureToTexture2D(page, Rect.New(0, 0, rt.Width, rt.Height))
  Engine.EngineObject.Destroy(page)
  return picture
end

Game.PageWithLines = pageWithLines

local function save()
  local picture = pageWithLines()
  local path = PluginManager.Instance.sharePlugin:SaveImageToAlbum("Kite", picture:EncodeToPNG())
  Engine.EngineObject.Destroy(picture)
  Game.savedPath = path
  Game.title.Value = path and Game.texts.saved or Game.texts.notSaved
  note(path and ("saved " .. path) or "not saved")
end

local function toolbar(bundle)
  local corner = Native2dScreenUtil.GetScreenBottomLeft()
  local y = corner.y + 2.3
  local T = Zel_PainterV2.Painter.PaintType
  for i, p in ipairs(Palette) do
    local color = Color.New(p[2], p[3], p[4], 1)
    local swatch = GameKit.Button(bundle, "Pen_" .. p[1], "swatch", (i - 3.5) * 1.0, y, ButtonLayer, function()
      choose(p[1], T.DrawLine, color)
    end)
    swatch.Transform.LocalScale = Vector3.New(0.95, 0.95, 1)
    swatch:GetComponent(Engine.SpriteRenderer).Color = color
  end
  local row2 = corner.y + 1.1
  Game.lowerRow = { rainbow = true, eraser = true }
  GameKit.Button(bundle, "Pen_rainbow", "rainbow", -2.25, row2, ButtonLayer, function() choose("rainbow", T.DrawColorfulLine) end)
  GameKit.Button(bundle, "Pen_eraser", "eraser", -0.75, row2, ButtonLayer, function() choose("eraser", T.DrawLine) end)
  GameKit.Button(bundle, "Clear", "clear", 0.75, row2, ButtonLayer, function()
    Game.painter:ResetCanvas()
    GameKit.Play(Game.audio, Game.bundle, "pop")
    note("cleared")
  end)
  GameKit.Button(bundle, "Save", "save", 2.25, row2, ButtonLayer, save)
  Game.marker = GameKit.Sprite(bundle, "PenMarker", "swatch", 0, 0, 21)
  Game.marker.Transform.LocalScale = Vector3.New(0.3, 0.3, 1)
end

local function insideLines(on)
  local T = Zel_Painter.RenderTexturePainter.PaintType
  Game.masked.paintType = on and T.InsideLines or T.Free
  Game.linesLabel.Value = on and Game.texts.inside or Game.texts.anywhere
  note(on and "inside the lines" or "anywhere")
end

-- The rainbow pen's sparkles follow its tip over the page.
local function sparkle(drawing)
  local s = Game.sparkles
  if s == nil then return end
  local p = Game.camera:ScreenToWorldPoint(Engine.Input.MousePosition)
  local onPage = math.abs(p.x) < 2.8 and math.abs(p.y - 0.6) < 2.8
  if drawing and onPage and Game.pen == "rainbow" then
    s.Transform.Position = Vector3.New(p.x, p.y, 0)
    if not s.isPlaying then s:Play() end
  elseif s.isPlaying then
    s:Stop()
  end
end

function Game.Update()
  if Game.painter == nil then return end
  local drawing = Engine.Input.GetMouseButton(0)
  if drawing then
    -- Strokes outside the page (on the toolbar) paint nothing.
    Game.masked:Drawing(Engine.Input.MousePosition, Game.camera)
  else
    Game.masked:EndDraw()
  end
  sparkle(drawing)
end

-- Builds the game. `host` may carry `exit` (the back button).
function Game.Start(host)
  host = host or {}
  Game.log = {}
  Game.texts = GameKit.Texts(Texts)
  GameKit.LoadBundles(Bundles, function(b)
    Game.bundle = b[1]
    Game.camera, Game.audio = GameKit.Camera(Color.New(0.7, 0.88, 0.98, 1))
    GameKit.HideBanner()
    Game.canvas = GameKit.Canvas()
    Game.painter = page(b[1], b[2])
    Game.title = GameKit.Label(Game.canvas, "Title", Game.texts.title, 0, -110, 50)
    toolbar(b[1])
    choose("red", Zel_PainterV2.Painter.PaintType.DrawLine, Color.New(0.92, 0.27, 0.24, 1))
    local _, label = GameKit.TextButton(Game.canvas, "InsideLines", Game.texts.inside, 0, -215, 440, 92, 32, function()
      insideLines(Game.masked.paintType ~= Zel_Painter.RenderTexturePainter.PaintType.InsideLines)
    end, false, Color.New(0.95, 0.6, 0.25, 1))
    Game.linesLabel = label
    GameKit.Effect("sparkle", function(config)
      local go = Engine.GameObject.New("PenSparkles")
      Game.sparkles = go:AddComponent(Zel_Painter2D.Particle2DSystem)
      Game.sparkles.playOnStart = false
      Game.sparkles.SortingOrder = 25
      Game.sparkles.config = config
    end)
    if host.exit then
      GameKit.BackButton(Game.canvas, function() host.exit() end)
    end
    Game.input = Engine.GameObject.New("SpriteInput"):AddComponent(SpriteLayerInputManager)
    Game.input.layerMask = 2 ^ ButtonLayer
    UpdateBeat:Add(Game.Update)
    note("ready")
  end)
end

_G.Ch002 = Game
return Game
