-- The player's language: chosen on the home screen, kept in the preferences by the client, and
-- downloaded from the release tree when the device does not have it yet.
local Steps = require("Steps")

local Languages = {}

Languages.list = {
    { code = 1, button = "Zh_CN", font = "SimplifiedChinese" },
    { code = 2, button = "Zh_hant", font = "TraditionalChinese" },
    { code = 9, button = "En", font = "English" },
    { code = 10, button = "Ar", font = "Arabic" },
}

-- Shipped in the package, so they work without the update server.
local PACKAGED = { [1] = true, [9] = true }

local function entry(code)
    for _, language in ipairs(Languages.list) do
        if language.code == code then return language end
    end
end

-- The saved choice, else the configuration's "Language", else the device's language.
function Languages.initial()
    local saved = NV.LanguageSetting.Load()
    if saved and entry(saved) then return saved end
    local configured = NV.KelConfig.Instance:GetInt("Language")
    if entry(configured) then return configured end
    local default = NV.Locale.initDefaultLanguage()
    return entry(default) and default or 9
end

-- Switches every localized text at once; labels get the fonts and letter forms of the language.
function Languages.apply(code, labels)
    Game.language = code
    NV.Locale.Instance:SetLanguage(code)
    local font = Engine.Text.TextLanguage[entry(code).font]
    for i = 0, labels.Length - 1 do labels[i].language = font end
    if Languages.onApplied then Languages.onApplied(code) end
end

-- Asks the update server which language packs the release offers, then settles the player's
-- language as the update screen does: its pack is downloaded when the device has none of it.
function Languages.start(labels, onStatus)
    local updater = NV.ResourceUpdater()
    local packs = NV.LanguageUpdater.Instance
    Game.language = Languages.initial()
    -- A remote-only language is shown once its pack is known to be on the device.
    if PACKAGED[Game.language] then Languages.apply(Game.language, labels) end
    Steps.run({
        function() return updater:CheckUpdate() end,
        function() return updater:InitLanguageUpdater() end,
        function() return packs:InitAppLang(Game.language) end,
    }, function()
        Game.online = updater:GetNewResVersion() ~= ""
        Engine.Log.Info("[Sample] language packs " .. (Game.online and "checked" or "unavailable"))
        if PACKAGED[Game.language] or (Game.online and not packs:IsNeedDownload(Game.language)) then
            Languages.apply(Game.language, labels)
        else
            onStatus(Game.online and "语言包下载失败" or "需要连接更新服务器")
        end
    end)
    Languages.onStatus = onStatus
end

function Languages.switch(code, labels)
    local packs = NV.LanguageUpdater.Instance
    if packs:IsNeedDownload(code) then
        Languages.onStatus("正在下载语言包……")
        Steps.run({
            function()
                return packs:DownloadAppLang(code, function(ok)
                    Languages.onStatus(ok and "" or "语言包下载失败")
                    if ok then Languages.apply(code, labels) end
                end)
            end,
        })
    elseif PACKAGED[code] or Game.online then
        Languages.onStatus("")
        Languages.apply(code, labels)
    else
        Languages.onStatus("需要连接更新服务器")
    end
end

return Languages
