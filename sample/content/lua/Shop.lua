-- Shop: a menu with a pager of offers (drag or the arrows; it snaps to the nearest page and tells the menu),
-- a buy button that is greyed out while the offer is not affordable, a name field kept to one line, tooltips
-- on the offers and press animations on every button. Its Lua table is the global ShopMenu, which the
-- menu's template binds to by name.
--
--   Shop.open(parent)  Shop.close()  Shop.update(dt)
--   Shop.pressAnimations(root)   gives every ButtonAnimation under root its press and release clips

local CS = CS
local typeof = CS.typeof

local Shop = {}

local OFFERS = {
  { name = "Copper pot",   price = 80,  about = "Soups simmer evenly: +10 % soup sales." },
  { name = "Chef's knife", price = 150, about = "Chefs prepare vegetables twice as fast." },
  { name = "Wood oven",    price = 400, about = "Bakes breads and pies with a smoky crust." },
}
local LOADING_SECONDS = 0.6

local coins = 120
local owned = {}
local page = 0        -- the page shown, from 0
local menu            -- the menu's root object while open
local pager           -- its UIDragPage
local loading         -- its PanelLoadingTip
local loadingLeft = 0

ShopMenu = ShopMenu or {}

-- ---- press animations ----------------------------------------------------------------------------------------

local function scaleClip(name, from, to, seconds)
  local clip = CS.AnimationClip(name)
  for _, axis in ipairs({ "x", "y" }) do
    clip:SetCurve("", typeof(CS.Transform), "localScale." .. axis, CS.AnimationCurve.Linear(0, from, seconds, to))
  end
  return clip
end

local pressClip, releaseClip

function Shop.pressAnimations(root)
  pressClip = pressClip or scaleClip("press", 1, 0.92, 0.06)
  releaseClip = releaseClip or scaleClip("release", 0.92, 1, 0.1)
  local function visit(t)
    local animation = t.sceneObject:GetComponent(typeof(CS.ButtonAnimation))
    if animation then
      animation.DownAnimation = pressClip
      animation.UpAnimation = releaseClip
    end
    for i = 0, t.childCount - 1 do visit(t:GetChild(i)) end
  end
  visit(root.transform)
end

-- ---- the menu -------------------------------------------------------------------------------------------------

local function text(object) return object:GetComponent(typeof(CS.Text)) end

local function refresh()
  if menu == nil then return end
  local offer = OFFERS[page + 1]
  text(ShopMenu.coins).text = coins .. " coins"
  text(ShopMenu.pageText).text = string.format("%s  (%d / %d)", offer.name, page + 1, #OFFERS)
  for i, o in ipairs(OFFERS) do
    local price = menu.transform:Find("Panel/Pager/Pages/Page" .. i .. "/Price")
    text(price.sceneObject).text = owned[i] and "In your kitchen" or (o.price .. " coins")
  end
  local buy = ShopMenu.buy
  buy:GetComponent(typeof(CS.Button)).interactable = not owned[page + 1] and coins >= offer.price
  text(buy.transform:Find("Label").sceneObject).text = owned[page + 1] and "Owned" or ("Buy for " .. offer.price)
end

function ShopMenu:OnDragPageChange(index)
  page = index
  refresh()
end

function ShopMenu:OnPage(step)
  local target = math.max(0, math.min(#OFFERS - 1, page + tonumber(step)))
  pager:SetPageIndex(target)
  pager.pageIndex = target
  page = target
  refresh()
end

function ShopMenu:OnBuy()
  local offer = OFFERS[page + 1]
  if owned[page + 1] or coins < offer.price then return end
  coins = coins - offer.price
  owned[page + 1] = true
  CS.Log.Warning("Shop: bought " .. offer.name)
  refresh()
end

function ShopMenu:OnEarn()
  coins = coins + 40
  refresh()
end

function ShopMenu:OnClose() Shop.close() end

local function showTooltip(owner, words)
  local tip = ShopMenu.tooltip
  text(tip.transform:Find("Text").sceneObject).text = words
  local panel = menu.transform:Find("Panel")
  local at = panel:InverseTransformPoint(owner.transform.position)
  local rect = panel.rect
  tip.transform.anchoredPosition = CS.Vector2(at.x - rect.x, at.y - rect.y + 20)
  tip:SetActive(true)
  tip.transform:SetAsLastSibling()
end

local function hideTooltip()
  if ShopMenu.tooltip then ShopMenu.tooltip:SetActive(false) end
end

function Shop.open(parent)
  if menu ~= nil then return menu end
  local template = CS.AssetBundleManager.LoadABObj("prefabs/shop/ShopMenu", CS.ABRes_Type.Res_Prefab)
  menu = template:Instantiate(parent)
  Shop.pressAnimations(menu)
  local pagerObject = menu.transform:Find("Panel/Pager").sceneObject
  pager = pagerObject:GetComponent(typeof(CS.UIDragPage))
  page = pager.pageIndex
  loading = pagerObject:GetComponent(typeof(CS.PanelLoadingTip))
  -- The offers "arrive" after a moment, as they would from the game server.
  loading:BeginLoading()
  loadingLeft = LOADING_SECONDS
  for i, offer in ipairs(OFFERS) do
    local info = menu.transform:Find("Panel/Pager/Pages/Page" .. i .. "/Info").sceneObject
    info:GetComponent(typeof(CS.UIToptipEventHander)):SetCallBackHander({
      OnPointerDown = function(e) showTooltip(info, offer.about) end,
      OnPointerUp = function(e) hideTooltip() end,
      OnPointerExit = function(e) hideTooltip() end,
    })
  end
  local field = ShopMenu.nameField:GetComponent(typeof(CS.InputField))
  field.onEndEdit:AddListener(function(name)
    text(ShopMenu.title).text = name ~= "" and (name .. "'s shop") or CS.GameEngine.GetText("Shop")
  end)
  refresh()
  return menu
end

function Shop.isOpen() return menu ~= nil end

function Shop.close()
  if menu == nil then return end
  menu:SetActive(false)
  CS.EngineObject.Destroy(menu)
  menu, pager, loading = nil, nil, nil
end

function Shop.update(dt)
  if loading ~= nil and loadingLeft > 0 then
    loadingLeft = loadingLeft - dt
    if loadingLeft <= 0 then loading:EndLoading() end
  end
end

-- For checks: the coins the player has and the page shown.
function Shop.state() return coins, page end

return Shop
