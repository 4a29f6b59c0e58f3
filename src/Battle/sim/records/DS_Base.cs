namespace Battle;

/// <summary>Fills <paramref name="record"/> from a script table, creating it first when null; <paramref name="index"/> is the unit the record is read for.</summary>
public delegate void Initializer<T>(ref T? record, JsonVariant? data, int index) where T : class;

/// <summary>Loads the record <paramref name="id"/> for the unit <paramref name="index"/>.</summary>
public delegate T? DataLoader<T>(int id, int index) where T : class;

/// <summary>Routes the reading of every record type to the reader registered for it.</summary>
public abstract class DS_Base<T> where T : class
{
    // One reader per record type, the same for every battle: set at start-up, only read afterwards.
    static Initializer<T>? s_Initializer;

    /// <summary>Stores the reader of records of type T, replacing any earlier one.</summary>
    public static void RegistInitalizer(Initializer<T> handler) => s_Initializer = handler;

    /// <summary>Runs the registered reader; a null record is created, an existing one filled in place.</summary>
    public static void Init(ref T? record, JsonVariant? data, int index)
    {
        var reader = s_Initializer ?? throw new InvalidOperationException($"no reader is registered for {typeof(T).Name} records");
        reader(ref record, data, index);
    }

    /// <summary>A new record read from <paramref name="data"/>.</summary>
    public static T Read(JsonVariant? data, int index)
    {
        T? record = null;
        Init(ref record, data, index);
        return record!;
    }
}
