-- Entry of the main app: the host runs this file and then calls Main().
local Main = {}

function Main.Start()
  print("mainapp: started")
end

_G.Main = function()
  Main.Start()
end

return Main
