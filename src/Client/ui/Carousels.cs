/*
 * Moves interface cards by turning a scene object and copying marker positions back to the
 * interface. CreateCard has to run first: it calls Init to find the scene objects and cameras,
 * then builds the markers and fills dictAvater, which the layout and tween methods walk.
 * UICircularDrag looks for the ring two levels up and feeds drag distance to UpdateEulerAng, which
 * turns the markers' ancestor and then calls PlaceCards. The static IsDraging is shared between
 * rings, so a drag on one also pauses auto rotation on the others.
 */
using Kiln;
using Kiln.Widgets;

/// <summary>
/// The ring carousel: five cards (children 1 to 5) follow five markers on a circle in the 3D scene
/// "@SpecialAltarView"; dragging turns the circle, and each card sits at its marker's interface position,
/// shrinking the further it is from the ring's front.
/// </summary>
public class UICircularScroll : ScriptBehaviour
{
    private const int Cards = 5;

    /// <summary>A drag of some ring is in progress.</summary>
    public static bool IsDraging;

    public bool AutoRotate;

    private SceneObject? m_LocationTmp;
    private Transform? m_LocationParent;
    private Camera? m_SceneCam;
    private Camera? m_UiCamera;
    private SceneObject? m_DragObj;
    private float m_Radius;
    private Vector2 m_OriginPos;
    /// <summary>
    /// Direction from the ring's centre to the template marker, measured on the interface in Init.
    /// PlaceCards treats it as the front, where cards are largest.
    /// </summary>
    private Vector2 m_RefDir;
    /// <summary>
    /// Marker and card pairs in child order. It can hold fewer than Cards entries, because
    /// CreateCard adds a pair only when the child exists.
    /// </summary>
    public readonly List<(SceneObject marker, SceneObject card)> dictAvater = new();

    static UICircularScroll() => Engine.AddReset(() => IsDraging = false);

    public float radius => m_Radius;

    /// <summary>
    /// Missing cameras are tolerated, and InterfacePosition then falls back to plain world
    /// positions. A missing template or "DRAG_" object throws, since radius, centre and front are
    /// all measured from them.
    /// </summary>
    public void Init()
    {
        dictAvater.Clear();
        var view = SceneObject.Find("@SpecialAltarView");
        if (view != null)
        {
            var t = view.transform;
            var cam = Child(t, "ViewCamera");
            m_SceneCam = cam != null ? cam.GetComponent<Camera>() : null;
            m_LocationTmp = Child(t, "DRAG_/Location/tmp");
            m_LocationParent = t.Find("DRAG_/Location");
            m_DragObj = Child(t, "DRAG_");
        }
        var grand = transform.parent != null ? transform.parent.parent : null;
        var camT = grand != null ? grand.Find("_Camera") : null;
        m_UiCamera = camT != null ? camT.sceneObject.GetComponent<Camera>() : null;
        if (m_LocationTmp == null || m_DragObj == null) throw new InvalidOperationException("UICircularScroll: @SpecialAltarView lacks DRAG_/Location/tmp");
        m_Radius = m_LocationTmp.transform.localPosition.y;
        m_OriginPos = InterfacePosition(m_DragObj.transform);
        m_RefDir = (InterfacePosition(m_LocationTmp.transform) - m_OriginPos).normalized;
        AutoRotate = false;
        IsDraging = false;
    }

    private static SceneObject? Child(Transform t, string path)
    {
        var c = t.Find(path);
        return c != null ? c.sceneObject : null;
    }

    /// <summary>A scene object's position on the interface: through the scene camera to the screen, then into the interface camera's world.</summary>
    private Vector2 InterfacePosition(Transform t)
    {
        if (m_SceneCam == null || m_UiCamera == null) return t.position;
        var s = m_SceneCam.WorldToScreenPoint(t.position);
        s.z = 0f;
        var w = m_UiCamera.ScreenToWorldPoint(s);
        return new Vector2(w.x, w.y);
    }

    public void CreateCard()
    {
        Init();
        for (int i = 0; i < Cards; i++)
        {
            var marker = Instantiate(m_LocationTmp!);
            marker.SetActive(true);
            marker.transform.SetParent(m_LocationParent, false);
            marker.transform.localScale = Vector3.one;
            marker.transform.rotation = Quaternion.identity;
            // Markers stand 72 degrees (1.2566371 radians) apart, starting one step before the
            // top: i = 0 gives -72 degrees, and i = 1 gives 0, which is local position (0,
            // radius).
            float a = (i - 1) * 1.2566371f;
            marker.transform.localPosition = new Vector3(-m_Radius * MathF.Sin(a), m_Radius * MathF.Cos(a), 0f);
            // Child 0 is not a card, so marker i pairs with child i + 1.
            if (i + 1 < transform.childCount) dictAvater.Add((marker, transform.GetChild(i + 1).sceneObject));
        }
        PlaceCards();
        BeginAppear();
    }

    public void PlaceCards()
    {
        foreach (var (marker, card) in dictAvater)
        {
            if (marker == null || card == null) continue;
            var p = InterfacePosition(marker.transform);
            card.transform.position = new Vector3(p.x, p.y, 0f);
            // The dot product is 1 at the front and -1 opposite it. At 72 degrees it is 0.309,
            // giving a scale of about 0.90; at 144 degrees it is -0.809, giving 0.35, which is
            // clamped to 0.5. From 0.5 upwards the card has full size.
            float s = Mathf.Clamp((Vector2.Dot((p - m_OriginPos).normalized, m_RefDir) + 1f + 0.5f) * 0.5f, 0.5f, 1f);
            card.transform.localScale = new Vector3(s, s, s);
        }
    }

    public void BeginAppear()
    {
        int n = 0;
        foreach (var (_, card) in dictAvater)
        {
            var sub = card != null ? card.transform.Find("SubItem") : null;
            // A card without "SubItem" still counts, so the later cards keep their own duration
            // and height.
            if (sub == null) { n++; continue; }
            var tw = sub.sceneObject.NeedComponent<TweenPosition>();
            // Later cards rise higher and take longer: the first moves 10 units in 1.5 seconds,
            // the fifth 18 units in 1.9.
            tw.duration = 1.5f + 0.1f * n;
            tw.from = Vector3.zero;
            tw.to = new Vector3(0f, 10f + 2f * n, 0f);
            tw.enabled = true;
            tw.PlayForward();
            n++;
        }
    }

    public void EndAppear()
    {
        foreach (var (_, card) in dictAvater)
        {
            var sub = card != null ? card.transform.Find("SubItem") : null;
            var tw = sub != null ? sub.sceneObject.GetComponent<TweenPosition>() : null;
            if (tw != null) tw.enabled = false;
        }
    }

    public void UpdateEulerAng(Vector3 e)
    {
        if (m_DragObj == null) return;
        m_DragObj.transform.Rotate(e, Space.Self);
        // The markers hang below the turned object, so the cards must be placed again after each
        // turn.
        PlaceCards();
    }

    protected override void Update()
    {
        // The step is 0.3 degrees per frame and is not scaled by time, so the speed follows the
        // frame rate.
        if (AutoRotate && !IsDraging) UpdateEulerAng(new Vector3(0f, 0f, 0.3f));
    }

    /// <summary>Gives the cards' "SubItem" sprites depths 1, 2, … from the highest card down.</summary>
    public void AdjustShowOrder()
    {
        var cards = dictAvater.Select(p => p.card).Where(c => c != null).OrderByDescending(c => c.transform.localPosition.y).ToList();
        for (int i = 0; i < cards.Count; i++)
        {
            var sub = cards[i].transform.Find("SubItem");
            var sprite = sub != null ? sub.sceneObject.GetComponent<UISprite>() : null;
            if (sprite != null) sprite.depth = i + 1;
        }
    }
}

/// <summary>Turns the ring on its grandparent by the toolkit's drags on its object.</summary>
public class UICircularDrag : ScriptBehaviour
{
    private UICircularScroll? m_CircularScroll;

    protected override void Start()
    {
        var grand = transform.parent != null ? transform.parent.parent : null;
        if (grand != null) m_CircularScroll = grand.sceneObject.GetComponent<UICircularScroll>();
    }

    public void OnDragStart()
    {
        UICircularScroll.IsDraging = true;
        if (m_CircularScroll != null) m_CircularScroll.EndAppear();
    }

    public void OnDrag(Vector2 delta)
    {
        // Horizontal movement alone turns the ring: a delta of 31.415 gives 10 degrees.
        if (m_CircularScroll != null) m_CircularScroll.UpdateEulerAng(new Vector3(0f, 0f, delta.x / 3.1415f));
    }

    public void OnDragEnd()
    {
        // Cleared before the null check, so auto rotation can resume even when no ring was found.
        UICircularScroll.IsDraging = false;
        if (m_CircularScroll == null) return;
        m_CircularScroll.PlaceCards();
        m_CircularScroll.BeginAppear();
    }
}
