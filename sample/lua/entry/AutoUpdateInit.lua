-- AutoUpdateInit: the sample game's entry module, run by the shell at every start and restart.
--
-- It shows the loading screen (the "Loading" canvas of the default scene, with a spinning badge painted
-- here), asks the shell to bring the resources up to date and, once the update reports "done", loads the
-- game proper ("Game", from the Lua bundles, so a content update changes what runs) and hands it the game
-- server's address that the gateway record gave.
--
-- The global callbacks the shell reads once ("update", "OnNetworkMsg", ...) stay here and pass on to the
-- game when it runs.

local CS = CS

-- After GameEngine.RestartGame this runs again in the same scene: clear away what the last run built (hidden at
-- once, gone at the end of the frame), also when the restart did not come from the game's own restart.
for _, name in ipairs({ "Dining", "Hud", "CoinPanel", "WhatsNew", "Entry Badge", "Services", "DevOverlay", "WidgetBar",
                        "MapLabels", "MapInfo" }) do
  local left = CS.SceneObject.Find(name)
  if left then
    left:SetActive(false)
    CS.EngineObject.Destroy(left)
  end
end

-- ---- the loading screen ---------------------------------------------------------------------------------

-- The canvas stays active and its parts come and go, so a restart finds it again (scene-wide lookups see
-- only active objects; Transform:Find sees hidden children too).
local loading = CS.SceneObject.Find("Loading")
local function part(name) return loading.transform:Find(name).sceneObject end
local title, status, progressBar, retryButton = part("Title"), part("Status"), part("Progress"), part("Retry")
local statusText = status:GetComponent(CS.typeof(CS.Text))
-- A second line under a failure: the store page to update from, or when the maintenance ends.
local detailPart = loading.transform:Find("Detail")
local detail = detailPart and detailPart.sceneObject
local detailText = detail and detail:GetComponent(CS.typeof(CS.Text))

local function showDetail(text)
  if not detail then return end
  detailText.text = text or ""
  detail:SetActive(text ~= nil and text ~= "")
end
local progressFill = progressBar.transform:Find("Fill"):GetComponent(CS.typeof(CS.Image))

local function showLoadingScreen(shown)
  title:SetActive(shown)
  status:SetActive(shown)
  progressBar:SetActive(shown)
  retryButton:SetActive(false)
  showDetail(nil)
end
showLoadingScreen(true)

local shownText = nil
local function showStatus(text, progress)
  -- Each new line the player reads also goes to the log ("Downloading updates (2 of 3)").
  if text ~= shownText then CS.Log.Warning("AutoUpdateInit: " .. text) end
  shownText = text
  statusText.text = text
  if progress then progressFill.fillAmount = progress end
end

-- ---- the badge: a plate on a red rim with a stripe, painted into a texture of its own -------------------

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
      if d > centre then
        texture:SetPixelBytes(x, y, 0, 0, 0, 0)
      else
        local c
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
badge:AddComponent(CS.typeof(CS.SpriteRenderer)).sprite = CS.Sprite.Create(paintBadge(), 100)
local angle = 0

-- ---- the resource update ----------------------------------------------------------------------------------

-- What the player reads for each way the update can end early.
local FAILURES = {
  netError = "Cannot reach the content server. Check the connection and try again.",
  diskFull = "The disk is full: the update cannot be saved. Free some space and try again.",
  localFileError = "The installed game files are damaged. Please reinstall the game.",
  engineUpdate = "A new version of the game is needed. Please update it from the store.",
}

local gameServer = nil     -- { host = ..., port = ... } once the gateway record names one
local game = nil           -- the game module once it runs
local failed = false       -- the check ended early; its message stays until the player retries

local fail   -- defined below

local function startGame()
  -- The module index was reset by the update, so this reads the copy now in force (packaged or downloaded).
  local ok, module = pcall(require, "Game")
  if not ok then
    CS.Log.Error("AutoUpdateInit: the game cannot start: " .. tostring(module))
    fail("The game could not start. Please try again.")
    return
  end
  showLoadingScreen(false)
  CS.EngineObject.Destroy(badge)
  game = module
  game.start(gameServer)
end

local checkUpdate   -- defined below; the retry button calls it again

-- The update ended early: say what went wrong and let the player try again.
fail = function(text, detailLine)
  failed = true
  showDetail(detailLine)
  showStatus(text, 0)
  progressBar:SetActive(false)
  retryButton:SetActive(true)
end

-- When a maintenance ends, as the player's clock shows it (the gateway record gives seconds since 1970).
local function maintenanceEnd(stamp)
  local seconds = tonumber(stamp)
  if not seconds or seconds <= 0 or not os or not os.date then return nil end
  local ok, when = pcall(os.date, "!%Y-%m-%d %H:%M UTC", math.floor(seconds))
  return ok and ("Back at " .. when) or nil
end

local function onUpdateStatus(status, a, b)
  -- The shell writes only warnings and errors once it runs, so the update's progress is logged as warnings:
  -- one line per report, the story of the start in the console.
  CS.Log.Warning("AutoUpdateInit: update status " .. tostring(status))
  -- After a failure the check still downloads the bundles left (and reports them); the failure stays shown.
  if failed and (status == "downLoadFile" or status == "checkFileMD5") then return end
  if status == "redirectServerAddress" then
    gameServer = { host = a, port = tonumber(b) }
    showStatus("Checking for updates", 0.1)
  elseif status == "checkFileMD5" and b and b > 0 then
    showStatus(string.format("Checking downloaded files (%d of %d)", a + 1, b), 0.1 + 0.3 * (a + 1) / b)
  elseif status == "downLoadFile" and b and b > 0 then
    showStatus(string.format("Downloading updates (%d of %d)", a, b), 0.4 + 0.5 * a / b)
  elseif status == "done" then
    showStatus("Starting the game", 1)
    startGame()
  elseif status == "serverClose" then
    fail(a ~= "" and a or "The game server is closed.")
  elseif status == "serverMaintain" then
    fail("The game is under maintenance. Please come back later.", maintenanceEnd(a))
  elseif status == "engineUpdate" then
    -- The shell hands over the store page of the application (the "storePageUrl" setting).
    local link = (a ~= nil and a ~= "") and ("Store: " .. tostring(a)) or nil
    fail(FAILURES.engineUpdate, link)
  elseif status == "netError" and a ~= nil then
    -- Not the network: the data folder could not be written ("diskFull", or the system's reason).
    fail(FAILURES[a] or ("The update cannot be saved: " .. tostring(a)))
  else
    fail(FAILURES[status] or ("The update stopped: " .. tostring(status)))
  end
end

checkUpdate = function()
  failed = false
  retryButton:SetActive(false)
  showDetail(nil)
  progressBar:SetActive(true)
  gameServer = nil
  showStatus("Connecting to the content server", 0.05)
  local engine = CS.SceneObject.Find("GameEngine"):GetComponent(CS.typeof(CS.GameEngine))
  engine:BeginCheckVersion(onUpdateStatus)
end

-- The button outlives a restart (it belongs to the scene): the last run's listener goes with its scripts.
local retryClicked = retryButton:GetComponent(CS.typeof(CS.Button)).onClick
retryClicked:RemoveAllListeners()
retryClicked:AddListener(checkUpdate)
checkUpdate()

-- ---- callbacks the shell calls ----------------------------------------------------------------------------

function update(dt)
  if game then
    game.update(dt)
  elseif not failed then
    -- A slow turn while the update runs, so a working loading screen is easy to tell from a frozen one;
    -- it stands still on an error.
    angle = (angle + 20 * dt) % 360
    badge.transform.localEulerAngles = CS.Vector3(0, 0, angle)
  end
  -- The map controller's reset moves the camera (to its default map): the badge stays where the camera looks.
  if not game then
    local view = CS.TouchMgr.GetCameraPosition()
    badge.transform.position = CS.Vector3(view.x, view.y, 0)
  end
end

function OnNetworkMsg(msg, code, isReconnect)
  if game then game.onNetworkMsg(msg, code, isReconnect) end
end

-- Texts come from the game's language tables once it runs (Game.getText); until then a key is its own text.
function GetText(key)
  if game and game.getText then return game.getText(key) end
  return key
end

-- The back key exists under Android emulation (Escape).
function OnBackKey()
  if game and game.onBackKey and game.onBackKey() then return end
  CS.Log.Info("AutoUpdateInit: back key")
end

-- Developer mode (run.sh --dev): a .lua file changed. The game puts away what it built before the restart.
function OnLuaFilesChanged()
  if game and game.restart then game.restart() else CS.GameEngine.RestartGame() end
end

function OnAppRunStateChanged(running)
  CS.Log.Info("AutoUpdateInit: the game is " .. (running and "running" or "paused"))
end
