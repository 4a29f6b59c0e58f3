/// <summary>Caches the first client component of its object.</summary>
public class ObjectController : SceneBehavior
{
    protected SceneBehavior? mObj;

    public SceneBehavior? Obj
    {
        get
        {
            if (mObj == null) mObj = GetComponent<SceneBehavior>();
            return mObj;
        }
    }
}
