-- The loading overlay's own script: it loads the bundle of the scene the app asked for, leads on to that scene,
-- then takes the overlay away.
LoadingOverlay = {}

local function leave(nextScene)
  if nextScene ~= "" then Engine.SceneManager.LoadScene(nextScene) end
  Engine.EngineObject.Destroy(Engine.GameObject.Find("[MainAppLoading]"))
end

function LoadingOverlay.Start()
  local store = SQLiteExtension.SQLite.Instance
  local nextScene = store:GetValue("mainapp", "nextAppSceneName", "")
  local bundle = store:GetValue("mainapp", "nextAppBundle", "")
  LuaFramework.Util.Log("LoadingOverlay: next scene " .. nextScene)
  if bundle == "" then return leave(nextScene) end
  LuaFramework.AssetBundleManager.Instance:LoadAsset(bundle, function() leave(nextScene) end, function()
    LuaFramework.Util.LogError("LoadingOverlay: " .. bundle .. " cannot be loaded; back home")
    store:SetValue("mainapp", "nextAppSceneName", "MainApp_MainPage")
    store:SetValue("mainapp", "nextAppBundle", "mainapp/mainapp_home.unity3d")
    leave("")
    Engine.SceneManager.LoadScene("MainApp_Loading")
  end)
end

return LoadingOverlay
