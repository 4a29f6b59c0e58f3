-- Three heroes a side in known cells, for the target specs of `tools battle run … --targets`.
-- On the 36 × 18 ground camp 1 stands at (x, y + 9), camp 2 at (35 − x, 9 − y):
--   1 (14, 9)   2 (12, 11)   3 (10, 6)        4 (18, 9)   5 (20, 8), body radius 2   6 (18, 11)
-- Caster 1 aims at its nearest enemy, 4 (4 cells; 6 is 4.47, 5 is 6.08 away). By hand:
--   1:2,1,0,0,10     circle of 2 around 4: 4 (0), 5 (2.24 less its allowance 1), 6 (2)   -> [4, 5, 6]
--   1:3,1,0,0,25,90  sector of 5 cells and 90° toward +x: 4 and 6 inside, 5 past the tip -> [4, 6]
--   1:4,1,0,0,50,10  box 10 long, 2 wide, from 1 toward 4: 6 is 2 across               -> [4, 5]
--   1:2,1,11,2,50    circle of 10: all three, cut to 2 at random: one draw, bound 3      -> 4 and 6 with serial 1

local lib = require "moba/lib"

local slash = {
    tag = "a", power = 1, level = 1,
    Cfg = {
        id = 101, type = 2, name = "Slash", ready = 0.2, cast = 0.3, casted = 0.6, hold = 0, freq = 0,
        tarSel = 1, tarSelA = 1, silent = false, act = "attack", fxC = "Slash_cast",
        Subs = { {
            id = 1011, rng = 1, dct = 1,
            Target = { rangeType = 1, tarCamp = 1, tarFilter = 0, tarCount = 1, Params = { 5 } },
            fxH = "hit", mpMe = 10, mpTar = 5, Effs = {},
        } },
    },
}

local function hero(id, name, radius)
    return {
        radius = radius, class = 1, icon = "icon", id = id, model = "knight", fxBundle = "knight",
        name = name, grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = lib.attr({ atkSPower = 20, atkRadius = 1.5 }),
        Fx = { deathFx = "die" }, BeginSeq = {}, SkillSeq = { 0 }, Skills = { slash },
    }
end

local roles = {
    { index = 1, camp = 1, x = 14, y = 0, Data = hero(1, "Red A", 1) },
    { index = 2, camp = 1, x = 12, y = 2, Data = hero(2, "Red B", 1) },
    { index = 3, camp = 1, x = 10, y = -3, Data = hero(3, "Red C", 1) },
    { index = 4, camp = 2, x = 17, y = 0, Data = hero(4, "Blue A", 1) },
    { index = 5, camp = 2, x = 15, y = 1, Data = hero(5, "Blue B", 2) },
    { index = 6, camp = 2, x = 17, y = -2, Data = hero(6, "Blue C", 1) },
}
local next_role = 0

return lib.ctrl {
    consts = lib.consts { sn = 1, timeLimit = 2 },
    load_role_data = function()
        next_role = next_role + 1
        return roles[next_role]
    end,
    load_skill_data = function(id, index) return slash end,
}
