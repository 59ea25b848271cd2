-- ChefMenu: the menu a tap on a chef opens (template ChefMenu of bundle prefabs.chefmenu.ab).
--
-- The template's root carries a MenuBase bound to the global table ChefMenu (this module) and a UIMenuFade
-- that fades the menu in over a black mask, growing it from 85 % (clip ChefMenuIn) and shrinking it as it goes
-- (ChefMenuOut). Its elements are exported into the table by name (title, status,
-- soup, bread, onBreak, speed, closeButton; beside the functions, so no name is used twice) and call the table's functions: a click on Soup calls
-- ChefMenu:OnCook("soup"), the toggle ChefMenu:OnBreak("chef", on), the slider ChefMenu:OnSpeed("1.25"),
-- the close button and the mask ChefMenu:OnClose("button") and ChefMenu:OnClose("mask").
--
-- The menu is built once, on its first opening, and then shown again with Display(true); closing fades it
-- out and hides it once the fade has ended.

local CS = CS

-- The menu's table must be a global before its template is instantiated.
ChefMenu = {}
local M = ChefMenu

local TEMPLATE = "prefabs/chefmenu/ChefMenu"
local BUTTON = "prefabs/chefmenu/ChefButton"
local LAYER = "prefabs/chefmenu/Menus"

local parent      -- the transform the menu opens under: a canvas drawn above the rest of the HUD and the map's line
local fade        -- the menu's UIMenuFade, once built
local chef = "Chef"
local state = { dish = nil, onBreak = false, speed = 1 }

local function textOf(object)
  return object:GetComponent(CS.typeof(CS.Text))
end

local function load(path)
  local template = CS.AssetBundleManager.LoadABObj(path, CS.ABRes_Type.Res_Prefab)
  if template == nil then error("the template " .. path .. " is missing from its bundle") end
  return template
end

local function showStatus()
  local text
  if state.onBreak then
    text = chef .. " is on a break"
  elseif state.dish then
    text = string.format("%s is cooking %s at %d %% speed", chef, state.dish, math.floor(state.speed * 100 + 0.5))
  else
    text = string.format("%s waits for an order (speed %d %%)", chef, math.floor(state.speed * 100 + 0.5))
  end
  textOf(M.status).text = text
end

-- ---- what the game calls ------------------------------------------------------------------------------------

-- Opens the menu for a chef tapped on the map (after what the map does with the tap), and puts the "Chef 1"
-- button on the HUD as a second way in. Called once the map's touch callbacks are in place.
function M.install(hud)
  parent = load(LAYER):Instantiate(hud.transform).transform
  local button = load(BUTTON):Instantiate(hud.transform)
  button:GetComponent(CS.typeof(CS.Button)).onClick:AddListener(function() M.open("Chef 1") end)

  local mapRelease = OnTouchRelease
  function OnTouchRelease(x, y, z, hited)
    if mapRelease then mapRelease(x, y, z, hited) end
    if hited and hited.name:sub(1, 4) == "Chef" then M.open(hited.name) end
  end
  -- The shell holds its callbacks as read; it reads them again to take the new one.
  CS.GameEngine.RegistAllEvent()
end

function M.isOpen()
  return fade ~= nil and M.root.activeSelf
end

function M.open(name)
  chef = name or chef
  if fade == nil then
    local menu = load(TEMPLATE):Instantiate(parent)
    fade = menu:GetComponent(CS.typeof(CS.UIMenuFade))
  elseif M.isOpen() then
    return
  end
  -- Binds the menu on its first activation (MenuBase), then plays the entrance over the mask.
  fade:Display(true)
  textOf(M.title).text = chef
  showStatus()
  CS.Log.Warning("ChefMenu: opened for " .. chef)
end

function M.close(from)
  if not M.isOpen() then return end
  require("RecipeList").close()
  CS.Log.Warning("ChefMenu: closed by the " .. from)
  fade:FadeOut(function() M.root:SetActive(false) end)
end

-- The device's back key closes the menu; true when it did.
function M.onBackKey()
  if not M.isOpen() then return false end
  M.close("back key")
  return true
end

-- ---- what the menu's elements call --------------------------------------------------------------------------

function M:OnCook(dish)
  state.dish = dish
  CS.Log.Warning("ChefMenu: " .. chef .. " cooks " .. dish)
  showStatus()
end

function M:OnBreak(who, on)
  state.onBreak = on
  M.soup:GetComponent(CS.typeof(CS.Button)).interactable = not on
  M.bread:GetComponent(CS.typeof(CS.Button)).interactable = not on
  CS.Log.Warning("ChefMenu: " .. who .. (on and " takes a break" or " is back"))
  showStatus()
end

function M:OnSpeed(value)
  state.speed = tonumber(value) or 1
  showStatus()
end

function M:OnClose(from)
  M.close(from)
end

-- The recipe book opens inside the menu, over its buttons, until its own close button or the menu's close.
function M:OnRecipes()
  require("RecipeList").open(M.root.transform)
end

return M
