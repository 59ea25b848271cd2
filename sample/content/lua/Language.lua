-- Language: the sample's texts in English and Persian, and the switch between them.
--
-- The entry module's GetText asks Game.getText, which is Language.GetText, so every text the shell looks up
-- with CS.GameEngine.GetText(key) follows the language chosen here. Screens that show texts call
-- Language.SetLabel(text, key) for each label and Language.OnChanged(function(code) ... end) to be told of a
-- switch; Persian labels are shaped and right-aligned by a PersianText next to their text component.
-- The choice is kept in the key-value store, so it survives a restart.

local CS = CS

local Language = {}

local STORE_KEY = "language"

Language.texts = {
  en = {
    title = "Brigade Bistro",
    coins = "Coins",
    storage = "Storage",
    collect = "Collect coins",
    switchLanguage = "Persian",
    greeting = "Welcome to the Brigade Bistro, the chefs are ready",
    settings = "Settings",
    chefs = "Chefs",
    close = "Close",
  },
  fa = {
    title = "بیسترو بریگاد",
    coins = "سکه",
    storage = "انبار",
    collect = "جمع کردن سکه",
    switchLanguage = "English",
    greeting = "به رستوران بریگاد خوش آمدید، آشپزها آماده هستند",
    settings = "تنظیمات",
    chefs = "آشپزها",
    close = "بستن",
  },
}

-- Which languages read right to left.
local RIGHT_TO_LEFT = { fa = true }

Language.current = CS.KeyValueStore.GetString(STORE_KEY, "en")
if Language.texts[Language.current] == nil then Language.current = "en" end

local listeners = {}

function Language.GetText(key)
  local texts = Language.texts[Language.current]
  return (texts and texts[key]) or Language.texts.en[key] or key
end

function Language.IsRightToLeft()
  return RIGHT_TO_LEFT[Language.current] == true
end

-- Calls fn(code) after every switch.
function Language.OnChanged(fn)
  listeners[#listeners + 1] = fn
end

-- Switches to the language with this code ("en", "fa") and tells every listener.
function Language.Use(code)
  if Language.texts[code] == nil then
    CS.Log.Warning("Language: no texts for '" .. tostring(code) .. "'")
    return
  end
  Language.current = code
  CS.KeyValueStore.SetString(STORE_KEY, code)
  for _, fn in ipairs(listeners) do fn(code) end
end

function Language.Toggle()
  Language.Use(Language.current == "fa" and "en" or "fa")
end

local CENTRED = {
  [CS.TextAnchor.UpperCenter] = true, [CS.TextAnchor.MiddleCenter] = true, [CS.TextAnchor.LowerCenter] = true,
}

-- Shows the text for key on a text component: shaped, and moved to the right unless centred (a button's
-- label), in a right-to-left language.
local alignments = {}  -- text component -> its own alignment, put back when leaving right to left
function Language.SetLabel(text, key)
  local value = CS.GameEngine.GetText(key)
  local object = text.sceneObject
  local persian = object:GetComponent(CS.typeof(CS.PersianText))
  if Language.IsRightToLeft() then
    if alignments[text] == nil then alignments[text] = text.alignment end
    if persian == nil then
      persian = object:AddComponent(CS.typeof(CS.PersianText))
    end
    persian.forceRight = not CENTRED[alignments[text]]
    persian:SetPersianText(value)
  else
    if persian ~= nil then persian._rawText = "" end  -- no more re-layout on resize
    if alignments[text] ~= nil then
      text.alignment = alignments[text]
      alignments[text] = nil
    end
    text.text = value
  end
end

return Language
