-- The loading overlay's own script: it loads the bundle of the scene the app asked for, leads on to that scene,
-- then takes the overlay away. Meanwhile the kite bobs and the bar fills: towards most of its length while the
-- bundle loads, and the rest once it is there, so that a child sees the next game coming.
LoadingOverlay = {}

local Overlay = "[MainAppLoading]"

local function part(overlay, path, kind)
  local t = overlay.Transform:Find(path)
  return t and t.GameObject:GetComponent(kind)
end

local function leave(nextScene)
  if nextScene ~= "" then Engine.SceneManager.LoadScene(nextScene) end
  Engine.EngineObject.Destroy(Engine.GameObject.Find(Overlay))
end

-- Runs `done` once the bar is full; until then moves the bar towards `state.target` and bobs the kite. Returns
-- what stops it.
local function animate(overlay, state, done)
  local bar = part(overlay, "Progress/BarFill", Engine.Image)
  local kite = part(overlay, "Progress/Kite", Engine.RectTransform)
  local t = 0
  local function step(dt)
    t = t + (dt or 0)
    if bar ~= nil then
      bar.FillAmount = bar.FillAmount + (state.target - bar.FillAmount) * math.min(1, (dt or 0) * 8)
      if state.target >= 1 and bar.FillAmount > 0.98 then bar.FillAmount = 1 end
    end
    if kite ~= nil then kite.AnchoredPosition = Vector2.New(20 + math.sin(t * 2.5) * 10, 120 + math.sin(t * 5) * 14) end
    if state.target >= 1 and (bar == nil or bar.FillAmount >= 1) then
      UpdateBeat:Remove(step)
      done()
    end
  end
  UpdateBeat:Add(step)
  return function() UpdateBeat:Remove(step) end
end

function LoadingOverlay.Start()
  local store = SQLiteExtension.SQLite.Instance
  local nextScene = store:GetValue("mainapp", "nextAppSceneName", "")
  local bundle = store:GetValue("mainapp", "nextAppBundle", "")
  LuaFramework.Util.Log("LoadingOverlay: next scene " .. nextScene)
  local overlay = Engine.GameObject.Find(Overlay)
  if overlay == nil or bundle == "" then return leave(nextScene) end
  local state = { target = 0.8 }
  local stop = animate(overlay, state, function() leave(nextScene) end)
  LuaFramework.AssetBundleManager.Instance:LoadAsset(bundle, function() state.target = 1 end, function()
    stop()
    LuaFramework.Util.LogError("LoadingOverlay: " .. bundle .. " cannot be loaded; back home")
    store:SetValue("mainapp", "nextAppSceneName", "MainApp_MainPage")
    store:SetValue("mainapp", "nextAppBundle", "mainapp/mainapp_home.unity3d")
    leave("")
    Engine.SceneManager.LoadScene("MainApp_Loading")
  end)
end

return LoadingOverlay
