using Kiln;

namespace Battle.FX
{
    /// <summary>The registry of live effect instances and the global effect pause.</summary>
    public static class FxInst
    {
        static readonly List<Component> s_Live = new();

        /// <summary>Whether every effect is paused.</summary>
        public static bool paused { get; private set; }

        /// <summary>Clears the global effect pause.</summary>
        public static void Init() => paused = false;

        /// <summary>Empties the registry of live effect instances.</summary>
        public static void Release() => s_Live.Clear();

        public static void Register(Component fx)
        {
            if (!s_Live.Contains(fx)) s_Live.Add(fx);
        }

        public static int count => s_Live.Count;

        /// <summary>Pauses every live effect; the effects' sounds follow the flag.</summary>
        public static void PauseAll() => SetPaused(true);

        public static void ResumeAll() => SetPaused(false);

        static void SetPaused(bool value)
        {
            paused = value;
            for (int i = s_Live.Count - 1; i >= 0; i--)
            {
                var fx = s_Live[i];
                if (fx == null) s_Live.RemoveAt(i);
                else if (fx is Behaviour b) b.enabled = !value;
            }
        }
    }

    /// <summary>Where effects that do not follow their holder are placed.</summary>
    public static class FxTool
    {
        public static Transform? FxRoot { get; set; }
    }
}

/// <summary>The effect quality level.</summary>
public static class FxCtrl
{
    public static int fxLevel;
}
