/*
 * Holds engine-wide settings in static state: quality level names with the current level, the
 * names of the 32 layers with the mask type built on them, and assertions. The quality level is an
 * index kept inside the name list, and setting it raises levelChanged. Masks are plain bits;
 * GetMask resolves names through NameToLayer, so its result depends on the names at the time of
 * the call. A failed check in Assert goes to Fail, which throws or logs according to
 * raiseExceptions.
 */
namespace Kiln
{
    /// <summary>Quality levels by name; the renderer reads the current one.</summary>
    public static class QualitySettings
    {
        private static string[] s_Names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
        /// <summary>
        /// Index into s_Names, so 3 is "Good". The names setter and SetQualityLevel keep it below
        /// the length of the list.
        /// </summary>
        private static int s_Level = 3;

        /// <summary>
        /// Raised by SetQualityLevel for every valid index, even the current one, but not when a
        /// shorter name list lowers the level.
        /// </summary>
        public static event Action<int>? levelChanged;

        public static string[] names
        {
            // Copied on the way out and in, so that nobody holding the array can change the names
            // behind the checks of the setter.
            get => (string[])s_Names.Clone();
            set
            {
                // An empty list would leave no valid index for the level.
                if (value is null || value.Length == 0) throw new ArgumentException("at least one quality level is needed");
                s_Names = (string[])value.Clone();
                // With level 3 and a new list of two names the level becomes 1.
                if (s_Level >= s_Names.Length) s_Level = s_Names.Length - 1;
            }
        }

        public static int GetQualityLevel() => s_Level;

        public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
        {
            // A bad index is logged and the level stays; nothing is thrown and no event is raised.
            if (index < 0 || index >= s_Names.Length)
            {
                Debug.LogWarning("Quality level " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not exist.");
                return;
            }
            s_Level = index;
            var h = levelChanged;
            if (h is null) return;
            // The level is already stored, so an exception from a handler is logged and does not
            // reach the caller.
            try { h(index); } catch (Exception e) { Debug.LogException(e); }
        }

        public static int vSyncCount { get; set; } = 1;
        public static int antiAliasing { get; set; }

        internal static void Reset()
        {
            s_Names = new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };
            s_Level = 3;
            levelChanged = null;
        }
    }

    /// <summary>Layer names and masks. Layers 0–31; a project names the ones it uses.</summary>
    public struct LayerMask
    {
        private static readonly string[] s_Names = new string[32];
        private int m_Mask;

        static LayerMask() => ResetNames();

        public int value { readonly get => m_Mask; set => m_Mask = value; }

        public static implicit operator int(LayerMask mask) => mask.m_Mask;
        /// <summary>
        /// The number is taken as bits, not as a layer index: layer 5 is 1 &lt;&lt; 5 = 32.
        /// </summary>
        public static implicit operator LayerMask(int intVal) => new() { m_Mask = intVal };

        /// <summary>Gives a layer a name (an empty name frees it).</summary>
        public static void SetLayerName(int layer, string name)
        {
            if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
            // Null is stored as an empty name, which NameToLayer never matches.
            s_Names[layer] = name ?? "";
        }

        public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? s_Names[layer] : "";

        /// <summary>The layer of that name, or -1.</summary>
        public static int NameToLayer(string layerName)
        {
            // Unnamed layers hold an empty name, so without this check an empty argument would
            // find one of them.
            if (string.IsNullOrEmpty(layerName)) return -1;
            for (int i = 0; i < 32; i++)
            {
                // Case-sensitive. When two layers share a name, the lower one is found.
                if (s_Names[i] == layerName) return i;
            }
            return -1;
        }

        public static int GetMask(params string[] layerNames)
        {
            int mask = 0;
            foreach (var n in layerNames)
            {
                int l = NameToLayer(n);
                // Unknown names add nothing to the mask. With "Water" at 4 and "UI" at 5, asking
                // for both gives 16 | 32 = 48. Layer 31 makes the int negative, yet its bit is
                // right.
                if (l >= 0) mask |= 1 << l;
            }
            return mask;
        }

        internal static void ResetNames()
        {
            Array.Fill(s_Names, "");
            s_Names[0] = "Default";
            s_Names[1] = "TransparentFX";
            s_Names[2] = "Ignore Raycast";
            s_Names[4] = "Water";
            s_Names[5] = "UI";
            // Runs last and on the array itself, so what it writes replaces the built-in names.
            ProjectLayers.Apply(s_Names);
        }
    }
}

namespace Kiln.Assertions
{
    /// <summary>A failed engine assertion, raised when <see cref="Assert.raiseExceptions"/> is set.</summary>
    public sealed class AssertionException : Exception
    {
        public AssertionException(string message, string? userMessage) : base(userMessage is null ? message : message + "\n" + userMessage) { }
    }

    /// <summary>Engine assertions: logged as assertion entries, or raised when <see cref="raiseExceptions"/> is set.</summary>
    public static class Assert
    {
        public static bool raiseExceptions { get; set; }

        public static void IsTrue(bool condition, string? message = null)
        {
            if (!condition) Fail("Value was False", message);
        }

        public static void IsFalse(bool condition, string? message = null)
        {
            if (condition) Fail("Value was True", message);
        }

        public static void IsNotNull(object? value, string? message = null)
        {
            // An engine object also counts as null when its own conversion to bool gives false,
            // even though the reference is set. IsNull is the exact opposite of this test.
            if (value is null || (value is Object o && !o)) Fail("Value was Null", message);
        }

        public static void IsNull(object? value, string? message = null)
        {
            if (!(value is null || (value is Object o && !o))) Fail("Value was not Null", message);
        }

        public static void AreEqual<T>(T expected, T actual, string? message = null)
        {
            // The default comparer accepts null on either side and compares floats exactly, with
            // no tolerance.
            if (!EqualityComparer<T>.Default.Equals(expected, actual)) Fail("Values are not equal.\nExpected: " + expected + " == " + actual, message);
        }

        public static void AreNotEqual<T>(T expected, T actual, string? message = null)
        {
            if (EqualityComparer<T>.Default.Equals(expected, actual)) Fail("Values are equal.\nExpected: " + expected + " != " + actual, message);
        }

        private static void Fail(string text, string? user)
        {
            // When raising is off the caller carries on after the log entry, so code behind an
            // assertion must not rely on it having stopped.
            if (raiseExceptions) throw new AssertionException("Assertion failed. " + text, user);
            Debug.LogAssertion("Assertion failed. " + text + (user is null ? "" : "\n" + user));
        }
    }
}
