-- Characters: the restaurant's chefs and customers, and the tiled ground they stand on.
--
-- Each character (templates Chef, CustomerGreen and CustomerPurple of bundle prefabs.characters.ab) is six
-- skinned body parts on one skeleton, baked into one mesh by its SkinnedMeshCombiner before its first frame;
-- its clips move the bones. The Dining template names where they go: the chefs cook at their stoves, the
-- customers walk in, sit down at their tables, eat, leave and come back. The ground (template Ground of
-- prefabs.ground.ab) is one tile mesh that fades in at the start.

local CS = CS

local Characters = {}

local GROUND_FADE_SECONDS = 1.5
local FADE_SECONDS = 0.5            -- a customer fading in as they arrive and out as they go
local cast = {}                     -- per character: { controller, combiner, helper, kind, state, timer }

local function instantiate(folder, name)
  local template = CS.AssetBundleManager.LoadABObj("prefabs/" .. folder .. "/" .. name, CS.ABRes_Type.Res_Prefab)
  if template == nil then
    error("the template " .. name .. " is missing from prefabs." .. folder .. ".ab")
  end
  return template:Instantiate()
end

local function place(object, parent, x, y)
  object.transform:SetParent(parent, false)
  object.transform.localPosition = CS.Vector3(x, y, 0)
end

local function component(object, type)
  return object:GetComponent(CS.typeof(type))
end

local function helperOf(character)
  return character.transform:Find("object")
end

local function addChef(marker, cooking)
  local chef = instantiate("characters", "Chef")
  place(chef, marker, 0, -0.45)
  local entry = {
    controller = component(chef, CS.SceneObjectController),
    combiner = component(chef, CS.SkinnedMeshCombiner),
    helper = component(helperOf(chef), CS.AnimationHelperChef),
    kind = "chef",
    timer = cooking and 6 or 3,
  }
  entry.controller:SetSortOrder(2)
  entry.helper:SetState(cooking and CS.AnimationHelperChef.STATE_COOKING or CS.AnimationHelperChef.STATE_NORMAL)
  entry.helper:Play(cooking and "make_food" or "idle")
  cast[#cast + 1] = entry
end

local function addCustomer(marker, template, delay)
  local customer = instantiate("characters", template)
  place(customer, marker, 0, -0.56)
  local entry = {
    controller = component(customer, CS.SceneObjectController),
    combiner = component(customer, CS.SkinnedMeshCombiner),
    helper = component(helperOf(customer), CS.AnimationHelperCustomer),
    kind = "customer",
    state = "seated",            -- the restaurant opens with its tables taken
    timer = 4 + delay,
  }
  entry.controller:SetSortOrder(1)
  entry.helper:Play("sit")
  cast[#cast + 1] = entry
end

-- Builds the ground under the dining room and the characters at the Dining template's markers.
function Characters.start(dining)
  cast = {}
  updates = 0
  local ground = instantiate("ground", "Ground")
  ground.transform:SetParent(dining.transform, false)
  local tiles = component(ground, CS.TileMesh)
  tiles:CreateMeshes()
  CS.TileMesh.s_fade_total_time = GROUND_FADE_SECONDS
  tiles:Fade(true)

  local kitchen = dining.transform:Find("Kitchen")
  addChef(kitchen:Find("Chef 1"), true)
  addChef(kitchen:Find("Chef 2"), false)
  local customers = dining.transform:Find("Customers")
  for i, template in ipairs({ "CustomerGreen", "CustomerPurple", "CustomerPurple", "CustomerGreen" }) do
    addCustomer(customers:Find("Customer " .. i), template, (i - 1) * 2.5)
  end
end

-- The customers' round: seated -> leaving (fading out) -> away (hidden) -> walking in (fading in) -> seated.
local function stepCustomer(c, dt)
  c.timer = c.timer - dt
  if c.state == "away" then
    if c.timer <= 0 then
      c.state, c.timer = "walking", 2.0
      c.helper:Play("walk_in")
    end
  elseif c.state == "walking" then
    c.controller:SetAlpha(math.min(1, (2.0 - c.timer) / FADE_SECONDS))
    if c.timer <= 0 then
      c.state, c.timer = "seated", 7 + math.random() * 5
      c.helper:Play("sit")
    end
  elseif c.state == "seated" then
    if c.timer <= 0 then
      c.state, c.timer = "leaving", 2.0
      c.helper:Play("leave")
    end
  elseif c.state == "leaving" then
    c.controller:SetAlpha(math.max(0, math.min(1, c.timer / FADE_SECONDS)))
    if c.timer <= 0 then
      c.state, c.timer = "away", 1 + math.random() * 2
    end
  end
end

-- A chef cooks for a while, then catches their breath, then cooks again.
local function stepChef(c, dt)
  c.timer = c.timer - dt
  if c.timer > 0 then return end
  if c.helper.State == CS.AnimationHelperChef.STATE_COOKING then
    c.helper:SetState(CS.AnimationHelperChef.STATE_NORMAL)
    c.helper:Play("idle")
    c.timer = 3
  else
    c.helper:SetState(CS.AnimationHelperChef.STATE_COOKING)
    c.helper:Play("make_food")
    c.timer = 6
  end
end

-- Says once, a few frames in, how the characters are drawn (their combiners bake them before their first frame).
local function report()
  local combined = 0
  for _, c in ipairs(cast) do
    if c.combiner.cachedSkinnedRenderer.sharedMesh ~= nil then combined = combined + 1 end
  end
  CS.Log.Warning(string.format("Characters: %d of %d characters drawn as one combined mesh each", combined, #cast))
end

local updates = 0

function Characters.update(dt)
  updates = updates + 1
  if updates == 5 then report() end
  for _, c in ipairs(cast) do
    if c.kind == "chef" then stepChef(c, dt) else stepCustomer(c, dt) end
  end
end

return Characters
