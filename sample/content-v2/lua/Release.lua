-- Release: what this release of the sample's content adds to the game. Release 2 (downloaded from the
-- content server as an update) shows a "What's new" card, from a template of its own bundle
-- (prefabs.whatsnew.ab) that release 1 does not have; its Close button puts it away.

local CS = CS

local Release = { version = 2 }

function Release.build()
  local template = CS.AssetBundleManager.LoadABObj("prefabs/whatsnew/WhatsNew", CS.ABRes_Type.Res_Prefab)
  if template == nil then
    CS.Log.Warning("Release: the template WhatsNew is missing from prefabs.whatsnew.ab")
    return nil
  end
  local card = template:Instantiate()
  CS.Log.Warning("Release: release " .. Release.version .. " is running")
  local close = card.transform:Find("Card/Close"):GetComponent(CS.typeof(CS.Button))
  close.onClick:AddListener(function() card.transform:Find("Card").sceneObject:SetActive(false) end)
  return card
end

return Release
