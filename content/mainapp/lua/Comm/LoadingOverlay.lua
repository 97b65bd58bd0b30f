-- The loading overlay's own script: it leads on to the scene the app asked for, then takes the overlay away.
LoadingOverlay = {}

function LoadingOverlay.Start()
  local nextScene = SQLiteExtension.SQLite.Instance:GetValue("mainapp", "nextAppSceneName", "")
  LuaFramework.Util.Log("LoadingOverlay: next scene " .. nextScene)
  if nextScene ~= "" then Engine.SceneManager.LoadScene(nextScene) end
  Engine.EngineObject.Destroy(Engine.GameObject.Find("[MainAppLoading]"))
end

return LoadingOverlay
