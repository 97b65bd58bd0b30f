-- What every mini game builds its screen from: a camera fitted to the 720-wide design, an interface canvas,
-- labels in the app's font, sprites from a loaded bundle, sounds, and the texts of the system language.
local GameKit = {}

-- The languages the app speaks: Chinese systems get the Chinese texts, every other one the English.
function GameKit.Lang()
  local lang = tostring(Engine.Application.SystemLanguage)
  if lang:find("Chinese") then return "zh" end
  return "en"
end

function GameKit.Texts(byLang) return byLang[GameKit.Lang()] or byLang.en end

-- The 720x1280 design fits inside any screen: one taller than 9:16 shows the whole width and more above and
-- below, a wider one the whole height and more at the sides. The camera and the canvas scale alike (a canvas unit
-- is a world pixel), so an element placed at a world position stays on its sprite on every screen shape.
function GameKit.FitsWidth() return Engine.Screen.Width * 1280 <= Engine.Screen.Height * 720 end

-- The design leaves its bottom strip to a banner: one 320x50 banner across its 720 pixels. With a banner of
-- `banner` screen pixels up at the bottom, the rest of the design must stay above it; where the fit above would
-- not keep it there (a wide screen, whose fit is by the height), the design is drawn smaller, its top at the top of
-- the screen. `GameKit.view` is what the camera shows: the world point at the centre of the screen and the screen
-- pixels of a design pixel.
local BannerStrip = 720 * 50 / 320
GameKit.view = { x = 0, y = 0, scale = 1, aboveBanner = false }

local function viewAbove(banner)
  local w, h = Engine.Screen.Width, Engine.Screen.Height
  local scale = GameKit.FitsWidth() and w / 720 or h / 1280
  local top = (h - 1280 * scale) / 2
  local view = { x = 0, y = 0, scale = scale, aboveBanner = false }
  if banner == nil or banner <= 0 or banner >= h then return view end
  local room = h - banner
  -- A pixel's rounding of the banner's height is no reason to redraw the design.
  if top + (1280 - BannerStrip) * scale <= room + 1 then return view end
  local s = math.min(scale, room / (1280 - BannerStrip))
  local t = math.min(top, room - (1280 - BannerStrip) * s)
  -- The design's top edge (6.4 units above its centre) lies t pixels below the top of the screen.
  view.scale = s
  view.y = 6.4 + t / (100 * s) - h / (200 * s)
  view.aboveBanner = true
  return view
end

-- The camera of a screen; `banner` (screen pixels, for a screen that shows the banner) keeps the design above it.
function GameKit.Camera(background, banner)
  local go = Engine.GameObject.New("Main Camera")
  go.Tag = "MainCamera"
  go.Transform.Position = Vector3.New(0, 0, -10)
  -- Fields must be in place before the fitting wakes, so the object wakes after they are set.
  go:SetActive(false)
  local cam = go:AddComponent(Engine.Camera)
  cam.BackgroundColor = background or Color.New(0.55, 0.8, 0.98, 1)
  cam.OrthographicSize = 6.4
  local fit = go:AddComponent(Native2dCamera2DSetting)
  fit.designWidth = 720
  fit.designHeight = 1280
  fit.fixType = GameKit.FitsWidth() and Native2dCamera2DSetting.FixType.FixWidth or Native2dCamera2DSetting.FixType.FixHeight
  go:SetActive(true)
  GameKit.view = viewAbove(banner)
  if GameKit.view.aboveBanner then
    cam.OrthographicSize = Engine.Screen.Height / (200 * GameKit.view.scale)
    go.Transform.Position = Vector3.New(GameKit.view.x, GameKit.view.y, -10)
  end
  return cam, go:AddComponent(Engine.AudioSource)
end

function GameKit.Canvas(name)
  if Engine.EventSystem.Current == nil then
    Engine.GameObject.New("EventSystem"):AddComponent(Engine.EventSystem)
  end
  local canvas = Engine.GameObject.New(name or "GameCanvas")
  canvas:AddComponent(Engine.Canvas)
  local scaler = canvas:AddComponent(Engine.CanvasScaler)
  scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2.New(720, 1280)
  scaler.MatchWidthOrHeight = GameKit.FitsWidth() and 0 or 1
  if GameKit.view.aboveBanner then
    -- Drawn smaller above a banner: a canvas unit stays a world pixel.
    scaler.ReferenceResolution = Vector2.New(720, Engine.Screen.Height / GameKit.view.scale)
    scaler.MatchWidthOrHeight = 1
  end
  canvas:AddComponent(Engine.GraphicRaycaster)
  return canvas
end

-- An interface element placed from the top centre of the canvas, or, with `atWorld`, at the world position
-- (x, y) in units (the centre of the screen is the origin).
function GameKit.Element(canvas, name, kind, x, y, w, h, atWorld)
  local go = Engine.GameObject.New(name)
  local rt = go:AddComponent(Engine.RectTransform)
  rt:SetParent(canvas.Transform, false)
  local anchor = atWorld and Vector2.New(0.5, 0.5) or Vector2.New(0.5, 1)
  rt.AnchorMin = anchor
  rt.AnchorMax = anchor
  rt.SizeDelta = Vector2.New(w, h)
  rt.AnchoredPosition = atWorld and Vector2.New((x - GameKit.view.x) * 100, (y - GameKit.view.y) * 100) or Vector2.New(x, y)
  return go:AddComponent(kind)
end

local function text(t, value, size, color)
  t.Font = LuaFramework.Util.GetDefaultFont()
  t.FontSize = size
  t.Alignment = Engine.TextAnchor.MiddleCenter
  t.Color = color or Color.New(0.25, 0.16, 0.1, 1)
  t.Value = value
  -- A label is not a target: it must not take the touch of the button or sprite it lies over.
  t.RaycastTarget = false
  return t
end

-- A label from the top centre of the canvas (x, y in canvas units).
function GameKit.Label(canvas, name, value, x, y, size, color)
  return text(GameKit.Element(canvas, name, Engine.Text, x, y, 680, size * 2), value, size, color)
end

-- A label at a world position (units), to sit with the sprites around it.
function GameKit.LabelAt(canvas, name, value, x, y, size, color)
  return text(GameKit.Element(canvas, name, Engine.Text, x, y, 680, size * 2, true), value, size, color)
end

-- A button drawn by the interface: a coloured square with a label, `onTap` on a click. From the top centre of the
-- canvas, or at a world position with `atWorld`.
function GameKit.TextButton(canvas, name, value, x, y, w, h, size, onTap, atWorld, colour)
  local back = GameKit.Element(canvas, name, Engine.Image, x, y, w, h, atWorld)
  back.Color = colour or Color.New(0.3, 0.6, 0.95, 1)
  local go = Engine.GameObject.New(name .. "Label")
  local rt = go:AddComponent(Engine.RectTransform)
  rt:SetParent(back.Transform, false)
  rt.AnchorMin = Vector2.New(0, 0)
  rt.AnchorMax = Vector2.New(1, 1)
  rt.SizeDelta = Vector2.New(0, 0)
  local label = text(go:AddComponent(Engine.Text), value, size, Color.New(1, 1, 1, 1))
  EventTriggerListener.Get(back.GameObject).onClick = function() onTap() end
  return back, label
end

-- The way home of a game, in the top left corner of any screen: big enough for a child's finger.
function GameKit.BackButton(canvas, onTap)
  local button, label = GameKit.TextButton(canvas, "Back", "◀", 0, 0, 104, 104, 64, onTap)
  local rt = button.RectTransform
  rt.AnchorMin = Vector2.New(0, 1)
  rt.AnchorMax = Vector2.New(0, 1)
  rt.AnchoredPosition = Vector2.New(70, -80)
  return button, label
end

-- A sprite of `bundle` (asset "sprite_" .. name) at a local position under `parent`.
function GameKit.Sprite(bundle, objectName, spriteName, x, y, order, parent)
  local go = Engine.GameObject.New(objectName)
  if parent then go.Transform:SetParent(parent.Transform, false) end
  local r = go:AddComponent(Engine.SpriteRenderer)
  r.Sprite = bundle:LoadAsset("sprite_" .. spriteName)
  r.SortingOrder = order or 0
  go.Transform.LocalPosition = Vector3.New(x, y, 0)
  return go, r
end

-- A tappable sprite button on `layer`: `onTap` runs on a click.
function GameKit.Button(bundle, objectName, spriteName, x, y, layer, onTap, parent)
  local go = GameKit.Sprite(bundle, objectName, spriteName, x, y, 20, parent)
  go.Layer = layer
  local size = go:GetComponent(Engine.SpriteRenderer).Sprite.Bounds.Size
  go:AddComponent(Engine.BoxCollider2D).Size = Vector2.New(size.x, size.y)
  local touch = go:AddComponent(SpriteTouch)
  touch.layerMask = 2 ^ layer
  touch.onClick:Add(function() onTap(go) end)
  return go
end

function GameKit.Play(audio, bundle, clipName)
  local clip = bundle:LoadAsset(clipName)
  if clip ~= nil and audio ~= nil then audio:PlayOneShot(clip) end
end

-- The effects the games share, particle files of the main app's effects bundle: "stars", "confetti" and "sparkle".
GameKit.EffectsBundle = "mainapp/mainapp_fx.unity3d"
local effects = {}

-- Hands `done` the particle config of effect `name`, read once (again after a bundle unload took its picture).
function GameKit.Effect(name, done)
  local known = effects[name]
  if known ~= nil and known.texture ~= nil then return done(known) end
  LuaFramework.AssetBundleManager.Instance:LoadAsset(GameKit.EffectsBundle, function(bundle)
    effects[name] = Zel_Painter2D.Particle2DConfig.Load(bundle, name)
    done(effects[name])
  end, function()
    LuaFramework.Util.LogError("GameKit: " .. GameKit.EffectsBundle .. " cannot be loaded")
  end)
end

-- Five stars grow in a row at height y, gold stars burst up from them and confetti falls over the whole screen:
-- the celebration of a finished game.
function GameKit.Stars(bundle, y)
  for i = 1, 5 do
    local star = GameKit.Sprite(bundle, "Star" .. i, "star", (i - 3) * 1.3, y, 30)
    star.Transform.LocalScale = Vector3.New(0.1, 0.1, 1)
    Engine.TransformTweens.ScaleTo(star.Transform, Vector3.New(1, 1, 1), 0.2 + i * 0.08)
  end
  GameKit.Effect("stars", function(config)
    Zel_Painter2D.Particle2DSystem.PlayAt(config, Vector3.New(0, y, 0), 40):Burst(40)
  end)
  GameKit.Effect("confetti", function(config)
    local top = Native2dScreenUtil.GetScreenTopCenter()
    Zel_Painter2D.Particle2DSystem.PlayAt(config, Vector3.New(0, top.y + 0.3, 0), 41)
  end)
end

-- Loads bundles in order and hands them to `done` as one list; a bundle that does not load is logged.
function GameKit.LoadBundles(paths, done)
  local loaded = {}
  local function step(i)
    if i > #paths then return done(loaded) end
    LuaFramework.AssetBundleManager.Instance:LoadAsset(paths[i], function(bundle)
      loaded[i] = bundle
      step(i + 1)
    end, function()
      LuaFramework.Util.LogError("GameKit: " .. paths[i] .. " cannot be loaded")
    end)
  end
  step(1)
end

-- A game has the whole screen: the home's banner goes while it runs.
function GameKit.HideBanner()
  PluginManager.Instance.adsPlugin:RemoveAd(AdType.AdTypeBannerAds)
end

-- A counter in the key-value store, table `app`.
function GameKit.Count(app, key)
  local store = SQLiteExtension.SQLite.Instance
  local n = (tonumber(store:GetValue(app, key, "0")) or 0) + 1
  store:SetValue(app, key, tostring(n))
  return n
end

return GameKit
