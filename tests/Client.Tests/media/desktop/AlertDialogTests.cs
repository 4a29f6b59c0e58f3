/*
 * Follows an alert from NotifyMgr.AlertMessage through the desktop's dialog and back to the Lua
 * handler on_alert_click. A request opens on an engine step, later ones wait until the open one is
 * answered, and the index of the chosen button reaches the script when HostMessageBus.Deliver is
 * called. Managers builds this chain and has to run before m_Side or m_Ntf is used. One test
 * answers dialogs directly; the other clicks in a real window and checks that the game beneath
 * hears nothing meanwhile.
 */
using Kiln;
using Kiln.Widgets;
using Tovrik.Platform.Desktop;

namespace Client.Tests.Media.Desktop;

/// <summary>The desktop's alert boxes, asked for through the notification manager, answered with clicks.</summary>
[Collection("Engine")]
public sealed class AlertDialogTests : StartupTest
{
    private const int W = 640, H = 360;
    private DesktopSide m_Side = null!;
    private NotifyMgr m_Ntf = null!;
    /// <summary>
    /// Clicks seen by the global UICamera.onClick hook, counted apart from those that reach a
    /// widget.
    /// </summary>
    private int m_HookClicks;

    /// <summary>Something of the game under the dialog that counts the clicks it gets.</summary>
    public sealed class ClickCounter : ScriptBehaviour
    {
        public int clicks;
        private void OnClick() => clicks++;
    }

    private void Managers()
    {
        Script("app/notify", TraceLib + "PKG['app/notify'] = { on_alert_click = function(m) T('alert:' .. m) end }");
        MainScript("require 'app/notify'");
        StartScripts();
        // Drops whatever start-up traced, so that Trace holds only alert answers.
        Lua("trace = ''");
        m_Side = DesktopSide.Install();
        var go = new SceneObject("Managers");
        // The tree is put together switched off, so that the manager has its ntfLua and that
        // component its script path before anything becomes active.
        go.SetActive(false);
        go.AddComponent<AppController>();
        go.AddComponent<SDKManager>();
        m_Ntf = go.AddComponent<NotifyMgr>();
        var child = new SceneObject("Notify");
        child.SetActive(false);
        child.transform.SetParent(go.transform, false);
        m_Ntf.ntfLua = child.AddComponent<LuaComponent>();
        m_Ntf.ntfLua.luaScript = "app/notify.lua";
        go.SetActive(true);
        UICamera.onClick = _ => m_HookClicks++;
    }

    /// <summary>A game UI root whose whole screen is one clickable widget.</summary>
    private ClickCounter GameScreen()
    {
        var root = InterfaceCamera.Root(H, new Color(0.9f, 0.9f, 0.9f, 1f), name: "Game UI").sceneObject;
        var panel = new SceneObject("Panel") { layer = 5 };
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        var behind = new SceneObject("Behind") { layer = 5 };
        behind.transform.SetParent(panel.transform, false);
        var t = behind.AddComponent<UITexture>();
        var white = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) white.SetPixel(x, y, Color.white);
        white.Apply();
        t.texture = white;
        // Far larger than the 640×360 screen, as is the collider below, so a click at any point of
        // the screen hits this widget.
        t.SetDimensions(4000, 4000);
        t.color = new Color(0.9f, 0.9f, 0.9f, 1f);
        behind.AddComponent<BoxCollider>().size = new Vector3(4000, 4000, 1);
        return behind.AddComponent<ClickCounter>();
    }

    /// <summary>
    /// Press and release go into separate steps, because a click is made of a button seen down in
    /// one frame and up in a later one.
    /// </summary>
    private static void Click(Vector2 at)
    {
        Input.FeedMousePosition(at);
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Input.FeedMouseButton(0, false);
        Engine.Step();
    }

    /// <summary>
    /// Uses the dialog's own camera, not the game's, and so needs an open dialog.
    /// </summary>
    private Vector2 ScreenOf(UIWidget w)
    {
        var p = m_Side.alerts.open!.dialogCamera!.WorldToScreenPoint(w.transform.position);
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void Requests_wait_their_turn_and_text_that_is_no_request_becomes_the_message()
    {
        Managers();
        m_Ntf.AlertMessage("{\"title\":\"一\",\"message\":\"first\",\"buttons\":[\"a\",\"b\",\"c\"]}");
        m_Ntf.AlertMessage("plain words, not JSON");
        m_Ntf.AlertMessage("{\"message\":\"no buttons\"}");
        Engine.Step();
        var first = m_Side.alerts.open!;
        Assert.Equal(new[] { "a", "b", "c" }, first.buttons.Select(b => b.GetComponentInChildren<UILabel>()!.text));
        Assert.Equal(2, m_Side.alerts.waiting);

        // Answering closes this dialog, but the next request opens only on the following step.
        first.Answer(2);
        Engine.Step();
        var second = m_Side.alerts.open!;
        Assert.Equal("plain words, not JSON", second.messageLabel!.text);
        Assert.Equal(new[] { AlertRequest.DefaultButton }, second.buttons.Select(b => b.GetComponentInChildren<UILabel>()!.text));
        second.Answer(0);
        Engine.Step();
        // A request without buttons still gets the default one, as otherwise the dialog could not
        // be answered.
        Assert.Equal(new[] { AlertRequest.DefaultButton }, m_Side.alerts.open!.request.buttons);
        m_Side.alerts.open!.Answer(0);
        Engine.Step();
        Assert.Null(m_Side.alerts.open);

        // Answers are held on the bus until delivered, so all three arrive here, in the order they
        // were given.
        HostMessageBus.Deliver();
        Assert.Equal("alert:2;alert:0;alert:0;", Trace);
    }

    [WindowFact]
    public void An_alert_shows_its_buttons_over_everything_and_only_its_buttons_hear_clicks()
    {
        using var capture = new WindowCapture(W, H, "alert dialog test", attach: false);
        Screen.ReportSize(W, H);
        Managers();
        var behind = GameScreen();
        capture.Attach();
        Engine.Step();
        Click(new Vector2(20, 20));
        // Shows that the game does hear clicks before the alert; without this the unchanged counts
        // further down would prove nothing.
        Assert.Equal((1, 1), (behind.clicks, m_HookClicks));

        m_Ntf.AlertMessage("{\"title\":\"版本更新\",\"message\":\"发现新版本，是否现在更新？\",\"buttons\":[\"稍后\",\"立即更新\"]}");
        Engine.Step();
        // The dialog is open after the first step; this one draws a frame with it in place for the
        // pixel checks.
        Engine.Step();
        var dialog = m_Side.alerts.open!;
        Assert.Equal(new[] { "稍后", "立即更新" }, dialog.buttons.Select(b => b.GetComponentInChildren<UILabel>()!.text));
        capture.Save("alert-dialog.png");

        // The blocker dims the game; the buttons stand out in their own colour.
        var corner = capture.image!.GetPixel(5, 5);
        // The game's grey is 0.9 of full scale, about 230, so a value under 130 can only come from
        // dimming.
        Assert.True(corner.r < 130, "the game is not dimmed: " + corner.r);
        var b1 = ScreenOf(dialog.buttons[1]);
        // Screen points count rows from the bottom and the image from the top, hence H - 1 - y.
        // The sample lies 30 columns left of the button's position and 8 rows below it.
        var px = capture.image.GetPixel((int)b1.x - 30, H - 1 - (int)b1.y + 8);
        Assert.True(px.b > px.r + 60, $"no button colour at the second button: {px.r},{px.g},{px.b}");

        // A click beside the box reaches nothing; the dialog stays.
        Click(new Vector2(20, 20));
        Assert.Equal((1, 1), (behind.clicks, m_HookClicks));
        Assert.True(m_Side.alerts.open == dialog);

        Click(ScreenOf(dialog.buttons[1]));
        Assert.Null(m_Side.alerts.open);
        HostMessageBus.Deliver();
        Assert.Equal("alert:1;", Trace);
        // The click on the dialog's own button is kept from the game's widget and from the global
        // hook alike.
        Assert.Equal((1, 1), (behind.clicks, m_HookClicks));

        // With the dialog gone the game hears clicks again.
        Click(new Vector2(20, 20));
        Assert.Equal((2, 2), (behind.clicks, m_HookClicks));
    }
}
