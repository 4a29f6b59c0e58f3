-- moba/ctrl: the bundled battle script table: one round of three heroes a side on the default
-- ground. The heroes choose their targets at random, so the battle's random source is in play;
-- the players' ultimates and the camps' banners come as orders (content/battle/orders.json),
-- never from the script itself, so a record of the battle replays without the script.
-- Times are in seconds; lengths in fifths of a cell except the attack reach and the ranges.
local lib = require "moba/lib"

local RANDOM = 11 -- the target filter that picks one enemy in range at random

local function skill(id, name, tag, phases, params, extra)
    local cfg = {
        id = id, type = 2, name = name,
        ready = phases[1], cast = phases[2], casted = phases[3], hold = 0, freq = 0,
        tarSel = 1, tarSelA = 1, silent = tag ~= "a", act = "attack",
        Subs = { {
            id = id * 10 + 1, rng = 12, dct = 1, mpMe = 5, mpTar = 0, Effs = {},
            Target = { rangeType = 1, tarCamp = 1, tarFilter = RANDOM, tarCount = 1, Params = params },
        } },
    }
    for k, v in pairs(extra or {}) do cfg[k] = v end
    return { tag = tag, power = 1, level = 1, Cfg = cfg }
end

local skills = {
    [201] = skill(201, "Slash", "a", { 0.2, 0.3, 0.6 }, { 5 }),
    [202] = skill(202, "Bash", "n", { 0.1, 0.4, 0.9 }, { 5 }),
    [203] = skill(203, "Volley", "a", { 0.3, 0.2, 0.5 }, { 5 }),
    [301] = skill(301, "Storm", "s", { 0.5, 1.0, 1.5 }, { 15 }),
    [302] = skill(302, "Rally", "s", { 0.3, 0.6, 1.0 }, { 15 }),
    -- the camps' banners
    [901] = skill(901, "Banner", "n", { 0, 0.2, 0.4 }, { 5 }),
}

local function attr(o)
    local a = lib.attr({ atkRadius = 8 })
    for k, v in pairs(o or {}) do a[k] = v end
    return a
end

local function hero(id, name, o)
    local h = {
        radius = 1, class = 1, id = id, model = string.lower(name), name = name, grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr(o.attr), Fx = { deathFx = "none" },
        BeginSeq = o.begin or {}, SkillSeq = o.seq or { 0 }, Skills = o.skills, RSkill = o.ult,
        -- born with full energy: the ordered ultimates are ready
        State = { mp = 100 },
    }
    return h
end

local heroes = {
    [2001] = hero(2001, "Guard", { skills = { skills[201], skills[202] }, begin = { 1 }, seq = { 0, 1, 0 }, ult = skills[301] }),
    [2002] = hero(2002, "Archer", { skills = { skills[203] }, attr = { atkSPower = 50 }, ult = skills[302] }),
    [2003] = hero(2003, "Brawler", { skills = { skills[201] }, attr = { atkSPower = 100 }, ult = skills[301] }),
}

-- Three a side, close enough that every hero reaches every enemy.
local roles = {
    { index = 1, camp = 1, x = 16, y = -2, id = 2001 },
    { index = 2, camp = 1, x = 15, y = 0, id = 2002 },
    { index = 3, camp = 1, x = 16, y = 2, id = 2003 },
    { index = 4, camp = 2, x = 16, y = -2, id = 2003 },
    { index = 5, camp = 2, x = 15, y = 0, id = 2002 },
    { index = 6, camp = 2, x = 16, y = 2, id = 2001 },
}

return lib.ctrl {
    consts = lib.consts { sn = 20161, timeLimit = 20 },
    roles = roles, heroes = heroes, skills = skills,
}
