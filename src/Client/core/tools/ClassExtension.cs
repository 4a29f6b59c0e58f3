/*
 * Shorthand that changes one part of an engine object's state and leaves the rest alone: a named
 * layer in a light's culling mask, one material property, or one axis of a local position. The
 * methods hold no state; each setter reads the current value and writes the result straight back
 * to the object.
 */
using Kiln;

namespace ClassExtension
{
    public static class LightExtension
    {
        /// <summary>
        /// The mask helper returns the new mask as a value, so the light changes only through this
        /// assignment.
        /// </summary>
        public static void AddCullingMask(this Light self, string layerName) => self.cullingMask = self.cullingMask.AddCullingMask(layerName);

        public static void DelCullingMask(this Light self, string layerName) => self.cullingMask = self.cullingMask.DelCullingMask(layerName);

        public static bool HasCullingMask(this Light self, string layerName) => self.cullingMask.HasCullingMask(layerName);
    }

    /// <summary>Copies one property from tarMat into self, when self has it.</summary>
    public static class MaterialExtension
    {
        /// <summary>
        /// A null tarMat or a property self lacks makes this a silent no-op, so callers can copy a
        /// list of names across differing shaders.
        /// </summary>
        public static void CopyColor(this Material self, string propertyName, Material? tarMat)
        {
            if (tarMat != null && self.HasProperty(propertyName)) self.SetColor(propertyName, tarMat!.GetColor(propertyName));
        }

        public static void CopyInt(this Material self, string propertyName, Material? tarMat)
        {
            if (tarMat != null && self.HasProperty(propertyName)) self.SetInt(propertyName, tarMat!.GetInt(propertyName));
        }

        public static void CopyFloat(this Material self, string propertyName, Material? tarMat)
        {
            if (tarMat != null && self.HasProperty(propertyName)) self.SetFloat(propertyName, tarMat!.GetFloat(propertyName));
        }
    }

    public static class TransformExtension
    {
        /// <summary>
        /// Relative to the parent, not the world: local (1, 2, 3) with value 5 becomes (5, 2, 3).
        /// </summary>
        public static void SetLPX(this Transform self, float value)
        {
            var p = self.localPosition;
            self.localPosition = new Vector3(value, p.y, p.z);
        }

        public static void SetLPY(this Transform self, float value)
        {
            var p = self.localPosition;
            self.localPosition = new Vector3(p.x, value, p.z);
        }

        public static void SetLPZ(this Transform self, float value)
        {
            var p = self.localPosition;
            self.localPosition = new Vector3(p.x, p.y, value);
        }
    }
}
