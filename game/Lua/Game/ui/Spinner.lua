-- Behaviour script for a LuaTarget: turns its object around Z at args.speed degrees per second.
local Spinner = { args = { speed = 90 } }

function Spinner:Awake()
    self.angle = 0
end

function Spinner:Update()
    self.angle = (self.angle + self.args.speed * Engine.Time.deltaTime) % 360
    self.transform.localEulerAngles = Engine.Vector3(0, 0, self.angle)
end

function Spinner:OnDestroy()
    self.angle = nil
end

return Spinner
