-- AutoUpdateInit: the sample game's entry module, run by the shell at every start and restart.
-- It paints a badge (a plate on a red rim, with a stripe) into a texture of its own, puts it in the
-- middle of the screen as a sprite, turns it a little every frame and reports its update ticks.

local CS = CS

local SIZE = 160          -- texture pixels; at 100 pixels per unit the badge is 1.6 units wide
local RIM = 16

local PLATE = { 250, 240, 220 }
local RIM_COLOUR = { 200, 60, 40 }
local STRIPE = { 40, 120, 200 }

local function paintBadge()
  local texture = CS.Texture2D(SIZE, SIZE, "entry-badge")
  local centre = SIZE / 2
  for y = 0, SIZE - 1 do
    for x = 0, SIZE - 1 do
      local dx, dy = x + 0.5 - centre, y + 0.5 - centre
      local d = math.sqrt(dx * dx + dy * dy)
      local c
      if d > centre then
        texture:SetPixelBytes(x, y, 0, 0, 0, 0)
      else
        if d > centre - RIM then
          c = RIM_COLOUR
        elseif math.abs(dy) < 12 then
          c = STRIPE
        else
          c = PLATE
        end
        texture:SetPixelBytes(x, y, c[1], c[2], c[3], 255)
      end
    end
  end
  texture:Apply()
  return texture
end

local badge = CS.SceneObject("Entry Badge")
local renderer = badge:AddComponent(CS.typeof(CS.SpriteRenderer))
renderer.Sprite = CS.Sprite.Create(paintBadge(), 100)

local ticks, seconds, angle = 0, 0, 0
local reportEvery = 1.0   -- seconds of real time between two tick reports
local sinceReport = 0

function update(dt)
  ticks = ticks + 1
  seconds = seconds + dt
  sinceReport = sinceReport + dt
  -- A slow turn, so a running game is easy to tell from a frozen one.
  angle = (angle + 20 * dt) % 360
  badge.Transform.LocalEulerAngles = CS.Vector3(0, 0, angle)
  if ticks == 1 or sinceReport >= reportEvery then
    sinceReport = 0
    -- After start-up the shell writes only warnings and errors, so the heartbeat is a warning.
    CS.Log.Warning(string.format("AutoUpdateInit: update tick %d, %.2f s of real time", ticks, seconds))
  end
end

function GetText(key)
  return key
end

-- The back key exists under Android emulation (Escape).
function OnBackKey()
  CS.Log.Warning("AutoUpdateInit: back key")
end

function OnAppRunStateChanged(running)
  CS.Log.Warning("AutoUpdateInit: the game is " .. (running and "running" or "paused"))
end
