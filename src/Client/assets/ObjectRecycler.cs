using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset;

/// <summary>A delayed destroy, or a call of its own method in place of the destroy.</summary>
public delegate void DelegateRecycle(Object obj, float delay);

/// <summary>Carries out queued destroys once per frame.</summary>
public class ObjectRecycler : SceneSingleton<ObjectRecycler>
{
    public struct RecycleTask
    {
        public DelegateRecycle? m_Method;
        public Object m_Obj;
        public float m_Delay;
    }

    private readonly Queue<RecycleTask> m_Que = new();

    /// <summary>Queues a destroy on the registered recycler; without one the object is destroyed after the delay directly.</summary>
    public static void Recycle(Object obj, float delay, DelegateRecycle? method = null)
    {
        var inst = Instance;
        if (inst == null)
        {
            LogMgr.E("ObjectRecycler: no recycler exists; destroying {0} directly", obj);
            if (method is not null) method(obj, delay);
            else Object.Destroy(obj, delay);
            return;
        }
        inst.m_Que.Enqueue(new RecycleTask { m_Method = method, m_Obj = obj, m_Delay = delay });
    }

    protected override void Update()
    {
        int n = m_Que.Count;
        for (int i = 0; i < n && m_Que.Count > 0; i++)
        {
            var t = m_Que.Dequeue();
            try
            {
                if (t.m_Method is not null) t.m_Method(t.m_Obj, t.m_Delay);
                else Object.Destroy(t.m_Obj, t.m_Delay);
            }
            catch (Exception e)
            {
                LogMgr.Exception(e);
            }
        }
    }
}
