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
    NV.CoroutineManager.Instance:SetLuaSchedule("Game", "tick")
    Home.build()
    require("dev.Smoke").Run()
end

function Free()
    Engine.Log.Info("[Sample] Free")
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
