-- The home's mascot: a chick beside the tiles that breathes and blinks, and waves when tapped.
local Character = require "Comm.Character"

local Mascot = {}

function Mascot.Build(bundle, layer, note)
  local chick = Character.Place(bundle, "mascot", 2.45, -4.1, 25, 0.8)
  Character.Tappable(chick, layer, function()
    note("mascot waves")
    Character.PlayOnce(chick, "wave", function(e) note("mascot event " .. e.Name) end)
  end)
  Mascot.chick = chick
  note("mascot " .. chick.CurrentAnimation)
  return chick
end

return Mascot
