/// <summary>Base of the client's scene components: remembers its transform after the first lookup.</summary>
public class SceneBehavior : Kiln.ScriptBehaviour
{
    protected Kiln.Transform? mTrans;

    /// <summary>The component's transform, fetched again only when the stored one is gone.</summary>
    public Kiln.Transform cachedTransform
    {
        get
        {
            if (mTrans == null) mTrans = transform;
            return mTrans;
        }
    }
}
