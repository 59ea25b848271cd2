-- MapLabels: name labels over the chefs on the map. The labels live on an overlay canvas and follow their
-- chef's screen position every frame; their holder's ScaleWithCamera makes them grow and shrink with 60 % of
-- the map camera's zoom, so they stay readable without covering the map when zoomed in.

local CS = CS
local typeof = CS.typeof

local MapLabels = {}

local HEAD = CS.Vector3(0, 0.55, 0)   -- world units above a chef's centre

local canvas
local labels = {}   -- { transform of the label, transform it follows }

function MapLabels.start(dining)
  local template = CS.AssetBundleManager.LoadABObj("prefabs/maplabels/MapLabels", CS.ABRes_Type.Res_Prefab)
  canvas = template:Instantiate()
  local holder = canvas.transform:Find("Labels")
  local labelTemplate = CS.AssetBundleManager.LoadABObj("prefabs/maplabels/MapLabel", CS.ABRes_Type.Res_Prefab)
  labels = {}
  local kitchen = dining.transform:Find("Kitchen")
  local n = 0
  for i = 0, kitchen.childCount - 1 do
    local t = kitchen:GetChild(i)
    if t.name:sub(1, 4) == "Chef" then
      n = n + 1
      local label = labelTemplate:Instantiate(holder)
      label.transform:Find("Text").sceneObject:GetComponent(typeof(CS.Text)).text = "Chef " .. n
      labels[#labels + 1] = { label = label.transform, target = t }
    end
  end
  holder.sceneObject:GetComponent(typeof(CS.ScaleWithCamera)):UpdateAllChildScale()
  MapLabels.update()
  return canvas
end

function MapLabels.update()
  local camera = CS.Camera.main
  if camera == nil then return end
  for _, l in ipairs(labels) do
    local p = camera:WorldToScreenPoint(l.target.position + HEAD)
    l.label.anchoredPosition = CS.Vector2(p.x, p.y)
  end
end

return MapLabels
