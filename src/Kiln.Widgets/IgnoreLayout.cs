using Kiln;

/// <summary>Marks an object that layouts leave out and that relative widget bounds skip, with everything below it.</summary>
public class IgnoreLayout : ScriptBehaviour
{
    /// <summary>The children a layout places, in order, gathered into <paramref name="list"/> (cleared first): active ones unless <paramref name="hideInactive"/> is off, never those marked to be left out.</summary>
    public static List<Transform> LaidOutChildren(Transform parent, bool hideInactive, List<Transform> list)
    {
        list.Clear();
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (hideInactive && !c.sceneObject.activeSelf) continue;
            if (c.GetComponent<IgnoreLayout>() != null) continue;
            list.Add(c);
        }
        return list;
    }
}
