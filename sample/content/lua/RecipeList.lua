-- RecipeList: the restaurant's recipe book, a grid of a few hundred recipes in a recycling list view.
--
-- Only the cells in the grid's window exist; cells that scroll out wait under "Global Pool" for the recipes
-- that scroll in. A filter field (one line, as wide as it is) and category buttons narrow the list; when
-- nothing matches, the list's empty tip says so. Pressing a recipe shows its tooltip.
--
--   RecipeList.open(parent)   shows the book under a UI parent (the chef menu's panel, or any canvas)
--   RecipeList.close()
--   RecipeList.list           the ListView while the book is open

local CS = CS
local typeof = CS.typeof

local RecipeList = {}

local function rgb(r, g, b) return CS.Color(r / 255, g / 255, b / 255, 1) end

local CATEGORIES = {
  { name = "Soups",    color = rgb(200, 100, 60) },
  { name = "Mains",    color = rgb(60, 140, 200) },
  { name = "Desserts", color = rgb(180, 80, 160) },
  { name = "Drinks",   color = rgb(80, 180, 100) },
  { name = "Breads",   color = rgb(220, 190, 100) },
}

local ADJECTIVES = { "Smoked", "Golden", "Spiced", "Garden", "Crispy", "Slow", "Wild", "Honey", "Lemon", "Harbour",
                     "Rustic", "Velvet" }
local DISHES = {
  Soups = { "tomato soup", "leek broth", "pumpkin soup", "fish chowder", "onion soup" },
  Mains = { "roast chicken", "beef stew", "mushroom risotto", "trout", "lamb pie" },
  Desserts = { "apple tart", "chocolate cake", "crème brûlée", "berry pudding", "lemon sorbet" },
  Drinks = { "mint tea", "cider", "ginger beer", "hot cocoa", "orange juice" },
  Breads = { "rye loaf", "brioche", "focaccia", "seed roll", "flatbread" },
}

-- The recipes: entry i (from 0) belongs to category i mod 5, so every row of four shows a new mix.
local recipes = {}
for i = 0, 299 do
  local category = CATEGORIES[i % #CATEGORIES + 1]
  local dishes = DISHES[category.name]
  local k = i // #CATEGORIES
  recipes[#recipes + 1] = {
    id = i,
    category = category,
    name = ADJECTIVES[k % #ADJECTIVES + 1] .. " " .. dishes[(k // #ADJECTIVES) % #dishes + 1],
    price = 5 + (i * 7) % 40,
    minutes = 2 + (i * 3) % 11,
  }
end
RecipeList.recipes = recipes

local book            -- the book's scene object while open
local shown = {}      -- the recipes the list shows, in order (after filter and category)
local filterText = ""
local category = nil  -- nil: all; false: the specials (none yet); else a category name
local cells = {}      -- cell object -> { swatch, name, price, recipe }
local ui = {}

-- ---- the list's callbacks: each receives the list record of one entry ----------------------------------------

local Callbacks = {}

function Callbacks.GetItemPrefabName(item) return "recipe" end

function Callbacks.GetItemTag(item) return "recipe" .. shown[item.index + 1].id end

function Callbacks.OnItemEnter(item)
  local go = item.go
  local cell = cells[go]
  if cell == nil then
    local parts = {}
    item:Export(parts)
    cell = {
      swatch = parts.Swatch:GetComponent(typeof(CS.Image)),
      name = parts.Name:GetComponent(typeof(CS.Text)),
      price = parts.Price:GetComponent(typeof(CS.Text)),
    }
    cells[go] = cell
    -- The tooltip reads the recipe the cell shows at the moment it is pressed.
    go:GetComponent(typeof(CS.UIToptipEventHander)):SetCallBackHander({
      OnPointerDown = function(e) RecipeList.showTooltip(cell) end,
      OnPointerUp = function(e) RecipeList.hideTooltip() end,
      OnPointerExit = function(e) RecipeList.hideTooltip() end,
    })
  end
  local recipe = shown[item.index + 1]
  cell.recipe = recipe
  cell.go = go
  cell.swatch.color = recipe.category.color
  cell.name.text = recipe.name
  cell.price.text = recipe.price .. " coins"
end

function Callbacks.OnItemLeave(item)
  local cell = cells[item.go]
  if cell then cell.recipe = nil end
end

-- ---- filtering ------------------------------------------------------------------------------------------------

local function matches(recipe)
  if category == false then return false end
  if category and recipe.category.name ~= category then return false end
  if filterText ~= "" and not recipe.name:lower():find(filterText, 1, true) then return false end
  return true
end

local function refill(keepPosition)
  shown = {}
  for _, recipe in ipairs(recipes) do
    if matches(recipe) then shown[#shown + 1] = recipe end
  end
  RecipeList.hideTooltip()
  RecipeList.list:FillContent(#shown, not keepPosition)
  ui.count.text = string.format("%d of %d recipes", #shown, #recipes)
end

function RecipeList.setFilter(text)
  filterText = (text or ""):lower()
  refill(false)
end

-- nil shows every category, false the (empty) specials, a name one category.
function RecipeList.setCategory(name)
  category = name
  refill(false)
end

function RecipeList.showTooltip(cell)
  local recipe = cell.recipe
  if recipe == nil or ui.tooltip == nil then return end
  ui.tooltipText.text = string.format("%s (%s): %d min, %d coins", recipe.name, recipe.category.name, recipe.minutes, recipe.price)
  -- Above the pressed cell (its pivot is its top edge's middle), in the book's coordinates.
  local at = book.transform:InverseTransformPoint(cell.go.transform.position)
  local rect = book.transform.rect
  ui.tooltip.transform.anchoredPosition = CS.Vector2(at.x - rect.x, at.y - rect.y + 6)
  ui.tooltip:SetActive(true)
  ui.tooltip.transform:SetAsLastSibling()
end

function RecipeList.hideTooltip()
  if ui.tooltip then ui.tooltip:SetActive(false) end
end

-- ---- opening and closing --------------------------------------------------------------------------------------

local function find(path) return book.transform:Find(path).sceneObject end

function RecipeList.open(parent)
  if book ~= nil then return book end
  -- Parked cells wait under one shared object of the scene.
  if CS.SceneObject.Find("Global Pool") == nil then
    local pool = CS.SceneObject("Global Pool")
    CS.EngineObject.DontDestroyOnLoad(pool)
  end
  local template = CS.AssetBundleManager.LoadABObj("prefabs/recipes/RecipeBook", CS.ABRes_Type.Res_Prefab)
  book = template:Instantiate(parent)
  cells = {}
  ui.count = find("Count"):GetComponent(typeof(CS.Text))
  ui.tooltip = find("Tooltip")
  ui.tooltipText = find("Tooltip/Text"):GetComponent(typeof(CS.Text))
  require("Shop").pressAnimations(book)

  local grid = find("Grid")
  RecipeList.list = grid:GetComponent(typeof(CS.ListView))
  RecipeList.list:SetInitData(Callbacks, { { name = "recipe", gameobject = find("Grid/RecipeCell") } })

  local field = find("Filter"):GetComponent(typeof(CS.InputField))
  field.onValueChanged:AddListener(function(text) RecipeList.setFilter(text) end)
  for name, choice in pairs({ CatAll = "all", CatSoups = "Soups", CatMains = "Mains", CatDesserts = "Desserts", CatSpecials = "specials" }) do
    find(name):GetComponent(typeof(CS.Button)).onClick:AddListener(function()
      if choice == "all" then RecipeList.setCategory(nil)
      elseif choice == "specials" then RecipeList.setCategory(false)
      else RecipeList.setCategory(choice) end
    end)
  end
  find("Close"):GetComponent(typeof(CS.Button)).onClick:AddListener(function() RecipeList.close() end)

  filterText, category = "", nil
  refill(false)
  return book
end

function RecipeList.isOpen() return book ~= nil end

function RecipeList.close()
  if book == nil then return end
  book:SetActive(false)
  CS.EngineObject.Destroy(book)
  book, RecipeList.list, cells, ui = nil, nil, {}, {}
end

return RecipeList
