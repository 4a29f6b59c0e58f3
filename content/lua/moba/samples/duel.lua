-- Two heroes and their skills, as the battle script hands them to the battle's record readers.
-- Lengths are in fifths of a cell except the unit radius, the attack reach and the ranges;
-- times are in seconds except a missile's negative speed (a hit delay in ms) and "time".

local lib = require "moba/lib"

local function sub(id, rng, params, extra)
    local s = {
        id = id, rng = rng, dct = 1,
        Target = { rangeType = 1, tarCamp = 1, tarFilter = 0, tarCount = 1, Params = params },
        fxH = "hit", mpMe = 10, mpTar = 5, Effs = {},
    }
    for k, v in pairs(extra or {}) do s[k] = v end
    return s
end

local function skill(id, name, tag, phases, subs, extra)
    local cfg = {
        id = id, type = 2, name = name,
        ready = phases[1], cast = phases[2], casted = phases[3], hold = phases[4] or 0, freq = 0,
        tarSel = 1, tarSelA = 1, silent = tag ~= "a", act = "attack", fxC = name .. "_cast",
        Subs = subs,
    }
    for k, v in pairs(extra or {}) do cfg[k] = v end
    return { tag = tag, power = 1, level = 1, Cfg = cfg }
end

local skills = {
    -- the normal attack
    [101] = skill(101, "Slash", "a", { 0.2, 0.3, 0.6 }, { sub(1011, 1, { 5 }) }),
    -- a delayed hit: a negative missile speed is a delay in milliseconds
    [102] = skill(102, "Quake", "n", { 0.3, 0.5, 0.8 }, {
        sub(1021, 6, { 10 }, { Missile = { speed = -500 } }),
        sub(1022, 6, { 10, 90 }, { dct = 3 }),
    }),
    -- the ultimate and the step it chains into
    [301] = skill(301, "Storm", "s", { 0.5, 1.0, 1.5, -0.5 }, {
        sub(3011, 8, { 15 }, { Missile = { speed = 12, fx = "bolt", Size = { 5, 10 }, Params = { 3, 10, 1 } } }),
    }, { comboId = 302 }),
    [302] = skill(302, "Storm II", "s", { 0, 0.4, 0.4 }, { sub(3021, 4, { 10 }) }),
}

local function attr(o)
    return lib.attr({ atk = 120, atkDef = 60, atkSPower = 20, atkRadius = 1.5 }, o)
end

local heroes = {
    [1001] = {
        radius = 2, class = 1, icon = "knight_icon", id = 1001, model = "knight", fxBundle = "knight",
        name = "Knight", grade = 1, star = 3, pos = 1, race = 1, lv = 7,
        Attr = attr(), Fx = { deathFx = "knight_die", deathVoice = "knight_voice" },
        BeginSeq = { 1 }, SkillSeq = { 0, 3, 0 },
        -- a record, a passive by name and id, an empty slot, and a skill with a delayed hit
        Skills = { skills[101], "Fireball#2001", 0, skills[102] },
        RSkill = skills[301],
        State = { mp = 50 },
    },
    [1002] = {
        radius = 1, class = 2, icon = "archer_icon", id = 1002, model = "archer", fxBundle = "archer",
        name = "Archer", grade = 1, star = 2, pos = 3, race = 2, lv = 5,
        Attr = attr({ hpBase = 800, atk = 150, atkSpeed = 0.8, atkRadius = 6 }), Fx = { deathFx = "archer_die" },
        BeginSeq = {}, SkillSeq = { 0 },
        Skills = { skills[101] },
        -- its born effect's record is broken on purpose (see effects below)
        Buffs = { 9001 },
        PVE = { unique = 7, appear = "StayAndWait" },
    },
    -- kept malformed on purpose: its attribute record lacks "atkSpeed"
    [1999] = {
        radius = 1, class = 1, id = 1999, name = "Broken", grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr({ atkSpeed = false }), Fx = { deathFx = "none" },
        BeginSeq = {}, SkillSeq = {}, Skills = {},
    },
}

-- Effect records: 9001 lacks the required "hitChk", so reading it fails with one error line
-- and the archer is born without it.
local effects = {
    [9001] = { id = 9001, func = "Guard", dura = 3, multi = 1 },
}

-- The two heroes face each other; units do not act yet, so the round ends by its time limit.
local roles = {
    { index = 1, camp = 1, x = 2, y = 0, id = 1001 },
    { index = 2, camp = 2, x = 2, y = 0, id = 1002 },
}

-- Its records read with `tools battle show`; `tools battle run` refuses it (show_only).
return lib.ctrl {
    show_only = true,
    consts = lib.consts { sn = 1, timeLimit = 2 },
    roles = roles, heroes = heroes, skills = skills, effects = effects,
}
