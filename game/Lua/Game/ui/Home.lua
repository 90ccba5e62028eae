-- The home screen: a banner, today's coins from a pool, the language bar and the play button.
-- Its texts are authored in Simplified Chinese and kept in the current language by the
-- localized components of the template.
local Languages = require("Languages")

local Home = {}

local COIN_COUNT = 5
local COIN_SPACING = 110

local function load(path)
    local asset = NV.RuntimeRef.ResourceManager:Load(path)
    if not asset then Engine.Log.Error("[Sample] missing template " .. path) end
    return asset
end

local function textLocale(root, path)
    return root.transform:Find(path).gameObject:GetComponent(NV.TextLocale)
end

local function spawnCoins(home, coin)
    local coins = home.transform:Find("Panel/Coins")
    for i = 1, COIN_COUNT do
        local spawned = NV.PoolManagerExt.Spawn(coin, coins)
        spawned.transform.anchoredPosition = Engine.Vector2((i - (COIN_COUNT + 1) / 2) * COIN_SPACING, 0)
    end
end

local CHOSEN = Engine.Color(0.95, 0.79, 0.30, 1)
local OFFERED = Engine.Color(0.87, 0.90, 0.96, 1)

-- Each button switches to its language; the current language's button is marked.
local function bindLanguageBar(home, labels)
    local images = {}
    for _, language in ipairs(Languages.list) do
        local button = home.transform:Find("Languages/" .. language.button).gameObject
        images[language.code] = button:GetComponent(Engine.UI.Image)
        button:GetComponent(Engine.UI.Button).onClick:AddListener(function() Languages.switch(language.code, labels) end)
    end
    Languages.onApplied = function(code)
        for languageCode, image in pairs(images) do image.color = languageCode == code and CHOSEN or OFFERED end
    end
end

function Home.build()
    local homeTemplate, coin = load("UI/Home.prefab"), load("UI/Coin.prefab")
    if not (homeTemplate and coin) then return end
    local home = Engine.Object.Instantiate(homeTemplate)
    home.name = "Home"
    spawnCoins(home, coin)
    textLocale(home, "Panel/CoinsLabel"):SetText("今日金币：{0}", COIN_COUNT)
    local status = textLocale(home, "Status")
    local labels = home:GetComponentsInChildren(Engine.UI.Text, true)
    bindLanguageBar(home, labels)
    -- An empty source text would leave the label as it is; the literal marker alone clears it.
    Languages.start(labels, function(text) status:SetText(text == "" and "\24" or text) end)
    Game.home = home
end

return Home
