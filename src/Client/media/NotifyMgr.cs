/// <summary>The notification manager. So far only its script component, through which application notifications reach the scripts.</summary>
public class NotifyMgr : SceneSingleton<NotifyMgr>
{
    /// <summary>The script package that receives the application notifications (set in the editor; may be absent).</summary>
    public LuaComponent? ntfLua;
}
