/// <summary>The media classes scripts see.</summary>
internal static class MediaBindings
{
    /// <summary>Scripts see <c>I</c>, <c>video</c>, <c>onFinished</c>, <c>PlayVideo</c> and <c>StopVideo</c>; the player's event handlers stay inside.</summary>
    [LuaBinding("VideoMgr")] private static System.Type VideoMgr(System.IntPtr L) => ReflectWrap.Register(L, typeof(global::VideoMgr));
}
