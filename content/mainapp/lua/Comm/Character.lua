-- Bone-animated characters of the packs (the skeletal editor's files NAME_ske, NAME_tex in a bundle): placing one
-- in the world, making it tappable, and playing a one-off animation that fades back to its idle loop.
local Character = {}

-- Places the first armature of `dataName` at (x, y) under `parent`, drawn at sorting order `order`.
function Character.Place(bundle, dataName, x, y, order, scale, parent)
  local armature = Zel_Bones2D.Armature.Create(bundle, dataName, nil, parent and parent.Transform or nil)
  local go = armature.GameObject
  go.Transform.LocalPosition = Vector3.New(x, y, 0)
  if scale then go.Transform.LocalScale = Vector3.New(scale, scale, 1) end
  go:GetComponent(Zel_Bones2D.SpriteMesh).SortingOrder = order or 0
  return armature
end

-- Taps on the character (where it is drawn, on sprite layer `layer`) call `onTap`.
function Character.Tappable(armature, layer, onTap)
  local go = armature.GameObject
  go.Layer = layer
  local mesh = armature:EnsureMesh()
  local box = go:AddComponent(Engine.BoxCollider2D)
  box.Size = Vector2.New(mesh.Max.x - mesh.Min.x, mesh.Max.y - mesh.Min.y)
  box.Offset = Vector2.New((mesh.Max.x + mesh.Min.x) / 2, (mesh.Max.y + mesh.Min.y) / 2)
  local touch = go:AddComponent(SpriteTouch)
  touch.layerMask = 2 ^ layer
  touch.onClick:Add(function() onTap(armature) end)
end

-- Plays `name` once (fading in), then fades back into the loop it came from; `onEvent` hears its frame events.
function Character.PlayOnce(armature, name, onEvent)
  local back = armature.CurrentAnimation
  if back == name then back = "idle" end
  armature:RemoveEventListeners("complete")
  armature:RemoveEventListeners("frameEvent")
  if onEvent then armature:AddEventListener("frameEvent", onEvent) end
  armature:AddEventListener("complete", function(e)
    if e.Animation == name and back ~= nil then armature:FadeIn(back, 0.2) end
  end)
  armature:FadeIn(name, -1)
end

return Character
