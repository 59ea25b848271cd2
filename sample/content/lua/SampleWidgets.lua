-- SampleWidgets: the widget bar under the top bar ("Recipes" opens the chef menu at its recipe book, "Shop" the
-- shop) and the labels over the map. Game.lua starts it with the dining room and calls its update every frame.

local CS = CS
local typeof = CS.typeof

local RecipeList = require("RecipeList")
local Shop = require("Shop")
local MapLabels = require("MapLabels")

local SampleWidgets = {}

local panels   -- where the book and the shop open

-- Builds the widget bar and the map labels; returns the objects it made, for the game to remove at a restart.
function SampleWidgets.start(dining)
  local template = CS.AssetBundleManager.LoadABObj("prefabs/widgets/WidgetBar", CS.ABRes_Type.Res_Prefab)
  local bar = template:Instantiate()
  Shop.pressAnimations(bar)
  panels = bar.transform:Find("Panels")
  local function onClick(name, action)
    bar.transform:Find(name).sceneObject:GetComponent(typeof(CS.Button)).onClick:AddListener(action)
  end
  onClick("Recipes", function()
    if RecipeList.isOpen() then ChefMenu.close("button") else
      Shop.close()
      SampleWidgets.openRecipes()
    end
  end)
  onClick("Shop", function()
    if Shop.isOpen() then Shop.close() else
      ChefMenu.close("button")
      Shop.open(panels)
    end
  end)
  return { bar, MapLabels.start(dining) }
end

-- The recipe book lives in the chef menu.
function SampleWidgets.openRecipes()
  ChefMenu.open()
  ChefMenu:OnRecipes()
  return RecipeList.list
end

function SampleWidgets.update(dt)
  Shop.update(dt)
  MapLabels.update()
end

-- A restart builds everything anew.
function SampleWidgets.stop()
  RecipeList.close()
  Shop.close()
end

return SampleWidgets
