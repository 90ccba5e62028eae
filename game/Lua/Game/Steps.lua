-- Runs host stepped tasks one after another: each maker returns a task (an IEnumerator) that is
-- started on the localization manager's object; the next starts once it has ended. Game.tick
-- drives the queue once a frame.
local Steps = {}

local queue = {}

function Steps.run(makers, done)
    queue[#queue + 1] = { makers = makers, index = 0, done = done }
end

function Steps.tick()
    local run = queue[1]
    if not run or (run.task and not run.task.IsDone) then return end
    run.index = run.index + 1
    local make = run.makers[run.index]
    if make then
        run.task = NV.l10nManager.Instance:StartTask(make())
        return
    end
    table.remove(queue, 1)
    if run.done then run.done() end
end

return Steps
