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

function GameKit.Camera(background)
  local go = Engine.GameObject.New("Main Camera")
  go.Tag = "MainCamera"
  go.Transform.Position = Vector3.New(0, 0, -10)
  -- Fields must be in place before the fitting wakes, so the object wakes after they are set.
  go:SetActive(false)
  local cam = go:AddComponent(Engine.Camera)
  cam.BackgroundColor = background or Color.New(0.55, 0.8, 0.98, 1)
  local fit = go:AddComponent(Native2dCamera2DSetting)
  fit.designWidth = 720
  fit.designHeight = 1280
  fit.fixType = Native2dCamera2DSetting.FixType.FixWidth
  go:SetActive(true)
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
  canvas:AddComponent(Engine.GraphicRaycaster)
  return canvas
end

-- An interface element placed from the top centre of the canvas.
function GameKit.Element(canvas, name, kind, x, y, w, h)
  local go = Engine.GameObject.New(name)
  local rt = go:AddComponent(Engine.RectTransform)
  rt:SetParent(canvas.Transform, false)
  rt.AnchorMin = Vector2.New(0.5, 1)
  rt.AnchorMax = Vector2.New(0.5, 1)
  rt.SizeDelta = Vector2.New(w, h)
  rt.AnchoredPosition = Vector2.New(x, y)
  return go:AddComponent(kind)
end

function GameKit.Label(canvas, name, text, x, y, size, color)
  local t = GameKit.Element(canvas, name, Engine.Text, x, y, 680, size * 2)
  t.Font = LuaFramework.Util.GetDefaultFont()
  t.FontSize = size
  t.Alignment = Engine.TextAnchor.MiddleCenter
  t.Color = color or Color.New(0.25, 0.16, 0.1, 1)
  t.Value = text
  return t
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
