using Tovrik.Platform;

/// <summary>
/// Owns the bridge to the phone's side and passes the channel SDK's messages to the scripts. The SDK sends them
/// by name to the object that carries this manager.
/// </summary>
public class SDKManager : SceneSingleton<SDKManager>
{
    public const string MESSAGE = "OnSDKMessage";

    /// <summary>The script package that receives SDK messages (set in the editor).</summary>
    public LuaComponent? sdkLua;

    /// <summary>The bridge; null until the manager registers.</summary>
    public IPlatform? plat { get; set; }

    protected override void Awaking()
    {
        plat = new Android();
        plat.OnAppLaunch();
        HostMessageBus.SetReceiver(MESSAGE, sceneObject);
    }

    /// <summary>An SDK message (it may carry login data, so it is never logged).</summary>
    public void OnSDKMessage(string message) => NotifyMgr.CallScript(sdkLua, "on_sdk_message", message);
}
