using System.Collections;
using System.Globalization;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// A long list in a scroll view with a few item widgets laid out by a grid: only whole rows enough to fill the
/// view are made, and when the first or the last row comes into view the row at the other end moves across,
/// is renamed after the data indexes it now stands for and is sent to the receiver to fill.
/// </summary>
public class UILoopScrollView : ScriptBehaviour
{
    public const string InitEndMessage = "OnLoopScrollViewInitEnd";

    public UIScrollView? scrollView;
    public UIGrid? grid;
    /// <summary>The prefix of the names of the items made by <see cref="Init"/>.</summary>
    public string entName = "";
    public bool useAppearTween = true;
    /// <summary>Seconds between the appear tweens of successive items.</summary>
    public float delay;

    private int m_MaxPerLine = 1;
    private SceneObject? m_Receiver;
    private string m_FunctionName = "";
    private readonly List<UIWidget> m_ItemList = new();
    private readonly Queue<UIWidget> m_HiddenQueue = new();
    private Transform? m_CachedTransform;
    private int m_StartIndex;
    private int m_MaxCount;
    private readonly List<UIWidget> m_MovedWidgets = new();
    private Vector3 m_FirstPosition;
    private Transform? m_RecycleRoot;
    private bool m_IsInitFinished;
    private IEnumerator? m_InitEnumerator;
    private SceneObject? m_Template;
    // Names that did not give an index were reported once each.
    private readonly HashSet<string> m_BadNames = new(StringComparer.Ordinal);

    public bool isInitFinished => m_IsInitFinished;

    /// <summary>The items in display order (tests and receivers).</summary>
    public IReadOnlyList<UIWidget> items => m_ItemList;

    protected override void Awake()
    {
        m_CachedTransform = transform;
        var parent = transform.parent != null ? transform.parent.sceneObject : sceneObject;
        if (scrollView == null) scrollView = parent.GetComponentInChildren<UIScrollView>(true);
        if (grid == null) grid = parent.GetComponentInChildren<UIGrid>(true);
        if (scrollView != null)
        {
            var root = new SceneObject("RecycleRoot") { layer = sceneObject.layer };
            var under = scrollView.transform.parent;
            if (under != null) root.transform.SetParent(under, false);
            m_RecycleRoot = root.transform;
        }
        m_MaxPerLine = grid != null && grid.maxPerLine > 0 ? grid.maxPerLine : 1;
    }

    protected override void OnEnable()
    {
        if (m_InitEnumerator == null) return;
        var e = m_InitEnumerator;
        m_InitEnumerator = null;
        StartCoroutine(e);
    }

    /// <summary>Builds the list again for <paramref name="dataCount"/> entries, <paramref name="showCount"/> of them on screen.</summary>
    public void Init(SceneObject? receiver, SceneObject template, int showCount, int dataCount, string functionName)
    {
        m_IsInitFinished = false;
        StopAllCoroutines();
        var routine = SetUp(receiver, template, showCount, dataCount, functionName);
        if (sceneObject.activeInHierarchy) StartCoroutine(routine);
        else m_InitEnumerator = routine;
    }

    /// <summary>The number of items <see cref="Init"/> makes: the shown count rounded up to whole rows.</summary>
    public int GenerateCount(int showCount) => ((showCount - 1) / m_MaxPerLine + 1) * m_MaxPerLine;

    private IEnumerator SetUp(SceneObject? receiver, SceneObject template, int showCount, int dataCount, string functionName)
    {
        m_Receiver = receiver;
        m_FunctionName = functionName ?? "";
        if (template == m_Template)
        {
            foreach (var w in m_ItemList)
            {
                if (w == null) continue;
                w.transform.SetParent(m_RecycleRoot, false);
                w.sceneObject.SetActive(false);
                m_HiddenQueue.Enqueue(w);
            }
        }
        else
        {
            foreach (var w in m_ItemList)
                if (w != null) Destroy(w.sceneObject);
            foreach (var w in m_HiddenQueue)
                if (w != null) Destroy(w.sceneObject);
            m_HiddenQueue.Clear();
        }
        m_Template = template;
        m_ItemList.Clear();
        if (scrollView != null) scrollView.disableDragIfFits = true;
        int count = GenerateCount(showCount);
        var gridGo = grid != null ? grid.sceneObject : sceneObject;
        for (int i = 0; i < count; i++)
        {
            UIWidget? item = null;
            while (item == null && m_HiddenQueue.Count > 0) item = m_HiddenQueue.Dequeue();
            bool made = item == null;
            if (made)
            {
                if (i < dataCount) yield return null;
                var go = ObjectPoolManager.AddChild(gridGo, template)!;
                if (useAppearTween)
                {
                    go.transform.localRotation = Quaternion.Euler(0f, 90f, 10f);
                    TweenRotation.Begin(go, 0.2f, Quaternion.identity).delay = delay * i;
                }
                item = go.GetComponent<UIWidget>();
                if (item == null) item = go.AddComponent<UIWidget>();
            }
            var itemGo = item!.sceneObject;
            item.transform.SetParent(gridGo.transform, false);
            itemGo.SetActive(i < dataCount);
            itemGo.name = entName + m_ItemList.Count.ToString(CultureInfo.InvariantCulture);
            if (itemGo.GetComponent<Collider>() == null) itemGo.AddComponent<BoxCollider>();
            item.autoResizeBoxCollider = true;
            if (itemGo.GetComponent<UIDragScrollView>() == null) itemGo.AddComponent<UIDragScrollView>();
            m_ItemList.Add(item);
            if (made)
            {
                Relayout();
                SendMsg(m_ItemList);
            }
        }
        Relayout();
        if (scrollView != null) scrollView.Scroll(0.05f);
        UpdateList(dataCount);
        if (m_ItemList.Count > 0) m_FirstPosition = m_ItemList[0].transform.localPosition;
        InitEnd();
        SendMsg(m_ItemList);
    }

    private void Relayout()
    {
        if (grid != null)
        {
            grid.enabled = true;
            grid.Reposition();
        }
        if (scrollView != null) scrollView.ResetPosition();
    }

    public void ChangeDataCount(int dataCount)
    {
        m_MaxCount = dataCount;
        SendMsg(m_ItemList);
    }

    public void UpdateList(int dataCount)
    {
        m_StartIndex = 0;
        m_MaxCount = dataCount;
        foreach (var w in m_ItemList)
            if (w != null) w.Invalidate(true);
    }

    public void SendMsg(List<UIWidget> widgets)
    {
        if (m_Receiver != null && m_FunctionName.Length > 0) m_Receiver.SendMessage(m_FunctionName, widgets, SendMessageOptions.DontRequireReceiver);
    }

    public void InitEnd()
    {
        m_IsInitFinished = true;
        if (m_Receiver != null) m_Receiver.SendMessage(InitEndMessage, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>The data index an item stands for, from its name; null (warned once per name) when the name gives none.</summary>
    private int? IndexOf(UIWidget w)
    {
        string name = w.sceneObject.name;
        var digits = name.Length > entName.Length ? name.AsSpan(entName.Length) : name.AsSpan();
        if (int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        if (m_BadNames.Add(name)) LogMgr.W("UILoopScrollView {0}: item name {1} gives no data index", sceneObject.name, name);
        return null;
    }

    // Names of data indexes, made once each: scrolling back and forth renames items without garbage.
    private static readonly List<string> s_IndexNames = new();

    private static string IndexName(int idx)
    {
        if (idx < 0 || idx > 100000) return idx.ToString(CultureInfo.InvariantCulture);
        while (s_IndexNames.Count <= idx) s_IndexNames.Add(s_IndexNames.Count.ToString(CultureInfo.InvariantCulture));
        return s_IndexNames[idx];
    }

    /// <summary>Where the grid puts the item of a data index, relative to the first item.</summary>
    public Vector3 GridOffset(int idx)
    {
        if (grid == null) return Vector3.zero;
        int n = m_MaxPerLine, g = grid.maxPerLine;
        float w = grid.cellWidth, h = grid.cellHeight;
        bool horizontal = grid.arrangement == UIGrid.Arrangement.Horizontal;
        if (g < 0) return Vector3.zero;
        if (horizontal == (g > 0)) return new Vector3(w * (idx % n), -h * (idx / n), 0f);
        return new Vector3(w * (idx / n), h * (-idx % n), 0f);
    }

    protected override void LateUpdate() => Recycle();

    /// <summary>Moves at most one row from one end to the other when an end row is shown.</summary>
    public void Recycle()
    {
        if (!m_IsInitFinished || m_ItemList.Count < 2 || m_MaxPerLine < 1) return;
        int count = m_ItemList.Count;
        bool head = false, tail = false;
        for (int i = 0; i < m_MaxPerLine && i < count; i++)
        {
            if (m_ItemList[i] != null && m_ItemList[i].isVisible) head = true;
            if (m_ItemList[count - 1 - i] != null && m_ItemList[count - 1 - i].isVisible) tail = true;
        }
        if (head == tail) return;
        int to = head ? 0 : count - 1, from = head ? count - 1 : 0, dir = head ? 1 : -1;
        var c = IndexOf(m_ItemList[to]);
        if (c == null) return;
        if (m_StartIndex < c && c < m_MaxCount - 1)
        {
            if (scrollView != null) scrollView.restrictWithinPanel = false;
            m_MovedWidgets.Clear();
            int idx = c.Value - dir;
            for (int k = 0; k < m_MaxPerLine; k++)
            {
                var item = m_ItemList[from];
                item.transform.localPosition = m_FirstPosition + GridOffset(idx);
                m_ItemList.RemoveAt(from);
                m_ItemList.Insert(head ? to : m_ItemList.Count, item);
                item.sceneObject.name = IndexName(idx);
                m_MovedWidgets.Add(item);
                idx -= dir;
            }
            SendMsg(m_MovedWidgets);
        }
        else if (scrollView != null) scrollView.restrictWithinPanel = true;
    }
}
