using Battle.FX;
using Kiln;

namespace Battle
{
    /// <summary>The battle library's overhead bars: a HUD from "UI/" + template over a unit view, stored in the view.</summary>
    public static class UnitHud
    {
        public const string ROOT_TEMPLATE = "UI/" + MOBAHud.ROOT_NAME;

        /// <summary>
        /// Puts a bar over the view (a component that carries a HUD): under the shared "UI Hud" root, following the
        /// view's head point, set to its unit's health; null when the view carries none or the template is missing.
        /// </summary>
        public static MOBAHud? MakeUnitHud(Component? view, string template, string? name)
        {
            if (view == null || view is not IHudView holder) return null;
            var rootTemplate = SceneObject.Find("/" + MOBAHud.ROOT_NAME) == null ? GoTools.LoadTemplate(ROOT_TEMPLATE) as SceneObject : null;
            var hudTemplate = GoTools.LoadTemplate("UI/" + template) as SceneObject;
            var head = view is IFxHolder fx ? fx.headPoint : null;
            var hud = MOBAHud.Make(rootTemplate, hudTemplate, name, head);
            if (hud == null) return null;
            if (view is ObjView ov && ov.Obj is IValueProcessor unit) hud.SetValue(unit.Health.rate);
            holder.hud = hud;
            return hud;
        }
    }
}
