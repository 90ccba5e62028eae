-- Entry script of the sample game. The client runs this chunk again before each call, so it
-- only defines functions and keeps its state in globals that survive the re-run.

Game = Game or { focused = true, paused = false }

local Home = require("ui.Home")
local Steps = require("Steps")

function Game.tick()
    Steps.tick()
end

function Init()
    Engine.Log.Info("[Sample] Init")
    -- The boot road starts the scripts in the boot scene; the game plays in its own.
    if Engine.SceneManager.GetActiveScene().name ~= "Main" then Engine.SceneManager.LoadScene("Main") end
    NV.CoroutineManager.Instance:SetLuaSchedule("Game", "tick")
    Home.build()
    if Game.home then Game.network = require("ui.NetworkPanel").Show(Game.home) end
    require("dev.Smoke").Run()
end

function Free()
    Engine.Log.Info("[Sample] Free")
    if Game.network then require("ui.NetworkPanel").Hide(Game.network) end
    Game.network = nil
    NV.CoroutineManager.Instance:UnSetLuaSchedule()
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
