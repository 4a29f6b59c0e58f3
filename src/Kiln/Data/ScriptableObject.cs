namespace Kiln;

/// <summary>
/// A data asset: a serialised object that belongs to no scene object. Its saved fields are the same as a
/// component's (public fields and [SerializeField] ones); it is made by <see cref="CreateInstance(Type)"/>
/// or read from JSON with <see cref="ObjectJson.LoadDataAsset(string, Type)"/>.
/// </summary>
public class ScriptableObject : Object
{
    protected ScriptableObject() { }

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("'" + type.FullName + "' is not a data asset type", nameof(type));
        var so = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        so.name = "";
        return so;
    }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));
}
