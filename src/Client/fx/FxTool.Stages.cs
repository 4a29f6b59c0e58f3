using Timer = Battle.Timers.Timer;

namespace Battle.FX
{
    /// <summary>The effects of the cast and hit stages, and the floating numbers and texts on unit HUDs.</summary>
    public static partial class FxTool
    {
        /// <summary>The name with the caster view's suffix; nothing for an empty name.</summary>
        private static string? Suffixed(string? name, string? suffix) => string.IsNullOrEmpty(name) ? null : name + suffix;

        private static string? SuffixOf(IUnitTarget self)
        {
            var h = HolderOf(self.view);
            return h != null ? h.fxSuffix : null;
        }

        private static Timer? FindTimer(IUnitTarget self, string? unique) => string.IsNullOrEmpty(unique) ? null : self.L?.Timer.Find(unique);

        /// <summary>The cast starts: on the caster its effect (with the view's suffix) and sound, on the target its effect, on the ready timer.</summary>
        public static void PlayFxOnStartCast(IUnitTarget self, IUnitTarget? hitTarget, DS_Skill skill)
        {
            string? suffix = SuffixOf(self);
            var timer = FindTimer(self, Timer.GenPreCasting(skill.id, self.index));
            PlayFxOnTarget(self, self, timer, Suffixed(skill.fxC, suffix), skill.sfxC);
            PlayFxOnTarget(self, hitTarget, timer, skill.fxCT, null);
        }

        /// <summary>The cast is prepared: its unbound effects, then, for a skill that holds, the holding effects on the holding timer.</summary>
        public static void PlayFxOnCastPrepare(IUnitTarget self, IUnitTarget? hitTarget, DS_Skill skill)
        {
            string? suffix = SuffixOf(self);
            PlayFxOnTarget(self, self, null, Suffixed(skill.fxCed, suffix), null);
            PlayFxOnTarget(self, hitTarget, null, skill.fxCTed, null);
            if (skill.hold == 0) return;
            var timer = FindTimer(self, Timer.GenHolding(skill.id, self.index));
            PlayFxOnTarget(self, self, timer, Suffixed(skill.fxG, suffix), null);
            PlayFxOnTarget(self, hitTarget, timer, Suffixed(skill.fxGT, suffix), null);
        }

        /// <summary>A hit: the sub-skill's effect and sound on the target, bound to nothing.</summary>
        public static void PlayFxOnHitTarget(IUnitTarget self, IUnitTarget? hitTarget, DS_SubSk subSkill)
        {
            PlayFx(self, hitTarget, subSkill.fxH, null);
            PlaySfx(self, hitTarget, subSkill.sfxH, false, -1f);
        }

        /// <summary>
        /// An effect applies: its effect on the target; for a lasting one its controllers replace those of an earlier
        /// application on the effect's timer (which are broken off while the timer goes on).
        /// </summary>
        public static void PlayFxOnEffecting(IUnitTarget self, IUnitTarget hitTarget, Effect effect)
        {
            var list = PlayFx(self, hitTarget, effect);
            var timer = FindTimer(self, effect.GetTimerUnique(self, hitTarget));
            if (timer != null && list != null)
            {
                timer.Recycle(true, false);
                timer.SetRecycle(DisposeFxList, new FxList(list, self));
            }
            else ReleasePool(list);
        }

        // ----- HUD numbers and texts -----

        private static MOBAHud? HudOf(IObjView? view)
        {
            if (view is not IHudView hv || !GoTools.Exists(view)) return null;
            var hud = hv.hud;
            return hud != null ? hud : null;
        }

        /// <summary>A health change as a number: absorbed damage first as the absorb text; damage in the source camp's style, healing as "heal".</summary>
        public static void HudValue(IObjView? view, ValueInf change, int camp)
        {
            var hud = HudOf(view);
            if (hud == null) return;
            int value = change.iVal;
            if (change.absorb > 0) HudHitResult(view, HitResult.Absorb);
            if (value == 0) return;
            string style = value < 0 ? "damage" + camp + change.tag : "heal";
            if (change.crit) hud.NumberCrit(value, style);
            else hud.NumberNorm(value, style);
        }

        /// <summary>The text of a hit result, styled by the result's name; a result without a text shows nothing.</summary>
        public static void HudHitResult(IObjView? view, HitResult hit)
        {
            var hud = HudOf(view);
            if (hud != null) hud.TextNorm(CVar.GetHitText(hit), hit.ToString());
        }

        /// <summary>Results up to Absorb show on the caster, the later ones on the target.</summary>
        public static void HudHitResult(IUnitTarget? self, IUnitTarget? target, HitResult hit)
        {
            var who = hit <= HitResult.Absorb ? self : target;
            if (who != null) HudHitResult(who.view, hit);
        }

        public static void HudMessage(IObjView? view, string? text, string style)
        {
            var hud = HudOf(view);
            if (hud != null) hud.TextNorm(text, style);
        }
    }
}
