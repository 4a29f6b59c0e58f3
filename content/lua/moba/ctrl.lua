-- moba/ctrl: the bundled battle script table. One round of two camps of three, fighting on their
-- own (auto-fight): a warrior with physical blows, a cleave that blinds and a knock-back ultimate
-- once its energy is full, a mage with magic bolts that bounce on to a second enemy, and a priest
-- who heals the weakest ally and gives it energy, or shields it and raises its attack. The
-- warriors start with their bodies overlapping and first make room; the ranged ones reach the
-- enemy from where they stand, and everyone walks on to the next enemy. The warrior's cleave may
-- also stun; the mage's fireball splashes the units around the one it hits. Camp 1's warrior is
-- born with a revive for the round; camp 2's with a health trigger that heals it and makes it
-- invincible at 30 % health, at most once per 5 seconds.
-- In the client's interface the battle opens its window, whose button orders camp 1's warrior's ultimate.
-- Times are in seconds; lengths in fifths of a cell except the attack reach and the ranges.
local lib = require "moba/lib"
local E = require "libengine"
local W = require "libwidget"

local function energy(id, amount)
    return { id = id, func = "HuoDeNengLiang", hitChk = false, Params = { amount, 0 } }
end

-- a physical shield of base + extra for a while, an attribute change, a knock-back of so many fifths
-- (and a lift of so many fifths: a knock-up)
local function shield(id, base, extra, dura)
    return { id = id, func = "ShangHaiXiShou", hitChk = false, dura = dura, multi = false, Params = { base, 1, extra, 0, 0 } }
end

local function buff(id, attrId, value, dura)
    return { id = id, func = "ShuXing", hitChk = false, dura = dura, multi = false, Params = { value, attrId } }
end

local function knock(id, fifths, dura, lift)
    return { id = id, func = "JiTui", hitChk = true, dura = dura, multi = false, Params = { fifths, lift or 0 }, fxH = "knock_trail" }
end

-- Effect groups that other effects name by id.
local effects = {
    [9001] = { id = 9001, func = "XuanYun", hitChk = false, dura = 1, multi = false, fxH = "frost" },
    [9002] = { id = 9002, func = "ShangHai", hitChk = false, Params = { 90, 2, 0, 0, 0 } },
    -- one revival after 3 s at 0 health, with 40 % of the health back
    [9100] = { id = 9100, func = "Revive", hitChk = false, dura = 90, multi = false, Params = { 400, 0, 0, 1, 0 } },
    -- at or below 30 % health: group 9201, at most once per 5 s
    [9200] = { id = 9200, func = "TriggerHP", hitChk = false, dura = 90, multi = false, Params = { 9201, 300, 0, 2, 5000 } },
    [9201] = {
        { id = 9202, func = "ZhiLiao", hitChk = false, Params = { 300, 0, 0, 0, 0 } },
        { id = 9203, func = "WuDi", hitChk = false, dura = 1.5, multi = false },
    },
}

-- A stun at 400 per mille; magic damage on the enemies within 4 cells of the unit hit.
local chanceStun = { id = 1023, func = "RandomDo", hitChk = true, Params = { 9001, 400 } }
local splash = { id = 2022, func = "ZhouWeiXiaoGuo", hitChk = false, Params = { 9002, 1, 2, 20, 0 } }

-- the skill's hit flies as the missile m instead of landing at once
local function missile(s, m)
    s.Cfg.Subs[1].Missile = m
    return s
end

local skills = {
    [101] = lib.skill(101, "Slash", "a", { 0.2, 0.3, 0.6 }, 1, 1, { lib.damage(1011, 150, 1) }),
    [102] = lib.skill(102, "Cleave", "n", { 0.3, 0.4, 0.9 }, 1, 1, { lib.damage(1021, 280, 1), lib.state(1022, "ZhiMang", 1), chanceStun }),
    -- the ultimate: a heavy blow that throws the target three cells back and up
    [103] = lib.skill(103, "Shockwave", "s", { 0.3, 0.5, 1.0 }, 1, 1, { lib.damage(1031, 420, 1), knock(1032, 15, 0.4, 8) }),
    -- 12 cells a second, then once more to an enemy within 4 cells of the one hit
    [201] = missile(lib.skill(201, "Bolt", "a", { 0.3, 0.4, 0.8 }, 8, 1, { lib.damage(2011, 110, 2) }),
        { speed = 12, mode = 1, fx = "bolt", Params = { 1, 20, 1 } }),
    [202] = lib.skill(202, "Fireball", "n", { 0.4, 0.6, 1.2 }, 8, 1, { lib.damage(2021, 320, 2), splash }),
    [301] = lib.skill(301, "Staff", "a", { 0.3, 0.4, 0.8 }, 8, 1, { lib.damage(3011, 70, 2) }),
    [302] = lib.skill(302, "Mend", "n", { 0.3, 0.5, 1.0 }, 8, 2, { lib.heal(3021, 260), energy(3022, 20) }),
    -- 150 + 100 against physical damage and +40 attack (attribute 1), both for 6 s
    [303] = lib.skill(303, "Aegis", "n", { 0.3, 0.5, 1.0 }, 8, 2, { shield(3031, 150, 100, 6), buff(3032, 1, 40, 6) }),
}

-- as the shockwave starts, a copy of the warrior strikes beside its target
skills[103].Cfg.fxCT = "shock_echo"

local function hero(id, name, o, skillList, cycle, ultimate)
    return lib.hero(id, name, lib.attr(o), { SkillSeq = cycle or { 0, 0, 1 }, Skills = skillList, RSkill = ultimate })
end

local function warrior(id, buffs)
    local h = hero(id, "Warrior", { hpBase = 1400, atkDef = 90 }, { skills[101], skills[102] }, nil, skills[103])
    h.Buffs = buffs
    return h
end

local heroes = {
    [1001] = warrior(1001, { 9100 }),
    [1004] = warrior(1004, { 9200 }),
    [1002] = hero(1002, "Mage", { hpBase = 800, atk = 120, atkRadius = 8 }, { skills[201], skills[202] }),
    [1003] = hero(1003, "Priest", { hpBase = 900, atk = 90, atkRadius = 8 }, { skills[301], skills[302], skills[303] },
        { 0, 1, 0, 2 }),
}

-- On the 36 × 18 ground camp 1 stands at (x, y + 9), camp 2 at (35 − x, 9 − y): the warriors
-- face each other in the middle, the mages and priests three to five cells behind.
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 1001 },
    { index = 2, camp = 1, x = 14, y = 2, id = 1002 },
    { index = 3, camp = 1, x = 13, y = -2, id = 1003 },
    { index = 4, camp = 2, x = 17, y = 0, id = 1004 },
    { index = 5, camp = 2, x = 14, y = 2, id = 1002 },
    { index = 6, camp = 2, x = 13, y = -2, id = 1003 },
}

-- The effects the views show: a light and a heavy hurt (one pair per race), and the revive's.
local fxnames = { hurt = { { "hurt", "hurt_heavy" } }, relive = { fx = "revive_fade" } }

return lib.ctrl {
    consts = lib.consts { sn = 20161, timeLimit = 90 },
    on = {
        BATTLE_START = function(mgr)
            mgr:SetAutoFight(1, true)
            mgr:SetAutoFight(2, true)
            if lib.interface() then W.Create("UI/WNDBattle", 0) end
        end,
        BATTLE_OVER = function(mgr)
            E.LogI("[battle] over")
        end,
        -- each unit's view gets its overhead bar, shown all the time
        VIEW_LOADED = function(mgr, obj)
            local hud = require("libmoba").MakeUnitHud(obj, "MOBAHud")
            if hud then hud:SetAlwaysVisible(true) end
        end,
    },
    roles = roles, heroes = heroes, skills = skills, effects = effects,
    load_fxnames = function(kind) return fxnames[kind] end,
}
