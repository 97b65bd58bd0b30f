-- Entry of the main app: the host runs this file and then calls Main(). Main() leads to the home scene; the home
-- builds itself whenever that scene loads (after the launch, and each time the loading page brings the app back).
local Define = require "Comm.Define"
local Home = require "Comm.Home"

local Main = {}

function Main.Start()
  LuaFramework.Util.Log("mainapp: started (content " .. Define.ContentVersion .. "), " .. Define.HomeScene .. " comes next")
  -- Coming back through the loading page, its overlay loads the home scene; after the launch, this does.
  if Engine.SceneManager.GetActiveScene().Name ~= Define.LoadingScene then
    LuaFramework.AssetBundleManager.Instance:LoadAsset(Define.HomeBundle, function()
      Engine.SceneManager.LoadScene(Define.HomeScene)
    end, function()
      LuaFramework.Util.LogError("mainapp: " .. Define.HomeBundle .. " cannot be loaded")
    end)
  end
end

-- The host calls this after every scene load.
_G.OnLevelWasLoaded = function(sceneName)
  if sceneName == Define.HomeScene then Home.Build() end
end

_G.Main = function()
  Main.Start()
end

return Main
