using System.Collections;
using Battle.Timers;
using Kiln;
using Timer = Battle.Timers.Timer;

namespace Battle.FX
{
    /// <summary>
    /// The effect controllers started for something lasting in the battle, bound to its timer (as the recycle
    /// object or the parameter): when the timer finishes or breaks, the list stops the controllers of its caster.
    /// It owns a list of the FX list pool and gives it back exactly once, when disposed. No finaliser: that would
    /// return the list from the collector's thread.
    /// </summary>
    public class FxList : ITimerParam, IDisposable, IEnumerable<IFxCtrl>
    {
        private List<IFxCtrl>? m_List;
        private readonly IUnitTarget? m_Caster;
        private bool m_Disposed;

        public FxList(List<IFxCtrl> collection, IUnitTarget? caster)
        {
            m_Caster = caster;
            SetList(collection);
        }

        public int Count => m_List?.Count ?? 0;

        /// <summary>Takes the list as its own when it has none; otherwise copies it in and the caller keeps (and gives back) the list.</summary>
        public void SetList(List<IFxCtrl> list)
        {
            if (m_Disposed) return;
            if (m_List == null) m_List = list;
            else m_List.AddRange(list);
        }

        private static bool Gone(IFxCtrl fx) => !GoTools.Exists(fx);

        /// <summary>The caster's controllers without an auto-despawn time fade; the others end by themselves.</summary>
        public void OnFinish()
        {
            if (m_List == null) return;
            foreach (var fx in m_List)
            {
                if (Gone(fx) || !ReferenceEquals(fx.caster, m_Caster)) continue;
                if (fx.autoDespwan == 0f) fx.Stop(false);
            }
        }

        /// <summary>The caster's controllers stop: at once when they have an auto-despawn time, fading when they have none.</summary>
        public void OnBreak()
        {
            if (m_List == null) return;
            foreach (var fx in m_List)
            {
                if (Gone(fx) || !ReferenceEquals(fx.caster, m_Caster)) continue;
                fx.Stop(fx.autoDespwan != 0f);
            }
        }

        public void InitWithTimer(Timer tm, int arg) => tm.SetEvent(null, FxTool.OnFxFinish, FxTool.OnFxBreak);

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        protected virtual void Dispose(bool disposing)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            var list = m_List;
            m_List = null;
            FxTool.ReleasePool(list);
        }

        public IEnumerator<IFxCtrl> GetEnumerator() => (m_List ?? (IEnumerable<IFxCtrl>)Array.Empty<IFxCtrl>()).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => "[FX*" + Count + "]";
    }

    /// <summary>Plays a sound of an effect template after a delay on its controller's clock, under the holder's view.</summary>
    public class SfxPlayer : ScriptBehaviour
    {
        public AudioClip? m_Clip;
        public bool m_Loop;
        public float m_Delay;

        protected override void OnEnable() => StartCoroutine(Playing());

        private IEnumerator Playing()
        {
            var ctrl = GetComponent<FxInst>();
            float remain = m_Delay;
            while (remain > 0f)
            {
                remain -= ctrl != null ? ctrl.deltaTime : Time.deltaTime;
                yield return null;
            }
            var audio = AudioMgr.Singleton;
            var sfx = audio != null ? audio.PlaySfx(m_Clip, m_Loop, -1f) : null;
            if (sfx == null) yield break;
            var view = ctrl != null ? ctrl.holder?.view as Component : null;
            var t = sfx.cachedTransform;
            t.SetParent(view != null ? view.transform : null, false);
            t.localPosition = Vector3.zero;
        }
    }
}
