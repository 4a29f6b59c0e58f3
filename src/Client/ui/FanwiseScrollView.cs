/*
 * Lays out carousel items by evaluating curves at one shared value plus a fixed offset per item;
 * an item is centred when that sum is 0.5. Init must run first, as it collects the items, spaces
 * their offsets and registers the view as the instance that item clicks reach. Touches go from
 * FanwiseScrollViewDragController by message to DragFanwiseView on the item, and from there to the
 * view. Drag steps lay out at once through JumpTo, while drag ends and clicks set a target that
 * Update lerps to. Both routes finish in OnTweenOver, which updates the selection and may notify
 * the script.
 */
using Kiln;
using Kiln.Widgets;

/// <summary>
/// The fanwise carousel: its items (children 1 on) lie along curves of one horizontal value, so a drag moves
/// the value and the view then lerps to the item nearest the centre. In row mode the items keep one height and
/// take depths; in ring mode they also follow a height curve. A finished move tells the window's script
/// package ("indexcenter").
/// </summary>
public class FanwiseScrollView : ScriptBehaviour
{
    public enum Ischoose
    {
        lang = 0,
        circle = 1,
    }

    public enum InputSystemType
    {
        WidgetAndWorldInput = 0,
        EngineUIInput = 1,
    }

    /// <summary>
    /// Name of the script function that OnTweenOver calls, so it has to match the function in the
    /// window's package.
    /// </summary>
    public const string CenterFunction = "indexcenter";

    public Ischoose ischoose;
    public InputSystemType inputType;
    public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public AnimationCurve positionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve YpositionCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    public AnimationCurve depthCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public int startCenterIndex;
    public float cellWidth = 10f;
    public float totalHorizontalWidth = 500f;
    public float cellhight = 10f;
    public float totalHorizontalhight = 500f;
    public float yFixedPositionValue = 46f;
    public float lerpDuration = 0.2f;
    public bool enableLerpTween = true;
    public FanwiseItem? curCenterItem;
    public FanwiseItem? preCenterItem;
    /// <summary>
    /// False while a click or drag end is still lerping. SetHorizontalTargetItemIndex then ignores
    /// new targets, and Update sets it true again on arrival.
    /// </summary>
    public bool canChangeItem = true;
    /// <summary>
    /// Curve distance between neighbouring items. Init replaces it with 1 / count, so the items
    /// together span one unit of the curves.
    /// </summary>
    public float dFactor = 0.2f;
    /// <summary>
    /// Value the running lerp starts from; curHorizontalValue is the one it ends at.
    /// </summary>
    public float originHorizontalValue = 0.1f;
    public float curHorizontalValue = 0.5f;
    public int depthFactor = 5;
    public Camera? sourceCamera;
    public FanwiseScrollViewDragController? dragController;
    /// <summary>The centred item's child position, the first item counting as 1.</summary>
    public int curmyindex = 1;
    /// <summary>The last change came from a drag end, a click or a script, not from a running drag.</summary>
    public bool isDragend = true;
    public List<FanwiseItem> listFanwiseItems = new();
    /// <summary>Horizontal value per pixel of drag.</summary>
    public float factor = 0.001f;
    /// <summary>Seconds gathered between drag steps (ring mode).</summary>
    public float time;

    private float m_CurrentDuration;
    private int m_CenterIndex;
    /// <summary>
    /// The same items as listFanwiseItems, but ordered by x. It is kept apart because sorting must
    /// not disturb the child order that indices refer to.
    /// </summary>
    private readonly List<FanwiseItem> m_ListSortedItems = new();
    private static readonly Comparison<FanwiseItem> s_ByX = (a, b) => a.transform.localPosition.x.CompareTo(b.transform.localPosition.x);
    private static FanwiseScrollView? s_Instance;

    static FanwiseScrollView() => Engine.AddReset(() => s_Instance = null);

    public static FanwiseScrollView? GetInstance() => s_Instance != null ? s_Instance : null;

    /// <summary>The middle item's index.</summary>
    public int centerIndex => m_CenterIndex;

    public void Init()
    {
        listFanwiseItems.Clear();
        for (int i = 1; i < transform.childCount; i++)
        {
            var item = transform.GetChild(i).sceneObject.GetComponent<FanwiseItem>();
            if (item != null) listFanwiseItems.Add(item);
        }
        // Set before the SetSelectState calls below, because MyWidgetFanwiseItem asks the instance
        // for the mode to decide which texture to look up.
        s_Instance = this;
        var input = UICamera.current != null ? UICamera.current : UICamera.list.Count > 0 ? UICamera.list[0] : null;
        sourceCamera = input != null ? input.cachedCamera : null;
        int count = listFanwiseItems.Count;
        // Nothing to lay out: no item to centre, and no distance between items to divide by.
        if (count == 0) return;
        var p = transform.localPosition;
        // In row mode the shift is half the total width. With five items of width 10 it is -25,
        // which brings a curve position of 0.5 (x = 25) to the parent's origin.
        transform.localPosition = ischoose == Ischoose.lang ? new Vector3(-0.5f * cellWidth * count, p.y, 0f) : new Vector3(-566f, -532f, 0f);
        canChangeItem = true;
        // One divided by the count, rounded to seven decimals: 5 items give 0.2, 3 items give
        // 0.3333333.
        dFactor = MathF.Round(10000000f / count) * 0.0000001f;
        m_CenterIndex = count == 1 ? 0 : count % 2 == 1 ? count / 2 : count / 2 - 1;
        for (int i = count - 1, k = 0; i >= 0; i--, k--)
        {
            var item = listFanwiseItems[i];
            item.curveOffSetIndex = i;
            // k falls with i, so the last item gets the largest offset. Five items have
            // m_CenterIndex 2 and offsets -0.4, -0.2, 0, 0.2 and 0.4 from first to last.
            item.dCurveCenterOffset = dFactor * (m_CenterIndex + k);
            item.SetSelectState(false);
            if (inputType == InputSystemType.WidgetAndWorldInput)
            {
                var drag = item.sceneObject.GetComponent<DragFanwiseView>();
                if (drag != null) drag.SetScrollView(this);
            }
        }
        // An index outside the list is logged and replaced by the middle item, so the lookup below
        // cannot fail.
        if (startCenterIndex < 0 || startCenterIndex >= count)
        {
            LogMgr.E("## startCenterIndex < 0 || startCenterIndex >= listFanwiseItems.Count  out of index ##");
            startCenterIndex = m_CenterIndex;
        }
        m_ListSortedItems.Clear();
        m_ListSortedItems.AddRange(listFanwiseItems);
        totalHorizontalWidth = count * cellWidth;
        totalHorizontalhight = count * cellhight;
        curCenterItem = listFanwiseItems[startCenterIndex];
        // Puts the start item at 0.5 on the curves: with offset -0.4 the value becomes 0.9, and
        // 0.9 - 0.4 = 0.5.
        curHorizontalValue = 0.5f - curCenterItem.dCurveCenterOffset;
        JumpTo(curHorizontalValue);
        EnableDrag(true);
    }

    /// <summary>Lays out at a value at once, as a finished move.</summary>
    private void JumpTo(float v)
    {
        SortFanwiseItem();
        originHorizontalValue = v;
        UpdateFanwiseScrollView(v);
        OnTweenOver();
        enableLerpTween = false;
    }

    /// <summary>
    /// Turning off works in either input mode. Turning on does nothing unless the mode is
    /// WidgetAndWorldInput and Init found a camera.
    /// </summary>
    public void EnableDrag(bool isEnabled)
    {
        if (!isEnabled)
        {
            if (dragController != null) dragController.enabled = false;
            return;
        }
        if (inputType != InputSystemType.WidgetAndWorldInput) return;
        if (sourceCamera == null)
        {
            LogMgr.E("## Source Camera for drag scroll view is null ##");
            return;
        }
        dragController = sceneObject.NeedComponent<FanwiseScrollViewDragController>();
        dragController.enabled = true;
        int ui = LayerMask.NameToLayer("UI");
        // NameToLayer gives a negative number for an unknown layer, which cannot be shifted into a
        // mask, so the mask becomes 0 and the ray hits nothing.
        dragController.SetTargetCameraAndMask(sourceCamera, ui < 0 ? 0 : 1 << ui);
    }

    public void SortFanwiseItem()
    {
        m_ListSortedItems.Sort(s_ByX);
        for (int i = 0; i < m_ListSortedItems.Count; i++) m_ListSortedItems[i].curRealIndex = i;
    }

    /// <summary>
    /// Sorts again first, because curRealIndex is only as fresh as the last sort and the items may
    /// have moved since.
    /// </summary>
    public int GetMoveCurveFactorCount(FanwiseItem a, FanwiseItem b)
    {
        SortFanwiseItem();
        return Math.Abs(a.curRealIndex - b.curRealIndex);
    }

    /// <summary>Puts every item where the curves have it at horizontal value <paramref name="v"/>.</summary>
    public void UpdateFanwiseScrollView(float v)
    {
        int count = listFanwiseItems.Count;
        Transform? subcircle = null;
        if (ischoose == Ischoose.circle && transform.parent != null)
        {
            var t = transform.parent.Find("Subcircle/Subcircle1");
            subcircle = t != null ? t : null;
        }
        for (int i = 0; i < count; i++)
        {
            var item = listFanwiseItems[i];
            // The item's place on the curves. Values can leave 0 to 1 as the carousel moves on,
            // and the curves' wrap modes then decide the result.
            float u = v + item.dCurveCenterOffset;
            float x = positionCurve.Evaluate(u) * totalHorizontalWidth;
            float scale = scaleCurve.Evaluate(u);
            float depth = depthCurve.Evaluate(u);
            float y = ischoose == Ischoose.circle ? YpositionCurve.Evaluate(u) * totalHorizontalhight : yFixedPositionValue;
            item.transform.localPosition = new Vector3(x, y, 1f);
            if (ischoose == Ischoose.lang) item.SetItemDepth(depth, depthFactor, count);
            item.transform.localScale = new Vector3(scale, scale, 1f);
            // Adds to the present angle once per item on each layout, so the circle's rotation
            // depends on the layouts already run and not just on v.
            if (subcircle != null) subcircle.Rotate(new Vector3(0f, 0f, positionCurve.Evaluate(u)), Space.Self);
        }
    }

    /// <summary>
    /// Ignored while another move is running, for the item already centred, and before Init has
    /// chosen a centre.
    /// </summary>
    public void SetHorizontalTargetItemIndex(FanwiseItem item)
    {
        if (!canChangeItem || item == curCenterItem || curCenterItem == null) return;
        canChangeItem = false;
        preCenterItem = curCenterItem;
        curCenterItem = item;
        float centerX = positionCurve.Evaluate(0.5f) * totalHorizontalWidth;
        int steps = GetMoveCurveFactorCount(preCenterItem, item);
        float change = dFactor * steps;
        // An item right of the centre has to move left, so the value falls. With five items, one
        // two ranks to the right gives 0.2 * 2 = 0.4, applied as -0.4.
        if (item.transform.localPosition.x > centerX) change = -change;
        isDragend = true;
        originHorizontalValue = curHorizontalValue;
        curHorizontalValue += change;
        m_CurrentDuration = 0f;
        enableLerpTween = true;
    }

    /// <summary>
    /// The index counts from 0 in listFanwiseItems, unlike curmyindex, which is a child position.
    /// Indices outside the list are ignored.
    /// </summary>
    public void SetHorizontalTargetItemadd(int index)
    {
        if (index < 0 || index >= listFanwiseItems.Count) return;
        SetHorizontalTargetItemIndex(listFanwiseItems[index]);
    }

    protected override void Update()
    {
        if (!enableLerpTween) return;
        m_CurrentDuration = MathF.Min(m_CurrentDuration + Time.deltaTime, lerpDuration);
        // A duration of zero or less finishes the move in a single frame instead of dividing by
        // zero.
        float f = lerpDuration > 0f ? m_CurrentDuration / lerpDuration : 1f;
        UpdateFanwiseScrollView(Mathf.Lerp(originHorizontalValue, curHorizontalValue, f));
        if (m_CurrentDuration < lerpDuration) return;
        // The lock and the lerp flag are reset before OnTweenOver, so a script called from there
        // can start the next move without it being refused or cancelled.
        canChangeItem = true;
        enableLerpTween = false;
        OnTweenOver();
    }

    public void OnTweenOver()
    {
        // Deselecting comes first: after a drag that returns to the same item, both fields hold
        // that item and it must end up selected.
        if (preCenterItem != null) preCenterItem.SetSelectState(false);
        if (curCenterItem != null)
        {
            curCenterItem.SetSelectState(true);
            string n = curCenterItem.sceneObject.name;
            for (int i = 1; i < transform.childCount; i++)
            {
                // Matches by name, so among children with equal names the first one sets
                // curmyindex. With no match the old value stays.
                if (transform.GetChild(i).sceneObject.name != n) continue;
                curmyindex = i;
                break;
            }
        }
        // Running drag steps stop here; the script is told about finished moves only.
        if (!isDragend) return;
        // The script component is looked for on the parent in row mode and on the grandparent in
        // ring mode.
        var owner = ischoose == Ischoose.lang ? transform.parent : transform.parent != null ? transform.parent.parent : null;
        var lua = owner != null ? owner.sceneObject.GetComponent<LuaComponent>() : null;
        if (lua != null) lua.CallMethod(CenterFunction, false, 0);
    }

    public void OnDragFanwiseViewMove(Vector2 delta)
    {
        isDragend = false;
        // Counted before the early return, so steps without movement also add to the time that
        // ring mode waits for.
        time += Time.deltaTime;
        // A NaN added to curHorizontalValue would stay there, and the drag end would then find no
        // nearest item.
        if (delta.x == 0f || float.IsNaN(delta.x) || listFanwiseItems.Count == 0) return;
        if (ischoose == Ischoose.lang)
        {
            curHorizontalValue += delta.x * factor;
            JumpTo(curHorizontalValue);
            return;
        }
        if (ischoose != Ischoose.circle) return;
        float a = MathF.Abs(delta.x), sign = MathF.Sign(delta.x);
        // Ring mode limits speed to 10 pixels per 0.05 seconds. A delta of 25 makes two whole
        // steps and a rest of 5; once one step is applied, time is 0, so the second step and the
        // rest are dropped.
        int whole = (int)MathF.Floor(a / 10f);
        for (int i = 0; i < whole; i++)
        {
            if (time < 0.05f) continue;
            time = 0f;
            curHorizontalValue += sign * 10f * factor;
            JumpTo(curHorizontalValue);
        }
        float m = a % 10f;
        // The rest needs a proportional wait: 5 pixels need 0.025 seconds.
        if (m > 0f && time >= m / 10f * 0.05f)
        {
            time = 0f;
            curHorizontalValue += sign * m * factor;
            JumpTo(curHorizontalValue);
        }
    }

    public void OnDragFanwiseViewEnd()
    {
        if (listFanwiseItems.Count == 0) return;
        isDragend = true;
        // The whole part w is set aside and the fraction is matched against each item's centring
        // value. With five items and a value of 0.32, those values are 0.9, 0.7, 0.5, 0.3 and 0.1,
        // so the fourth item wins and the target is 0.3. Negative values are measured from -0.5
        // instead.
        float o = curHorizontalValue < 0f ? -0.5f : 0.5f;
        float w = MathF.Truncate(curHorizontalValue);
        FanwiseItem? nearest = null;
        float best = float.MaxValue;
        foreach (var item in listFanwiseItems)
        {
            float d = MathF.Abs(MathF.Abs(curHorizontalValue - w) - MathF.Abs(o - item.dCurveCenterOffset));
            // Strictly less, so on a tie the earlier item in the list wins.
            if (d < best)
            {
                best = d;
                nearest = item;
            }
        }
        originHorizontalValue = curHorizontalValue;
        preCenterItem = curCenterItem;
        curCenterItem = nearest;
        // The list is not empty at this point, so an item has been found. Adding w back keeps the
        // move short instead of unwinding whole turns.
        curHorizontalValue = w + (o - nearest!.dCurveCenterOffset);
        m_CurrentDuration = 0f;
        enableLerpTween = true;
        canChangeItem = false;
    }
}

/// <summary>One item of a fanwise carousel: its place in the list, its rank by position and its offset along the curves.</summary>
public class FanwiseItem : ScriptBehaviour
{
    public int curveOffSetIndex;
    public int curRealIndex;
    public float dCurveCenterOffset;
    protected Transform? mTrs;

    public int CurveOffSetIndex { get => curveOffSetIndex; set => curveOffSetIndex = value; }
    public int RealIndex { get => curRealIndex; set => curRealIndex = value; }
    public float CenterOffSet { get => dCurveCenterOffset; set => dCurveCenterOffset = value; }

    protected override void Awake()
    {
        mTrs = transform;
        OnAwake();
    }

    protected override void Start() => OnStart();

    /// <summary>
    /// Reaches the view through the static instance, so the click goes to whichever carousel ran
    /// Init last.
    /// </summary>
    public virtual void OnClickFanwiseItem()
    {
        var view = FanwiseScrollView.GetInstance();
        if (view != null) view.SetHorizontalTargetItemIndex(this);
    }

    public virtual void OnStart() { }

    public virtual void OnAwake() { }

    public virtual void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount) { }

    public virtual void SetSelectState(bool isCenter) { }
}

/// <summary>A fanwise item drawn by a texture widget (its own in row mode, its first child's in ring mode); clicks centre it in ring mode.</summary>
public class MyWidgetFanwiseItem : FanwiseItem
{
    public UITexture? mgetTexture;
    public UITexture? mTexture;

    public override void OnAwake()
    {
        // The child count decides here rather than the mode, since the view may not have run Init
        // yet when the item awakes. SetSelectState later looks up the texture that the mode needs
        // if it is still missing.
        if (transform.childCount > 0) mgetTexture = transform.GetChild(0).sceneObject.GetComponent<UITexture>();
        else mTexture = sceneObject.GetComponent<UITexture>();
        // Assigns the handler rather than adding it, so a click handler set earlier on this object
        // is replaced.
        UIEventListener.Get(sceneObject).onClick = OnClickWidgetItem;
    }

    public void OnClickWidgetItem(SceneObject go)
    {
        var view = FanwiseScrollView.GetInstance();
        if (view != null && view.ischoose == FanwiseScrollView.Ischoose.circle) OnClickFanwiseItem();
    }

    private bool Ring
    {
        get
        {
            var view = FanwiseScrollView.GetInstance();
            return view != null && view.ischoose == FanwiseScrollView.Ischoose.circle;
        }
    }

    public override void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount)
    {
        var tex = Ring ? mgetTexture : mTexture;
        // The cast drops the fraction: a curve value of 0.7 with factor 5 gives 3.5, so depth 3.
        int depth = (int)MathF.Abs(depthCurveValue * depthFactor);
        if (tex != null && tex.depth != depth) tex.depth = depth;
    }

    /// <summary>
    /// Does not show the selection: isCenter is unused. The call serves to find the texture, and
    /// Init makes it for each item before the first layout sets depths.
    /// </summary>
    public override void SetSelectState(bool isCenter)
    {
        if (Ring)
        {
            if (mgetTexture == null && transform.childCount > 0) mgetTexture = transform.GetChild(0).sceneObject.GetComponent<UITexture>();
        }
        else if (mTexture == null) mTexture = sceneObject.GetComponent<UITexture>();
    }
}

/// <summary>On each item: the drag controller's messages go to its carousel.</summary>
public class DragFanwiseView : ScriptBehaviour
{
    private FanwiseScrollView? m_ScrollView;

    public void SetScrollView(FanwiseScrollView? view) => m_ScrollView = view;

    public void OnFanwiseViewDrag(Vector2 delta)
    {
        if (m_ScrollView != null) m_ScrollView.OnDragFanwiseViewMove(delta);
    }

    public void OnFanwseViewDragEnd()
    {
        if (m_ScrollView != null) m_ScrollView.OnDragFanwiseViewEnd();
    }
}

/// <summary>Reads the first touch: the item it began on receives the drag's movement and its end.</summary>
public class FanwiseScrollViewDragController : ScriptBehaviour
{
    public Vector2 lastPosition;
    public Vector2 cachedPosition;
    public SceneObject? dragTarget;
    public Camera? targetCamera;
    public int rayCastMask;
    public bool dragStart;

    public void SetTargetCameraAndMask(Camera? camera, int mask)
    {
        targetCamera = camera;
        rayCastMask = mask;
    }

    protected override void Update()
    {
        // Frames without a touch leave the state as it is; the target is cleared when the touch's
        // closing phase arrives.
        if (targetCamera == null || Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                dragTarget = RayCast(targetCamera, t.position);
                lastPosition = cachedPosition = t.position;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (dragTarget == null) break;
                // A touch that has not moved yet does not start a drag, so a plain tap sends no
                // end message and does not trigger the snap to the nearest item. Once the drag has
                // started, zero deltas are passed on too, which keeps the view's time running.
                if (!dragStart && t.deltaPosition == Vector2.zero) break;
                dragStart = true;
                lastPosition = t.position;
                dragTarget.SendMessage("OnFanwiseViewDrag", t.deltaPosition, SendMessageOptions.DontRequireReceiver);
                break;
            default:
                // The message names must match DragFanwiseView's methods letter for letter, this
                // spelling included. No receiver is required, so a renamed method would stop the
                // drag without an error.
                if (dragTarget != null && dragStart) dragTarget.SendMessage("OnFanwseViewDragEnd", SendMessageOptions.DontRequireReceiver);
                dragTarget = null;
                dragStart = false;
                break;
        }
    }

    private static readonly RaycastHit[] s_None = Array.Empty<RaycastHit>();

    /// <summary>The first object hit under the point, up to 100 units, that carries a <see cref="DragFanwiseView"/>; null when none.</summary>
    public SceneObject? RayCast(Camera camera, Vector2 point)
    {
        var vp = camera.ScreenToViewportPoint(point);
        // Points outside the camera's view, or ones that give NaN, hit nothing.
        if (float.IsNaN(vp.x) || float.IsNaN(vp.y) || vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f) return null;
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(point), 100f, rayCastMask) ?? s_None;
        // Hits are taken in the order the array gives them and are not sorted by distance here.
        foreach (var h in hits)
        {
            var col = h.collider;
            if (col == null) continue;
            if (col.sceneObject.GetComponent<DragFanwiseView>() != null) return col.sceneObject;
        }
        return null;
    }
}
