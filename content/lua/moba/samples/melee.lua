-- Two melee heroes side by side fight until one falls, and a cast of camp 1's caster asked when
-- the round starts. Every hit gives energy to both sides; the brawler's jab steals life. Both are
-- rooted (mvSpeed 0): their bodies share cells, and walkers would make room before fighting.
-- Times are in seconds; lengths in fifths of a cell except the attack reach and the ranges.

local lib = require "moba/lib"

local skills = {
    [201] = lib.skill(201, "Slash", "a", { 0.2, 0.3, 0.6 }, 1, 1, { lib.damage(2011, 160, 1) }),
    [202] = lib.skill(202, "Bash", "n", { 0.1, 0.4, 0.9 }, 1, 1, { lib.damage(2021, 300, 1) }),
    [203] = lib.skill(203, "Cleave", "n", { 0.3, 0.5, 1.0 }, 1, 1, { lib.damage(2031, 360, 2) }),
    [204] = lib.skill(204, "Jab", "a", { 0.1, 0.2, 0.5 }, 1, 1, { lib.damage(2041, 90, 1, 200) }),
    -- the camp caster's: asked through "libmoba" once the round has started
    [901] = lib.skill(901, "Banner", "n", { 0, 0.2, 0.4 }, 1, 1, { lib.damage(9011, 100, 2) }),
}

local rooted = { mvSpeed = 0 }

local heroes = {
    -- opening Bash, then Slash and Cleave in turn
    [2001] = lib.hero(2001, "Guard", lib.attr(rooted), { BeginSeq = { 1 }, SkillSeq = { 0, 2 }, Skills = { skills[201], skills[202], skills[203] } }),
    -- only its normal attack, twice as fast
    [2002] = lib.hero(2002, "Brawler", lib.attr(rooted, { atkSPower = 100 }), { Skills = { skills[204] } }),
}

-- Effects the script applies itself, by id.
local effects = {
    [7001] = { id = 7001, func = "HuoDeNengLiang", hitChk = false, Params = { 30, 0 } },
}

-- Cells (17, 9) and (18, 9): next to each other on the 36 × 18 ground.
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 2001 },
    { index = 2, camp = 2, x = 17, y = 0, id = 2002 },
}

return lib.ctrl {
    consts = lib.consts { sn = 1, timeLimit = 30 },
    on = {
        BATTLE_START = function(mgr)
            local libmoba = require "libmoba"
            local caster = mgr.HiddenCasters[0]
            -- its target, the enemy role 2, is given: the roles are joined but not started yet
            libmoba.CastSkill(caster, 901, 2)
            -- a war cry: the guard fills part of its own energy after the first frame
            libmoba.ExecEffect(7001, 1, { 1 })
        end,
    },
    roles = roles, heroes = heroes, skills = skills, effects = effects,
}
