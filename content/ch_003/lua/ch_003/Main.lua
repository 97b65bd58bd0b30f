-- Fruit sorting: drag each fruit into the basket of its colour. A right basket keeps the fruit with a cheerful
-- sound, a wrong one sends it back; when every fruit is sorted the round is won and the best time is kept.
local GameKit = require "Comm.GameKit"
local Character = require "Comm.Character"

local Game = {}
local BundlePath = "ch_003/ch_003_game.unity3d"
local Kinds = { "apple", "banana", "grapes" }
local BasketOf = { apple = "basket_red", banana = "basket_yellow", grapes = "basket_purple" }
local FruitLayer, BasketLayer = 8, 9
local Store = SQLiteExtension.SQLite.Instance

local Texts = {
  en = { title = "Sort the fruit!", won = "Well done!", best = "Best: %d s" },
  zh = { title = "水果分类！", won = "真棒！", best = "最快：%d 秒" },
}

local function note(text)
  Game.log[#Game.log + 1] = text
  LuaFramework.Util.Log("ch_003: " .. text)
end

local function sprite(name, spriteName, x, y, order, parent)
  return GameKit.Sprite(Game.bundle, name, spriteName, x, y, order, parent)
end

local function collider(go, w, h)
  go:AddComponent(Engine.BoxCollider2D).Size = Vector2.New(w, h)
end

local function sound(name) GameKit.Play(Game.audio, Game.bundle, name) end

-- Baskets sit on the bottom edge of any screen shape; their colliders are the drop targets.
local function baskets()
  local row = Engine.GameObject.New("Baskets")
  row:AddComponent(Native2dAnchor).position = Native2dAnchor.Position.BOTTOM
  Game.baskets = {}
  for i, kind in ipairs(Kinds) do
    local name = BasketOf[kind]
    local go = sprite(name, name, (i - 2) * 2.3, 1.1, 1, row)
    go.Transform.LocalScale = Vector3.New(0.85, 0.85, 1)
    go.Layer = BasketLayer
    collider(go, 2.56, 1.6)
    Game.baskets[name] = go
  end
end

local function onDrop(fruit, kind)
  return function(e)
    local target = e.pointerOnObject
    if target ~= nil and target.Name == BasketOf[kind] then
      Game.sorted = Game.sorted + 1
      note("sorted " .. fruit.Name)
      sound("yes")
      -- Into the basket: the fruit shrinks away there and cannot be picked up again.
      fruit:GetComponent(Zel_SpriteDrag.SpriteDrag).Enabled = false
      fruit:GetComponent(Engine.BoxCollider2D).Enabled = false
      -- Each fruit of a basket gets a place of its own in it, side by side.
      local inside = (Game.inBasket[target.Name] or 0) + 1
      Game.inBasket[target.Name] = inside
      local spot = target.Transform.Position
      Engine.TransformTweens.MoveTo(fruit.Transform, Vector3.New(spot.x + (inside - 1.5) * 0.8, spot.y + 0.2, 0), 0.2)
      Engine.TransformTweens.ScaleTo(fruit.Transform, Vector3.New(0.45, 0.45, 1), 0.3)
      if Game.sorted == #Game.fruit then Game.Win() end
    elseif target ~= nil then
      note("wrong basket for " .. fruit.Name)
      sound("no")
      fruit:GetComponent(Zel_SpriteDrag.SpriteDrag):ReturnToStart()
    else
      note("dropped " .. fruit.Name)
    end
  end
end

-- Six fruit, two of each kind, in a fixed shuffle so that every round plays the same way.
local Layout = { "banana", "apple", "grapes", "apple", "grapes", "banana" }

local function fruitRound()
  local area = Engine.GameObject.New("FruitArea")
  area:AddComponent(Native2dAnchor).position = Native2dAnchor.Position.CENTER
  Game.fruit = {}
  for i, kind in ipairs(Layout) do
    local x = ((i - 1) % 3 - 1) * 2.2
    local y = 2.2 - math.floor((i - 1) / 3) * 2.0
    local go = sprite(kind .. i, kind, x, y, 3, area)
    go.Layer = FruitLayer
    collider(go, 1.28, 1.28)
    local drag = go:AddComponent(Zel_SpriteDrag.SpriteDrag)
    drag.layerMask = 2 ^ FruitLayer
    drag.dropLayerMask = 2 ^ BasketLayer
    drag.returnSeconds = 0.25
    drag.onDrop:Add(onDrop(go, kind))
    Game.fruit[#Game.fruit + 1] = go
  end
end

function Game.Win()
  local seconds = math.floor(Engine.Time.TimeSinceStart - Game.startedAt + 0.5)
  local best = tonumber(Store:GetValue("ch_003", "best_seconds", "0")) or 0
  if best == 0 or seconds < best then
    best = seconds
    Store:SetValue("ch_003", "best_seconds", tostring(best))
  end
  GameKit.Count("ch_003", "rounds_won")
  Game.won = true
  note("won in " .. seconds .. " s, best " .. best .. " s")
  sound("win")
  Game.title.Value = Game.texts.won
  Game.best.Value = string.format(Game.texts.best, best)
  GameKit.Stars(Game.bundle, 3.3)
  Character.PlayOnce(Game.helper, "cheer", function(e) note("helper " .. e.Name) end)
  if Game.onWin then Game.onWin(seconds) end
end

-- Builds the game. `host` may carry `exit` (called by the back button) and `onWin`.
function Game.Start(host)
  host = host or {}
  Game.log, Game.sorted, Game.won, Game.onWin, Game.inBasket = {}, 0, false, host.onWin, {}
  Game.texts = GameKit.Texts(Texts)
  GameKit.LoadBundles({ BundlePath }, function(b)
    Game.bundle = b[1]
    Game.camera, Game.audio = GameKit.Camera()
    GameKit.HideBanner()
    Game.canvas = GameKit.Canvas()
    sprite("Meadow", "meadow", 0, 0, -10).Transform.LocalScale = Vector3.New(1.2, 1.2, 1)
    baskets()
    fruitRound()
    -- The helper chick watches from between the fruit and the baskets, and cheers the win.
    Game.helper = Character.Place(Game.bundle, "helper", 0, -4.0, 4, 0.75)
    Game.title = GameKit.Label(Game.canvas, "Title", Game.texts.title, 0, -110, 50)
    local best = tonumber(Store:GetValue("ch_003", "best_seconds", "0")) or 0
    Game.best = GameKit.Label(Game.canvas, "Best", best > 0 and string.format(Game.texts.best, best) or "", 0, -190, 36)
    if host.exit then
      GameKit.BackButton(Game.canvas, function() host.exit() end)
    end
    Game.input = Engine.GameObject.New("SpriteInput"):AddComponent(SpriteLayerInputManager)
    Game.input.layerMask = 2 ^ FruitLayer + 2 ^ BasketLayer
    Game.startedAt = Engine.Time.TimeSinceStart
    note("ready")
  end)
end

_G.Ch003 = Game
return Game
