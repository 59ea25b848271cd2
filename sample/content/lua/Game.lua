-- Game: the sample restaurant, loaded from the Lua bundles once the resources are up to date.
--
-- It lays out the dining room (templates Dining and Hud of bundle prefabs.restaurant.ab, sprites from the
-- Restaurant atlas, characters and ground from Characters.lua), connects to the game server the gateway record named, logs in and shows what the
-- server says: the connection state, its periodic ticks, and the round trip of an echo sent with the button.
--
-- Messages of the sample game server (every one starts with an int32 id):
--   1    client -> server   login: string name
--   2    both ways          echo: what follows the id comes back unchanged (here an int32 sequence)
--   101  server -> client   login answer: int32 player number, string greeting
--   200  server -> client   tick: int32 sequence, double seconds since the server started
--   199  server -> client   error: string reason

local CS = CS
local Network = CS.Network
local Characters = require("Characters")   -- the chefs, the customers and the ground
local MapInput = require "MapInput"
local ChefMenu = require "ChefMenu"
local Services = require "Services"
local SampleWidgets = require("SampleWidgets")

local Game = {}

-- The texts of the language the player chose (the entry module's GetText asks here).
Game.getText = require("Language").GetText

local PLAYER_NAME = "Chef"
local CONNECT_TIMEOUT_MS = 5000
local RECONNECT_AFTER = 3.0          -- seconds between two connection attempts

local MSG_LOGIN, MSG_ECHO = 1, 2
local MSG_LOGIN_ANSWER, MSG_TICK, MSG_ERROR = 101, 200, 199

-- Connection event codes of the native library.
local EVENT_CONNECTED, EVENT_CONNECT_FAILED, EVENT_DISCONNECTED = 1, 2, 3
local EVENT_MESSAGE, EVENT_TIMED_OUT, EVENT_PROTOCOL_ERROR, EVENT_SEND_FAILED = 4, 5, 6, 7

local server            -- { host, port } from the gateway record, or nil
local state = "offline" -- offline | connecting | connected | loggedIn | waiting
local retryIn = 0       -- seconds until the next connection attempt while waiting
local msg               -- the native message instance
local ui = {}           -- texts and the echo button of the HUD
local built = {}        -- the scene objects this run made (the dining room and the HUD)
local echoSequence = 0
local echoesInFlight = {}  -- echo sequence -> real time it was sent

-- ---- the scene ----------------------------------------------------------------------------------------------

local function instantiate(name)
  local template = CS.AssetBundleManager.LoadABObj("prefabs/restaurant/" .. name, CS.ABRes_Type.Res_Prefab)
  if template == nil then
    error("the template " .. name .. " is missing from prefabs.restaurant.ab")
  end
  return template:Instantiate()
end

local function textOf(hud, path)
  return hud.transform:Find(path):GetComponent(CS.typeof(CS.Text))
end

local function buildScene()
  local dining = instantiate("Dining")
  built[#built + 1] = dining
  Characters.start(dining)
  built[#built + 1] = MapInput.start(dining, instantiate)

  local hud = instantiate("Hud")
  built[#built + 1] = hud
  ui.connection = textOf(hud, "TopBar/Connection")
  ui.events = textOf(hud, "Events")
  ui.echoResult = textOf(hud, "EchoResult")
  ui.echoButton = hud.transform:Find("Echo"):GetComponent(CS.typeof(CS.Button))
  -- A click from the must-have audio bundle (nothing is played when it is missing or there is no sound).
  local click = CS.AssetBundleManager.LoadAudioClip("audioclips/click")
  local speaker = hud:AddComponent(CS.typeof(CS.AudioSource))
  ui.echoButton.onClick:AddListener(function()
    if click then speaker:PlayOneShot(click) end
    Game.sendEcho()
  end)
  ui.echoButton.interactable = false
  for _, object in ipairs(Services.start(hud)) do built[#built + 1] = object end
  hud.transform:Find("TopBar/Restart"):GetComponent(CS.typeof(CS.Button)).onClick:AddListener(function() Game.restart() end)
  -- The coin panel: flying coins, counters, the storage gauge and the language switch.
  built[#built + 1] = require("Effects").build()
  ChefMenu.install(hud)
  -- A chef tapped on the map opens the chef's menu (after the map's own handling: highlight and info line).
  local mapRelease = OnTouchRelease
  function OnTouchRelease(x, y, z, hited)
    if mapRelease then mapRelease(x, y, z, hited) end
    if hited and hited.name:sub(1, 4) == "Chef" then ChefMenu.open(hited.name) end
  end
  CS.GameEngine.RegistAllEvent()
  for _, object in ipairs(SampleWidgets.start(dining)) do built[#built + 1] = object end
  -- What the release in force adds (release 2's "What's new" card; nothing in release 1).
  built[#built + 1] = require("Release").build()
end

local function showConnection(text)
  ui.connection.text = text
  CS.Log.Warning("Game: " .. text)
end

-- ---- the connection -----------------------------------------------------------------------------------------

local function send(build)
  Network.NetMsg_createNewMessage(msg)
  build()
  Network.NetMsg_sendMsg(msg)
end

local function writeString(text)
  Network.NetMsg_writeString(msg, text, #text)
end

local function connect()
  state = "connecting"
  showConnection(string.format("Connecting to the game server at %s:%d", server.host, server.port))
  -- With the server's public key in the settings the session is encrypted and pinned to that server.
  local serverKey = Network.GetServerPublicKey()
  Network.CConnectionMgr_initCrypto(serverKey)
  if not Network.connectToServer(server.host, server.port, serverKey ~= "", 0, CONNECT_TIMEOUT_MS) then
    -- The attempt could not even start; its failure event still arrives with the next update.
    CS.Log.Warning("Game: the connection attempt could not start")
  end
end

local function waitAndRetry(reason)
  state = "waiting"
  retryIn = RECONNECT_AFTER
  ui.echoButton.interactable = false
  showConnection(string.format("Game server unreachable (%s); retrying in %d\u{A0}s", reason, RECONNECT_AFTER))
end

local function onMessage()
  Network.NetMsg_loadMsg(msg)
  local id = Network.NetMsg_readInt(msg)
  if id == MSG_LOGIN_ANSWER then
    local player = Network.NetMsg_readInt(msg)
    local greeting = Network.readString(msg)
    state = "loggedIn"
    Services.loggedIn(player)
    ui.echoButton.interactable = true
    showConnection(string.format("Logged in as player %d at %s:%d: %s", player, server.host, server.port, greeting))
  elseif id == MSG_TICK then
    local sequence = Network.NetMsg_readInt(msg)
    local seconds = Network.NetMsg_readDouble(msg)
    ui.events.text = string.format("Server tick %d, %.1f s since the server started", sequence, seconds)
  elseif id == MSG_ECHO then
    local sequence = Network.NetMsg_readInt(msg)
    local sentAt = echoesInFlight[sequence]
    if sentAt then
      echoesInFlight[sequence] = nil
      local ms = (CS.Time.realtimeSinceStartupAsDouble - sentAt) * 1000
      ui.echoResult.text = string.format("Echo %d came back in %.1f ms", sequence, ms)
      CS.Log.Warning(string.format("Game: echo %d round trip %.1f ms", sequence, ms))
    end
  elseif id == MSG_ERROR then
    CS.Log.Warning("Game: the server refused a message: " .. Network.readString(msg))
  end
  Network.NetMsg_releaseMsg(msg)
end

-- ---- what the entry module calls ----------------------------------------------------------------------------

function Game.start(gameServer)
  buildScene()
  msg = Network.NetMsg_getInstance()
  server = gameServer
  if server == nil or server.port == nil then
    showConnection("The content server names no game server; playing offline")
    return
  end
  connect()
end

function Game.sendEcho()
  if state ~= "loggedIn" then return end
  echoSequence = echoSequence + 1
  echoesInFlight[echoSequence] = CS.Time.realtimeSinceStartupAsDouble
  send(function()
    Network.NetMsg_writeInt(msg, MSG_ECHO)
    Network.NetMsg_writeInt(msg, echoSequence)
  end)
  ui.echoResult.text = string.format("Echo %d sent", echoSequence)
end

-- Starts the whole game again from the entry module (as after an update that needs a fresh start).
function Game.restart()
  SampleWidgets.stop()
  -- Hidden at once and gone at the end of the frame: the restart unloads the bundles their pictures come from.
  for _, object in ipairs(built) do
    object:SetActive(false)
    CS.EngineObject.Destroy(object)
  end
  CS.GameEngine.RestartGame()
end

function Game.update(dt)
  Characters.update(dt)
  SampleWidgets.update(dt)

  if state == "waiting" then
    retryIn = retryIn - dt
    if retryIn <= 0 then connect() end
  elseif state ~= "offline" then
    -- Pumping delivers the connection's events to OnNetworkMsg, on this thread.
    Network.CConnectionMgr_updateNetMsg(dt)
  end
end

-- The back key (Escape under Android emulation) closes the open menu.
function Game.onBackKey()
  return ChefMenu.onBackKey()
end

function Game.onNetworkMsg(text, code, isReconnect)
  if code == EVENT_CONNECTED then
    state = "connected"
    showConnection(string.format("Connected to %s:%d; logging in", server.host, server.port))
    send(function()
      Network.NetMsg_writeInt(msg, MSG_LOGIN)
      writeString(PLAYER_NAME)
    end)
  elseif code == EVENT_MESSAGE then
    onMessage()
  elseif code == EVENT_CONNECT_FAILED or code == EVENT_DISCONNECTED or code == EVENT_TIMED_OUT
      or code == EVENT_PROTOCOL_ERROR then
    waitAndRetry(text)
  elseif code == EVENT_SEND_FAILED then
    CS.Log.Warning("Game: " .. text)
  end
end

return Game
