-- A small drag-and-drop game built from the host's sprite input and screen layout components:
-- drag the fruit into the basket; dropped anywhere else it glides back. Nine markers sit on the
-- screen's edges and corners whatever the screen's shape, and the reset button puts the fruit back.
local Game = { log = {}, score = 0 }
DragDrop = Game

local function note(text)
  Game.log[#Game.log + 1] = text
  LuaFramework.Util.Log("drag-drop: " .. text)
end

-- A coloured square of `size` units, with a collider that covers it.
local function square(name, color, x, y, size, order)
  local go = Engine.GameObject.New(name)
  local r = go:AddComponent(Engine.SpriteRenderer)
  r.Sprite = Engine.Sprite.Create(Engine.Texture2D.WhiteTexture) -- 4 pixels: 0.04 units
  r.Color = color
  r.SortingOrder = order or 0
  go.Transform.Position = Vector3.New(x, y, 0)
  go.Transform.LocalScale = Vector3.New(size * 25, size * 25, 1)
  go:AddComponent(Engine.BoxCollider2D).Size = Vector2.New(0.04, 0.04)
  return go
end

local function camera()
  local go = Engine.GameObject.New("Main Camera")
  go.Tag = "MainCamera"
  go.Transform.Position = Vector3.New(0, 0, -10)
  -- Fields must be in place before the setting wakes, so the object wakes after they are set.
  go:SetActive(false)
  local cam = go:AddComponent(Engine.Camera)
  cam.BackgroundColor = Color.New(0.12, 0.16, 0.26, 1)
  local fit = go:AddComponent(Native2dCamera2DSetting)
  fit.designWidth = 720
  fit.designHeight = 1280
  fit.fixType = Native2dCamera2DSetting.FixType.FixWidth
  go:SetActive(true)
  return cam
end

-- The nine markers, in the order of the anchor positions, each its own colour.
Game.markerColors = {
  { 1, 1, 1 }, { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 }, { 1, 1, 0 },
  { 1, 0, 1 }, { 0, 1, 1 }, { 1, 0.5, 0 }, { 0.5, 0, 1 },
}

local function markers()
  local P = Native2dAnchor.Position
  local order = { P.CENTER, P.TOP, P.BOTTOM, P.LEFT, P.RIGHT, P.TOP_LEFT, P.TOP_RIGHT, P.BOTTOM_LEFT, P.BOTTOM_RIGHT }
  for i, position in ipairs(order) do
    local c = Game.markerColors[i]
    local go = square("Marker" .. (i - 1), Color.New(c[1], c[2], c[3], 1), 0, 0, 1, 1)
    go.Layer = 9 -- markers are not drop targets and not draggable
    go:AddComponent(Native2dAnchor).position = position
  end
end

-- An interface element under the canvas, placed from the canvas's top left corner.
local function element(canvas, name, kind, x, y, w, h)
  local go = Engine.GameObject.New(name)
  local rt = go:AddComponent(Engine.RectTransform)
  rt:SetParent(canvas.Transform, false)
  rt.AnchorMin = Vector2.New(0, 1)
  rt.AnchorMax = Vector2.New(0, 1)
  rt.SizeDelta = Vector2.New(w, h)
  rt.AnchoredPosition = Vector2.New(x, y)
  return go:AddComponent(kind)
end

-- A hint button and the score, on an interface canvas over the sprites. A press on the button is the
-- interface's: the sprite input leaves it alone.
local function panel()
  Engine.GameObject.New("EventSystem"):AddComponent(Engine.EventSystem)
  local canvas = Engine.GameObject.New("Canvas")
  canvas:AddComponent(Engine.Canvas)
  local scaler = canvas:AddComponent(Engine.CanvasScaler)
  scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2.New(720, 1280)
  canvas:AddComponent(Engine.GraphicRaycaster)

  local hint = element(canvas, "Hint", Engine.Image, 120, -200, 160, 80)
  hint.Color = Color.New(0.3, 0.5, 0.9, 1)
  EventTriggerListener.Get(hint.GameObject).onClick = function(go, eventData)
    note("hint: drag the fruit into the " .. Engine.GameObject.Find("Basket").Name)
  end

  Game.scoreText = element(canvas, "Score", Engine.Text, 360, -200, 300, 80)
  Game.scoreText.Font = LuaFramework.Util.GetDefaultFont()
  Game.scoreText.FontSize = 40
  Game.scoreText.Alignment = Engine.TextAnchor.MiddleCenter
  Game.scoreText.Value = "0"
end

function Main()
  camera()
  markers()
  panel()

  local basket = square("Basket", Color.New(0.55, 0.35, 0.15, 1), 0, -3, 2, 0)
  basket.Layer = 8
  Game.fruit = square("Fruit", Color.New(0.9, 0.1, 0.2, 1), 0, 3, 0.8, 2)

  local drag = Game.fruit:AddComponent(Zel_SpriteDrag.SpriteDrag)
  drag.dropLayerMask = 256 -- layer 8: the basket
  drag.returnSeconds = 0.25
  drag.onDragBegin:Add(function(e) note("picked up " .. e.pressObject.Name) end)
  drag.onDrop:Add(function(e)
    if e.pointerOnObject ~= nil and e.pointerOnObject.Name == "Basket" then
      Game.score = Game.score + 1
      Game.scoreText.Value = tostring(Game.score)
      note("in the basket")
    else
      note("missed, back it goes")
    end
  end)

  -- The reset button, a little in from the bottom right corner on any screen, answers a tap of its own;
  -- the layer manager hears taps on empty space.
  local corner = Native2dScreenUtil.GetScreenBottomRight()
  local reset = square("Reset", Color.New(0.2, 0.7, 0.3, 1), corner.x - 1.1, corner.y + 0.9, 0.8, 0)
  reset.Layer = 10
  local touch = reset:AddComponent(SpriteTouch)
  touch.layerMask = 1024
  touch.onClick:Add(function()
    Game.fruit.Transform.Position = Vector3.New(0, 3, 0)
    note("reset")
  end)

  local input = Engine.GameObject.New("SpriteInput"):AddComponent(SpriteLayerInputManager)
  input.layerMask = 1 + 256 + 1024 -- the fruit, the basket and the button: a press on any is no tap on nothing
  input.OnClickNone:Add(function(e) note("tap on nothing") end)
  note("ready")
end
