-- The home screen's network panel: fetches the login info (JSON) by HTTP from the development
-- server, keeps a WebSocket to its echo, logs in through the SDK when there is one (run the
-- player with --sdk-simulator on a desktop), and raises a Lua error on request so that its
-- upload can be seen in the server's GET /log.
local json = require("rapidjson")

local NetworkPanel = {}

local PROBE_TEXT = "hello"

local function say(label, text)
    if label then label.text = text end
end

local function serverBase()
    local root = NV.KelConfig.Instance:GetS("RootURL")
    return root:match("^(https?://[^/]+)")
end

local function fetchLoginInfo(panel, base)
    local url = base .. "/login-info?platform=windows&pf=nv&appver=" .. Engine.Application.version
    NV.NetworkManager.Instance:HTTPGet(url, function(body)
        local info = json.decode(body)
        local version = type(info) == "table" and info.apkResVersion or nil
        Engine.Log.Info("[Sample] HTTP fetch " .. url .. " -> " .. body)
        say(panel.http, "HTTP: 资源版本 resources " .. tostring(version or "?"))
    end, function(err)
        Engine.Log.Warning("[Sample] HTTP fetch failed: " .. err)
        say(panel.http, "HTTP: 失败 failed")
    end)
end

local function openEcho(panel, base)
    local url = base:gsub("^http", "ws") .. "/ws/echo?fragment=8"
    local socket = NV.NetworkManager.Instance:WebSocket(url)
    socket:OnOpen(function()
        say(panel.socket, "WebSocket: 已连接 open")
        socket:Send(PROBE_TEXT)
    end)
    socket:OnMessage(function(buffer)
        if buffer.Len == 0 then return end
        local echoed = buffer:ToString()
        Engine.Log.Info("[Sample] WebSocket echo: " .. echoed)
        say(panel.socket, "WebSocket: 回声 echo \"" .. echoed .. "\"")
    end)
    socket:OnError(function(code, message)
        Engine.Log.Warning("[Sample] WebSocket failed: " .. message)
        say(panel.socket, "WebSocket: 失败 failed")
    end)
    socket:OnClose(function()
        say(panel.socket, "WebSocket: 已关闭 closed")
    end)
    socket:Connect()
    panel.websocket = socket
end

local function login(panel)
    local sdk = NV.SdkManager.Instance
    if not sdk:HasSdk() then
        say(panel.sdk, "SDK: 无 none (--sdk-simulator)")
        return
    end
    say(panel.sdk, "SDK: 登录中 signing in")
    sdk:Login(function(answer)
        local result = json.decode(answer)
        if type(result) == "table" and result.code == 0 then
            Engine.Log.Info("[Sample] SDK login: " .. tostring(result.uid))
            say(panel.sdk, "SDK: " .. tostring(result.name) .. " (" .. tostring(result.uid) .. ")")
        else
            Engine.Log.Warning("[Sample] SDK login failed: " .. answer)
            say(panel.sdk, "SDK: 登录失败 login failed")
        end
    end)
end

local function raiseError()
    error("[Sample] a deliberate error from the network panel")
end

-- Shows the panel at the foot of the home screen's coin panel and starts its three connections.
function NetworkPanel.Show(home)
    local template = NV.RuntimeRef.ResourceManager:Load("UI/NetworkPanel.prefab")
    if not template then
        Engine.Log.Error("[Sample] missing template UI/NetworkPanel.prefab")
        return nil
    end
    local go = Engine.Object.Instantiate(template, home.transform:Find("Panel"))
    go.name = "NetworkPanel"
    local function label(name)
        return go.transform:Find(name):GetComponent(Engine.UI.Text)
    end
    local panel = { root = go, http = label("Http"), socket = label("Socket"), sdk = label("Sdk"), upload = label("Upload") }
    local button = go.transform:Find("RaiseError"):GetComponent(Engine.UI.Button)
    button.onClick:AddListener(raiseError)

    local base = serverBase()
    local uploads = NV.KelConfig.Instance:GetB("DBGLogUpload") and NV.KelConfig.Instance:GetS("LogUploadURL") or ""
    say(panel.upload, uploads ~= "" and ("Error upload: " .. uploads) or "Error upload: off")
    if base then
        fetchLoginInfo(panel, base)
        openEcho(panel, base)
    else
        say(panel.http, "HTTP: RootURL 未设置 not set")
        say(panel.socket, "WebSocket: RootURL 未设置 not set")
    end
    login(panel)
    return panel
end

function NetworkPanel.Hide(panel)
    if panel.websocket then NV.NetworkManager.Instance:WebSocketClose(panel.websocket) end
    Engine.Object.Destroy(panel.root)
end

return NetworkPanel
