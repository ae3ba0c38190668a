-- The game's root module. The framework calls these functions as the application runs; each
-- says once that it was called, so a run shows the order of events without flooding the log.
local GameMain = {}

local said = {}

local function once(what)
    if not said[what] then
        said[what] = true
        print("GameMain." .. what)
    end
end

function GameMain.init()
    once("init")
end

function GameMain.update(deltaTime)
    once("update")
end

function GameMain.lateUpdate(deltaTime)
    once("lateUpdate")
end

function GameMain.focus(hasFocus)
    print("GameMain.focus " .. tostring(hasFocus))
end

function GameMain.back()
    print("GameMain.back")
end

function GameMain.release()
    print("GameMain.release")
end

return GameMain
