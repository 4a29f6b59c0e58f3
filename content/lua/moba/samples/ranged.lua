-- Ranged fighting with missiles. Camp 1: an archer whose arrows bounce
-- on twice, a sorcerer whose wave is a band sweeping up to three units, and a stunner whose bolts
-- stun and make bleed. Camp 2 stands in a line on row 9: two guards, a shade whose dust blinds, and
-- a cleric who makes its weakest ally invincible, which first ends that ally's stun and bleeding.
-- Times are in seconds; lengths in fifths of a cell except the body radius, the attack reach and the ranges.

local lib = require "moba/lib"

-- tarSel 1 harms an enemy, 2 helps an ally; dct 1 aims at a unit, 3 in its direction.
local function skill(id, name, tag, phases, rng, effs, o)
    o = o or {}
    local s = lib.skill(id, name, tag, phases, rng, o.tarSel or 1, effs)
    local sub = s.Cfg.Subs[1]
    sub.dct, sub.Missile = o.dct or 1, o.missile
    sub.Target.tarCount, sub.Target.Params = o.count or 1, o.params or { 5 }
    return s
end

local skills = {
    -- bounces twice within 4 cells of what it hit; with only hit units near it starts a new pass
    [601] = skill(601, "Arrow", "a", { 0.2, 0.3, 0.7 }, 8, { lib.damage(6011, 60, 1) },
        { missile = { speed = 12, mode = 1, fx = "arrow", Params = { 2, 20, 0 } } }),
    [602] = skill(602, "Spark", "a", { 0.2, 0.3, 0.8 }, 8, { lib.damage(6021, 50, 2) },
        { missile = { speed = 15, fx = "spark" } }),
    -- a band 1 to 2 cells wide flying 16 cells: it hits the first three units it sweeps
    [603] = skill(603, "Wave", "n", { 0.3, 0.4, 1.0 }, 8, { lib.damage(6031, 120, 2) },
        { dct = 3, count = 3, params = { 80 }, missile = { speed = 10, fx = "wave", Size = { 5, 10 } } }),
    [604] = skill(604, "Bolt", "a", { 0.2, 0.3, 1.2 }, 6, { lib.damage(6041, 40, 1), lib.state(6042, "XuanYun", 1.5), lib.state(6043, "LiuXue", 3) },
        { missile = { speed = 15, fx = "bolt" } }),
    [605] = skill(605, "Strike", "a", { 0.2, 0.3, 0.6 }, 1, { lib.damage(6051, 90, 1) }),
    [606] = skill(606, "Dust", "a", { 0.3, 0.3, 1.0 }, 10, { lib.damage(6061, 30, 1), lib.state(6062, "ZhiMang", 0.5) }),
    [607] = skill(607, "Staff", "a", { 0.3, 0.4, 0.8 }, 12, { lib.damage(6071, 40, 2) }),
    [608] = skill(608, "Aegis", "n", { 0.3, 0.3, 0.9 }, 8, { lib.state(6081, "WuDi", 1.5) }, { tarSel = 2 }),
}

local base = { hpBase = 900, hpPower = 300, atkDef = 40, crit = 30, mvSpeed = 0, atkRadius = 8 }

local function hero(id, name, o, list, cycle)
    return lib.hero(id, name, lib.attr(base, o), { SkillSeq = cycle or { 0 }, Skills = list })
end

local heroes = {
    -- camp 1 walks on once nothing is in reach
    [4001] = hero(4001, "Archer", { mvSpeed = 3 }, { skills[601] }),
    [4002] = hero(4002, "Sorcerer", { mvSpeed = 3 }, { skills[602], skills[603] }, { 0, 1 }),
    [4003] = hero(4003, "Stunner", { mvSpeed = 3, atkRadius = 6 }, { skills[604] }),
    [4101] = hero(4101, "Guard", { hpBase = 1300, atkRadius = 1 }, { skills[605] }),
    [4102] = hero(4102, "Shade", { atkRadius = 10 }, { skills[606] }),
    [4103] = hero(4103, "Cleric", { atkRadius = 12 }, { skills[607], skills[608] }, { 0, 1 }),
}

-- Camp 1 at (16, 12), (14, 9) and (15, 6), in reach of the first guard; camp 2 holds row 9 at
-- columns 20, 22, 24 and 26.
local roles = {
    { index = 1, camp = 1, x = 16, y = 3, id = 4001 },
    { index = 2, camp = 1, x = 14, y = 0, id = 4002 },
    { index = 3, camp = 1, x = 15, y = -3, id = 4003 },
    { index = 4, camp = 2, x = 15, y = 0, id = 4101 },
    { index = 5, camp = 2, x = 13, y = 0, id = 4102 },
    { index = 6, camp = 2, x = 11, y = 0, id = 4103 },
    { index = 7, camp = 2, x = 9, y = 0, id = 4101 },
}

return lib.ctrl {
    consts = lib.consts { sn = 5, timeLimit = 60 },
    roles = roles, heroes = heroes, skills = skills,
}
