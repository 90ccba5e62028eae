-- Developer smoke checks: calls a few host utilities from Lua and logs what they answer, so a
-- broken binding shows in the boot log rather than in the middle of a game screen.
local Smoke = {}

local function raycast()
    local probe = Engine.GameObject("SmokeProbe")
    probe.transform.position = Engine.Vector3(0, 0, 10)
    probe:AddComponent(Engine.BoxCollider)
    local hit, info = NV.Utilities.RaycastWithHit(Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 1), Engine.RaycastHit(), 100,
        Engine.Physics.DefaultRaycastLayers, Engine.QueryTriggerInteraction.UseGlobal)
    if hit then
        local n = info.normal
        Engine.Log.Info(string.format("[Smoke] ray hit %s at distance %.2f, normal (%g, %g, %g)", info.transform.name, info.distance, n.x, n.y, n.z))
    else
        Engine.Log.Warning("[Smoke] ray met nothing")
    end
    Engine.Object.Destroy(probe)
end

local function guiRect()
    local rect = NV.Utilities.GUIToScreenRect(Engine.Rect(10, 20, 100, 50))
    Engine.Log.Info(string.format("[Smoke] interface rect (10, 20, 100, 50) on a %dx%d screen is (%g, %g, %g, %g)",
        Engine.Screen.width, Engine.Screen.height, rect.x, rect.y, rect.width, rect.height))
end

function Smoke.Run()
    raycast()
    guiRect()
end

return Smoke
