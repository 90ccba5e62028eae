-- Entry script of the sample game. The client runs this chunk again before each call, so it
-- only defines functions and keeps its state in globals that survive the re-run.

Game = Game or { focused = true, paused = false }

local COIN_COUNT = 5
local COIN_SPACING = 110

local function load(path)
    local asset = NV.RuntimeRef.ResourceManager:Load(path)
    if not asset then Engine.Log.Error("[Sample] missing template " .. path) end
    return asset
end

local function buildHome()
    local homeTemplate, coin = load("UI/Home.prefab"), load("UI/Coin.prefab")
    if not (homeTemplate and coin) then return end
    local home = Engine.Object.Instantiate(homeTemplate)
    home.name = "Home"
    local coins = home.transform:Find("Panel/Coins")
    for i = 1, COIN_COUNT do
        local spawned = NV.PoolManagerExt.Spawn(coin, coins)
        spawned.transform.anchoredPosition = Engine.Vector2((i - (COIN_COUNT + 1) / 2) * COIN_SPACING, 0)
    end
    Game.home = home
    local networkPanel = load("UI/NetworkPanel.prefab")
    if networkPanel then Game.network = require("ui.NetworkPanel").Show(home, networkPanel) end
end

function Init()
    Engine.Log.Info("[Sample] Init")
    buildHome()
end

function Free()
    Engine.Log.Info("[Sample] Free")
    if Game.network then require("ui.NetworkPanel").Hide(Game.network) end
    Game.network = nil
    Game.home = nil
end

function Quit()
    Engine.Log.Info("[Sample] Quit")
end

function AppOnFocus(hasFocus)
    Game.focused = hasFocus
end

function AppOnPause(paused)
    Game.paused = paused
end
