/*
 * Turns what happens to a unit in the battle into walking, poses, HUD numbers and effects on its
 * view. The handlers are held as delegates that Subscribe attaches to a Role and Unsubscribe
 * detaches. OnMoving and OnStaying steer the agent, the cast handlers drive clips and weapon
 * effects, and both groups meet in the combo state kept by PlayAction and CancelComboAction. Death
 * takes two steps: OnRevived at zero health plays the dead clip, then OnDestrut lets go of the
 * unit and hands the body to the Release coroutine.
 */
using System.Collections;
using Battle.FX;
using Battle.Timers;
using Kiln;

namespace Battle
{
    /// <summary>The unit view's reactions to its role's events; each catches and logs its own faults.</summary>
    public partial class Champion
    {
        private void OnMoving(IPositioning self)
        {
            try
            {
                if (self is not Role r) return;
                // Switches to the run clip only when a clip is held on its last pose; otherwise
                // ActionMoving starts running once the view is seen to move.
                CancelComboAction(AnimRUN);
                var agent = cachedAgent;
                if (r.Move.move != ES_Move.SPRIT)
                {
                    agent.speed = r.realSpeed;
                    agent.SetDestination(BattleMgr.Grid2World(r.nextGrid));
                    agent.updateRotation = true;
                    // Without braking the agent does not slow down before each cell, so successive
                    // steps join into one even walk; OnStaying turns braking on again.
                    agent.autoBraking = false;
                    return;
                }
                // A dash or a knock-back: the view keeps to the exact plane position.
                var w = BattleMgr.Local2World(new Kiln.Vector2(r.pos.x, r.pos.y));
                agent.Warp(new Vector3(w.x, cachedTransform.position.y, w.z));
            }
            catch (Exception e) { Fault(e, nameof(OnMoving)); }
        }

        private void OnStaying(IPositioning self)
        {
            try
            {
                if (self is not Role r) return;
                var agent = cachedAgent;
                agent.SetDestination(BattleMgr.Grid2World(r.grid));
                // From here the facing belongs to Turning2Grid; the agent would otherwise turn the
                // view along its path.
                agent.updateRotation = false;
                agent.autoBraking = true;
                // A target on the same cell gives no direction. One call turns by a single frame's
                // share, so a wide turn needs repeated events.
                if (r.currTarget is { } aim && aim.grid != r.grid) Turning2Grid(aim.grid);
                if (r.L != null && r.L.IsFinish() && !r.AtkStat.casting) ResetIdle(null);
            }
            catch (Exception e) { Fault(e, nameof(OnStaying)); }
        }

        private void OnHealthChanged(IValueProcessor self, ValueInf change, IUnitTarget? from)
        {
            try
            {
                if (self is not Unit unit) return;
                int value = change.iVal;
                // Comes before the HUD test, so a view without a HUD still shows the hurt effect.
                // A change of -30 is passed on as a loss of 30.
                if (value < 0) PlayHurt(unit, -value, from);
                var h = hud;
                if (h == null) return;
                h.SetSlider(unit.Health.current, unit.Health.limit);
                // Without a source the number takes the colours of the other camp.
                if (change.tag != null) FxTool.HudValue(this, change, from != null ? from.camp : 3 - unit.camp);
            }
            catch (Exception e) { Fault(e, nameof(OnHealthChanged)); }
        }

        /// <summary>The light hurt effect, or the heavy one for a loss of more than half the health limit.</summary>
        private void PlayHurt(Unit unit, int loss, IUnitTarget? from)
        {
            var cfg = BattleHost.I?.Cfg;
            if (cfg == null || unit.Data == null) return;
            var fxes = cfg.hurtFxes;
            int race = unit.Data.race;
            // Races count from 1, so race 1 reads entry 0 and race 0 has none.
            if (race <= 0 || race > fxes.Count)
            {
                // Once per view: a battle without hurt effects would warn at every blow.
                if (!m_WarnedRace) LogMgr.W("{0}: race {1} has no hurt effect ({2} listed)", unit, race, fxes.Count);
                m_WarnedRace = true;
                return;
            }
            var pair = fxes[race - 1];
            // With a limit of 200, a loss of 100 gives 0 and 101 gives 1.
            int k = loss > unit.Health.limit / 2 ? 1 : 0;
            if (k < pair.Length) FxTool.PlayFx(from, unit, pair[k], null);
        }

        private void OnEnergyChanged(IValueProcessor self, ValueInf change, IUnitTarget? from)
        {
            try
            {
                var h = hud;
                if (h == null || change.tag == null || change.iVal == 0) return;
                h.NumberNorm(change.iVal, change.iVal > 0 ? "energy" : "energydec");
            }
            catch (Exception e) { Fault(e, nameof(OnEnergyChanged)); }
        }

        private void OnStateChanged(IUnitTarget self, StateEffect effect, int value, IUnitTarget? from)
        {
            try
            {
                if (self is not Unit unit) return;
                var state = effect.state;
                // The count is taken to include this change already. Two overlapping stuns give 1,
                // 2, 1, 0, so the pose starts with the first and ends with the last, and the steps
                // between do nothing.
                int count = unit.State.Count(state);
                var agent = cachedAgent;
                if (value > 0 && count == 1)
                {
                    // Compares enum values, so which states show a message depends on their order
                    // in ES_State.
                    if (state >= ES_State.STUN && state <= ES_State.Poison) FxTool.HudMessage(this, effect.Text, state.ToString());
                    if (effect is HitawayEffect knock)
                    {
                        // The clip is looked up first because a model may lack it and PlayAction
                        // would log a warning.
                        var ani = Ani;
                        if (ani != null && ani[AnimKNOCK] != null) PlayAction(AnimKNOCK, 0f, 1f);
                        if (knock.height > 0f) ActionFloating(knock.height);
                    }
                    switch (state)
                    {
                        case ES_State.STUN:
                        case ES_State.HITAWAY:
                            // The faint clip sits on layer 4 and the knock clip on layer 5, so
                            // starting one does not stop the other.
                            PlayAction(AnimSTUN, 0.3f, 1f);
                            agent.isStopped = true;
                            break;
                        case ES_State.EXILE:
                            agent.isStopped = true;
                            break;
                        case ES_State.FREEZE:
                            SetClipSpeeds(0f);
                            agent.isStopped = true;
                            break;
                        case ES_State.VANISH:
                            FxInst.SetVisible(unit, false);
                            break;
                    }
                }
                else if (value < 0 && count == 0)
                {
                    switch (state)
                    {
                        case ES_State.FREEZE:
                        case ES_State.STUN:
                        case ES_State.HITAWAY:
                        case ES_State.EXILE:
                            // ResetIdle sets no clip speed, so without this the idle clip would
                            // stay at 0.
                            if (state == ES_State.FREEZE) SetClipSpeeds(1f);
                            agent.isStopped = false;
                            ResetIdle(null);
                            break;
                        case ES_State.VANISH:
                            FxInst.SetVisible(unit, true);
                            break;
                    }
                }
            }
            catch (Exception e) { Fault(e, nameof(OnStateChanged)); }
        }

        private void StateImmuned(IUnitTarget self, StateEffect effect, int value, IUnitTarget? from)
        {
            try { FxTool.HudHitResult(this, HitResult.Immune); }
            catch (Exception e) { Fault(e, nameof(StateImmuned)); }
        }

        private void OnStartCast(IUnitTarget unit, IUnitTarget? target, ITimerParam? param)
        {
            try
            {
                if (param is not DS_Skill skill) return;
                if (skill.IsRSkill()) SetSkinLayer(LAYERS.HeroX);
                // hasten scales the duration: 0.5 plays the clip at double speed. A skill without
                // an act passes an empty name, which PlayAction ignores. This runs before the
                // effects, so fxSuffix already belongs to the chosen clip.
                PlayAction(skill.act ?? "", 0.3f, role is { } r ? r.AtkStat.hasten : 1f);
                FxTool.PlayFxOnStartCast(unit, target, skill);
            }
            catch (Exception e) { Fault(e, nameof(OnStartCast)); }
        }

        private void OnCastPrepare(IUnitTarget unit, IUnitTarget? target, ITimerParam? param)
        {
            try
            {
                foreach (var fx in m_WeaponFxes) if (fx != null) fx.Fade();
            }
            catch (Exception e) { Fault(e, nameof(OnCastPrepare)); }
        }

        private void EndCastLook(DS_Skill? skill)
        {
            // A param that is not a skill leaves the layer alone, but the weapon effects faded by
            // OnCastPrepare are reset in either case.
            if (skill != null && skill.IsEnd() && skill.IsTag("s")) SetSkinLayer(LAYERS.Hero);
            foreach (var fx in m_WeaponFxes) if (fx != null) fx.Reset();
        }

        private void OnCastFinish(IUnitTarget unit, IUnitTarget? target, ITimerParam? param)
        {
            try
            {
                var skill = param as DS_Skill;
                EndCastLook(skill);
                // Within a combo the held last pose stays for the next step to continue from;
                // CancelComboAction lets go of it.
                if (skill != null && skill.IsEnd() && m_ActCombo == 0) ResetIdle(null);
            }
            catch (Exception e) { Fault(e, nameof(OnCastFinish)); }
        }

        private void OnCastBreak(IUnitTarget unit, IUnitTarget? target, ITimerParam? param)
        {
            try
            {
                EndCastLook(param as DS_Skill);
                CancelComboAction(null);
                // CancelComboAction goes to idle only if a clip was held. This covers the rest,
                // and skips a unit that cannot act so as not to replace its stun pose.
                if (unit is Unit u && u.CanAct()) ResetIdle(null);
            }
            catch (Exception e) { Fault(e, nameof(OnCastBreak)); }
        }

        private void OnFireMissile(IUnitTarget unit, Missile missile)
        {
            try
            {
                string? name = missile.Sub?.Bullet?.fx;
                if (string.IsNullOrEmpty(name)) return;
                var template = FxTool.Get(name, true);
                if (template == null) return;
                var root = FxTool.FxRoot;
                var go = FxTool.AddChildPooled(root != null ? root.sceneObject : null, template, -1);
                if (go == null) return;
                var ctrl = go.GetComponent<IFxCtrl>();
                if (ctrl != null)
                {
                    // Set before Subscribe, so the view knows its shooter when it is bound to the
                    // missile.
                    ctrl.holder = unit;
                    ctrl.caster = unit;
                }
                go.name = name;
                var view = go.GetComponent<IObjView>();
                if (view != null) view.Subscribe(missile);
            }
            catch (Exception e) { Fault(e, nameof(OnFireMissile)); }
        }

        private void OnMessageEvent(IUnitTarget self, IUnitTarget? target, string message) { }

        private void OnRevived(BattleObj obj)
        {
            try
            {
                if (obj is not Unit unit) return;
                var follow = Follower();
                // Health tells the two meanings apart: with health left the unit is back, at zero
                // it has died. Start also comes here for a unit that is already dead.
                if (unit.Health.current != 0)
                {
                    ResetIdle(null);
                    if (follow != null) follow.SetFollowTarget(headPoint);
                    var relive = BattleHost.I?.Cfg.fxRelive;
                    if (relive != null)
                    {
                        FxTool.PlayFx(unit, unit, relive.fx, null);
                        FxTool.PlaySfx(unit, unit, relive.sfx, false, -1f);
                    }
                    return;
                }
                // The bar stays where the head was as the dead unit falls.
                var head = headPoint;
                if (follow != null && head != null) follow.SetFollowTarget(follow.gameCamera, head.position);
                PlayAction(AnimDEAD, 0.3f, 1f);
            }
            catch (Exception e) { Fault(e, nameof(OnRevived)); }
        }

        private UIFollowTarget? Follower()
        {
            var h = hud;
            if (h == null || h.sldHealth == null) return null;
            var f = h.sldHealth.GetComponent<UIFollowTarget>();
            return f != null ? f : null;
        }

        public override void OnDestrut(BattleObj obj)
        {
            try
            {
                if (obj is not Unit unit) return;
                foreach (var fx in m_LifeFxes) if (fx != null) fx.Fade();
                var data = unit.Data?.Fx;
                if (data != null)
                {
                    FxTool.PlayFx(unit, unit, data.deathFx, null);
                    FxTool.PlaySfx(unit, unit, data.deathVoice, false, -1f);
                }
                // No event may reach the view from here on; the unit is handed to Release as an
                // argument.
                Unsubscribe();
                // A unit that dies frozen has its clips at speed 0 and would not fall.
                SetClipSpeeds(1f);
                var follow = Follower();
                if (follow != null) follow.SetFollowTarget(headPoint);
                var mgr = BattleMgr.I;
                if (mgr != null && mgr.graveRoot != null) cachedTransform.SetParent(mgr.graveRoot, true);
                if (m_Agent != null) m_Agent.enabled = false;
                var ani = Ani;
                var dead = ani != null ? ani[AnimDEAD] : null;
                float d = dead != null ? dead.length : 0f;
                // With a dead clip of 2 s, Release waits 2 s and fades for 1 s, and the object
                // goes at 3 s. Without the clip the fade starts at once.
                Destroy(sceneObject, d + 1f);
                StartCoroutine(Release(unit, d));
            }
            catch (Exception e) { Fault(e, nameof(OnDestrut)); }
        }

        /// <summary>After the dead clip: the release effect, then the body fades out on its transparent skin.</summary>
        private IEnumerator Release(Unit unit, float d)
        {
            if (d > 0f) yield return new WaitForSeconds(d);
            FxTool.ShowFx(this, unit.Data?.Fx?.fxRelease, null);
            UpdateSkin(AlphaSkin);
            // Runs for one second, the same second OnDestrut adds to the destroy delay; change
            // both together.
            for (float a = 1f; a >= 0f; a -= Time.deltaTime)
            {
                ChangeColor(new Color(1f, 1f, 1f, a), null);
                yield return null;
            }
        }
    }
}
