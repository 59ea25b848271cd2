-- MapInput: the restaurant as a map. The shell's map controller (CS.TouchMgr) pans, pinch-zooms and flings
-- the camera; this module sets the map up around the dining room, makes the chefs and customers tappable
-- (a collider on each) and answers the map's touch events: a tap on someone highlights them and says who it
-- was on a line under the top bar.

local CS = CS
local TouchMgr = CS.TouchMgr

local MapInput = {}

-- The map rectangle around the dining room: its lower left corner in world units, its far edges in map
-- pixels from world 0 (one world unit is 100 map pixels).
local MAP_START_X, MAP_START_Y = -7, -3.8
local MAP_RIGHT, MAP_TOP = 700, 420
-- Zoom factors: 1 shows 750 map pixels of height; 0.4 is the closest view.
local ZOOM_IN, ZOOM_OUT = 0.4, 1.0

-- A character stands about 0.64 × 1.12 units around its place (Characters.lua puts it there).
local CHARACTER_SIZE = CS.Vector3(0.64, 1.12, 1)

local HIGHLIGHT = CS.Color(1, 0.82, 0.35, 1)
local PLAIN = CS.Color(1, 1, 1, 1)

local line            -- the text under the top bar
local highlighted     -- what the last tap tinted: { owner = the tapped object, target = its material or sprite renderer }

-- A box collider over the character of every child of `group` whose name starts with `prefix`.
local function makeTappable(dining, group, prefix)
  local parent = dining.transform:Find(group)
  for i = 0, parent.childCount - 1 do
    local t = parent:GetChild(i)
    if t.name:sub(1, #prefix) == prefix then
      local box = t.sceneObject:AddComponent(CS.typeof(CS.BoxCollider))
      box.size = CHARACTER_SIZE
    end
  end
end

-- What shows a tap: a character's combined mesh (its material's colour, keeping the alpha the character
-- fades with), or a plain sprite.
local function tintable(object)
  local combiner = object:GetComponentInChildren(CS.typeof(CS.SkinnedMeshCombiner))
  if combiner then return combiner.cachedSkinnedRenderer.material end
  return object:GetComponent(CS.typeof(CS.SpriteRenderer))
end

local function tint(target, colour)
  target.color = CS.Color(colour.r, colour.g, colour.b, target.color.a)
end

local function highlight(object)
  if highlighted and not highlighted.owner.isDestroyed then tint(highlighted.target, PLAIN) end
  local target = object and tintable(object)
  highlighted = target and { owner = object, target = target } or nil
  if highlighted then tint(target, HIGHLIGHT) end
end

local function show(text)
  if line then line.text = text end
end

-- ---- the map's touch events (global callbacks the shell calls) ---------------------------------------------

function OnTouchPress(x, y, z, hited)
  if hited then show(string.format("%s, pressed at (%.2f, %.2f)", hited.name, x, y)) end
end

function OnTouchRelease(x, y, z, hited)
  highlight(hited)
  if hited then
    show(string.format("Tapped %s at (%.2f, %.2f)", hited.name, x, y))
  else
    show(string.format("Nobody at (%.2f, %.2f)", x, y))
  end
end

function OnTouchHold(x, y, z, hited)
end

function OnTouchMove(x, y, z, hited)
end

-- ---- what the game calls ------------------------------------------------------------------------------------

-- Sets the map up around `dining` and returns the info line's canvas, which the game clears away with the rest
-- of its scene on a restart.
function MapInput.start(dining, instantiate)
  TouchMgr.SetMapSize(MAP_START_X, MAP_START_Y, MAP_RIGHT, MAP_TOP)
  TouchMgr.SetZoomValue(ZOOM_IN, ZOOM_OUT)
  TouchMgr.AdjustCameraPosition(0, 0)
  makeTappable(dining, "Kitchen", "Chef")
  makeTappable(dining, "Customers", "Customer")

  local info = instantiate("MapInfo")
  line = info.transform:Find("Line"):GetComponent(CS.typeof(CS.Text))
  highlighted = nil
  -- The shell read its callbacks when the entry module had run; the map's arrive with the game.
  CS.GameEngine.RegistAllEvent()
  return info
end

return MapInput
