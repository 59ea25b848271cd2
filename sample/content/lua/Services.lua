-- Services: the sample's platform services (template Services of bundle prefabs.services.ab): a video button
-- under the coin panel in the right-hand column, and a "Friends, reminders, analytics" button that opens the
-- rest as a panel over the dining room; in developer mode, the frame-rate counter and the scene buttons
-- (template DevOverlay).
--
-- * a rewarded video for coins: "Watch a video" asks AdsIronSource to show one; its results arrive in this
--   menu's IronSourceAdResult as codes (1 available, 3 opened, 5 closed or not shown, 6 reward earned);
-- * friends: "Log in" opens the social login dialog; once logged in, the friends who play are listed with their
--   pictures (SocialProfileLoader polls FaceBookMgr until each picture has arrived), and "Invite friends" sends
--   an app request;
-- * a local notification: "Remind me in 10 s" schedules one, shown as a toast when it falls due;
-- * analytics: every report to StatisticsMgr is counted on the panel (and reaches the collector when one is set);
-- * the partner account service answers at start.
--
-- What answers behind the bridges (a simulated SDK or a real one) is the application's settings' business.

local CS = CS

local Services = {}

local DEVELOPER_MODE = true   -- the frame-rate counter and the scene buttons
local REWARD = 50             -- coins for one watched video
local FRIEND_SLOTS = 4

local AD_AVAILABLE, AD_OPENED, AD_CLOSED, AD_REWARDED = 1, 3, 5, 6

-- The menu's table: a global, because the template's MenuBase finds it by name.
ServicesMenu = {}
local menu = ServicesMenu

local bridges = {}   -- stats, fb, ads: the components of the template's root
local coins = 0
local events = 0
local step = 0
local defaultPicture

local function textOf(obj)
  return obj:GetComponent(CS.typeof(CS.Text))
end

local function setText(obj, text)
  textOf(obj).text = text
end

local function setLabel(buttonObject, text)
  textOf(buttonObject.transform:Find("Label")).text = text
end

local function componentOf(obj, type)
  return obj:GetComponent(CS.typeof(type))
end

-- One analytics report, counted on the panel.
local function report(operation, ...)
  local stats = bridges.stats
  stats[operation](stats, ...)
  events = events + 1
  setText(menu.analytics, string.format("Analytics: %d event%s reported (last: %s)", events,
    events == 1 and "" or "s", operation))
end

local function nextGuideStep()
  step = step + 1
  report("GuideStep", step)
end

local function showAdState(text)
  setText(menu.adStatus, coins > 0 and string.format("%s (%d coins earned)", text, coins) or text)
  componentOf(menu.watch, CS.Button).interactable = bridges.ads:IsInitialized()
end

-- ---- rewarded video ------------------------------------------------------------------------------------------

function ServicesMenu:IronSourceAdResult(code)
  if code == AD_AVAILABLE then
    showAdState("A video is ready")
  elseif code == AD_OPENED then
    showAdState("Playing the video...")
  elseif code == AD_REWARDED then
    coins = coins + REWARD
    setText(menu.coins, string.format("Coins from videos: %d", coins))
    report("AddCustomEvent", "ad_reward", "coins", REWARD)
  elseif code == AD_CLOSED then
    showAdState(bridges.ads:IsReady() and "A video is ready" or "The next video is loading")
  end
end

function ServicesMenu:OnWatchVideo()
  nextGuideStep()
  if not bridges.ads:ShowVideoAds() then
    showAdState("No video is ready yet")
  end
end

function ServicesMenu:OnToggle()
  local panel = menu.panel
  panel:SetActive(not panel.activeSelf)
  setLabel(menu.toggle, panel.activeSelf and "Close" or "Friends, reminders, analytics")
end

-- ---- friends ---------------------------------------------------------------------------------------------------

local function friendSlot(i)
  return menu["friend" .. i]
end

local function clearFriends()
  for i = 1, FRIEND_SLOTS do
    local slot = friendSlot(i)
    slot:SetActive(false)
  end
end

local function showFriends(list)
  local ids = {}
  for id in pairs(list) do ids[#ids + 1] = id end
  table.sort(ids)
  for i = 1, FRIEND_SLOTS do
    local slot, id = friendSlot(i), ids[i]
    slot:SetActive(id ~= nil)
    if id then
      local loader = componentOf(slot.transform:Find("Picture"), CS.SocialProfileLoader)
      loader:SetLoader(bridges.fb, 0.5)
      loader:SetSocialProfile(defaultPicture, id)
      setText(slot.transform:Find("Name"), list[id]:match("^%S+"))
    end
  end
  setText(menu.socialStatus, string.format("%d friends play Brigade Bistro", #ids))
end

local function loadFriends()
  local list = {}
  bridges.fb:GetFriendsPlayingThisGame(function(code)
    if code == 0 then showFriends(list) end
  end, list)
end

function ServicesMenu:OnLogin()
  local fb = bridges.fb
  if fb:IsLoggedIn() then
    fb:LoginOut()
    clearFriends()
    setLabel(menu.login, "Log in to see your friends")
    setText(menu.socialStatus, "Logged out")
    return
  end
  if not fb:IsInited() then
    setText(menu.socialStatus, "The social service is starting; try again")
    return
  end
  -- The access token stays with the bridge: it is neither shown nor logged here.
  fb:LoginIn({
    OnLoginSuccess = function(userId)
      setLabel(menu.login, "Log out")
      setText(menu.socialStatus, "Logged in; asking for friends...")
      nextGuideStep()
      loadFriends()
    end,
    OnLoginFailed = function()
      setText(menu.socialStatus, "Not logged in")
    end,
  })
end

function ServicesMenu:OnInvite()
  bridges.fb:GameRequest("Come and cook with me in Brigade Bistro!", "Brigade Bistro", function(code, err)
    setText(menu.socialStatus, code == 0 and "Invitation sent" or ("Invitation not sent: " .. tostring(err)))
  end)
end

-- ---- notifications ---------------------------------------------------------------------------------------------

function ServicesMenu:OnRemind()
  CS.NotificationMgr.Send({ id = 1, delayTime = 10000, title = "Brigade Bistro",
    message = "Your chefs are waiting: the soup is ready!" })
  setText(menu.hint, "A reminder comes in 10 s")
  report("AddCustomEvent", "reminder", "seconds", 10)
end

-- ---- what the game calls ---------------------------------------------------------------------------------------

local function instantiate(name)
  local template = CS.AssetBundleManager.LoadABObj("prefabs/services/" .. name, CS.ABRes_Type.Res_Prefab)
  if template == nil then
    error("the template " .. name .. " is missing from prefabs.services.ab")
  end
  return template:Instantiate()
end

-- Builds the panel (and the developer overlay); returns the scene objects made, for the game to destroy.
function Services.start(hud)
  local built = {}
  local root = instantiate("Services")
  built[#built + 1] = root
  bridges.stats = componentOf(root, CS.StatisticsMgr)
  bridges.fb = componentOf(root, CS.FaceBookMgr)
  bridges.ads = componentOf(root, CS.AdsIronSource)
  bridges.ads:SetMainMenu(root)
  local ok, atlas = pcall(CS.AssetBundleManager.LoadABObj, "spriteatlas/Restaurant", CS.ABRes_Type.Res_Atlas)
  if ok and atlas ~= nil then defaultPicture = atlas:GetSprite("chef") end

  clearFriends()
  -- After a restart of the game the social login may still hold its user.
  if bridges.fb:IsLoggedIn() then
    setLabel(menu.login, "Log out")
    setText(menu.socialStatus, "Logged in; asking for friends...")
    loadFriends()
  end
  showAdState("Waiting for the ad network")
  CS.KestrelSDK.Init()
  CS.KestrelSDK.GetAge(function(age)
    setText(menu.hint, "Partner account ready (age " .. age .. ")")
  end)
  report("LevelAchieved", 1)

  if DEVELOPER_MODE then
    built[#built + 1] = instantiate("DevOverlay")
    -- The scene buttons (150 pixels wide) take the bottom-left corner: the server's ticks start 10 pixels
    -- right of them.
    local events = hud.transform:Find("Events")
    if events ~= nil then
      local from = events.offsetMin
      events.offsetMin = CS.Vector2(math.max(from.x, 160), from.y)
      -- Narrower now, the line runs on rather than wrap out of sight (the echo result is right-aligned).
      textOf(events).horizontalOverflow = CS.HorizontalWrapMode.Overflow
    end
  end
  return built
end

-- The game server accepted the player.
function Services.loggedIn(player)
  report("Login", player)
end

return Services
