-- Effects: the coin panel at the right of the dining room (templates CoinPanel and FlyingCoin of
-- prefabs.effects.ab).
--
-- "Collect coins" pops a handful of coins from the button, flies them to the coin counter (ItemFlyTo) and,
-- as each lands, counts the total up (UIGradualUpdate, the coin icon swells) and fills the storage gauge,
-- whose colour runs from green through white to orange as it fills (UIStorageColorControl). The last coin
-- sets off a burst of sparks (UISimpleParticle1). Faint coins keep drifting down behind the panel
-- (UIElementFlysEffect). The language button switches every label between English and Persian.

local CS = CS
local Language = require("Language")

local Effects = {}

local COINS_PER_COLLECT = 5
local COIN_VALUE = 10
local STORAGE_PER_COIN = 4
local STORAGE_CAPACITY = 100

local function find(root, path, component)
  local t = root.transform:Find(path)
  if t == nil then error("CoinPanel has no " .. path) end
  if component then return t.sceneObject:GetComponent(CS.typeof(component)) end
  return t.sceneObject
end

-- Builds the panel; returns its root object (the caller destroys it on restart).
function Effects.build()
  local template = CS.AssetBundleManager.LoadABObj("prefabs/effects/CoinPanel", CS.ABRes_Type.Res_Prefab)
  if template == nil then error("the template CoinPanel is missing from prefabs.effects.ab") end
  local root = template:Instantiate()

  local coinTemplate = CS.AssetBundleManager.LoadABObj("prefabs/effects/FlyingCoin", CS.ABRes_Type.Res_Prefab)
  if coinTemplate == nil then error("the template FlyingCoin is missing from prefabs.effects.ab") end
  local icon = find(root, "Panel/CoinIcon")
  local counter = find(root, "Panel/CoinCount", CS.UIGradualUpdate)
  local storage = find(root, "Panel/StorageBar/Amount", CS.UIGradualUpdate)
  local burst = find(root, "Panel/CoinIcon/Burst", CS.UISimpleParticle1)
  local collect = find(root, "Panel/Collect")
  local labels = {
    storage = find(root, "Panel/StorageLabel", CS.Text),
    greeting = find(root, "Panel/Greeting", CS.Text),
    collect = find(root, "Panel/Collect/Label", CS.Text),
    switchLanguage = find(root, "Panel/Language/Label", CS.Text),
  }

  local coins, stored, inFlight = 0, 0, 0
  counter:UpdateNumTo(0, 0, false)
  storage:UpdateNumTo(0, STORAGE_CAPACITY, false)

  local function showTexts()
    for key, text in pairs(labels) do
      if text then Language.SetLabel(text, key) end
    end
  end
  showTexts()
  Language.OnChanged(showTexts)

  local function landed(coin)
    coin:SetActive(false)
    CS.EngineObject.Destroy(coin)
    inFlight = inFlight - 1
    coins = coins + COIN_VALUE
    counter:UpdateNumTo(coins, 0, true)
    stored = stored + STORAGE_PER_COIN
    if stored > STORAGE_CAPACITY then
      stored = 0
      storage:UpdateNumTo(0, STORAGE_CAPACITY, false)
    else
      storage:UpdateNumTo(stored, STORAGE_CAPACITY, true)
    end
    if inFlight == 0 then burst:Launch() end
  end

  local function collectCoins()
    local from = collect.transform.position
    local to = icon.transform.position
    for i = 1, COINS_PER_COLLECT do
      local coin = coinTemplate:Instantiate(root.transform)
      local fly = coin:GetComponent(CS.typeof(CS.ItemFlyTo))
      local start = CS.Vector3(from.x + (i - 3) * 30, from.y + 20, 0)
      -- Each coin pops up, waits a little longer than the one before, then speeds to the counter.
      fly:Fly(start, to, true, { popHeight = 40, popStayDuration = 0.1 + i * 0.08, flySpeed = 150, flySpeedAcc = 1800 })
      fly:SetOnEndHander(function() landed(coin) end)
      inFlight = inFlight + 1
    end
  end

  collect:GetComponent(CS.typeof(CS.Button)).onClick:AddListener(collectCoins)
  find(root, "Panel/Language", CS.Button).onClick:AddListener(function() Language.Toggle() end)
  return root
end

return Effects
