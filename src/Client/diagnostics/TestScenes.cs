using System.Collections;
using System.Globalization;
using System.Text;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// A voice round trip in the voice-message format: "录音" records from the default microphone for the seconds
/// of the text field, "播放" unpacks what it packed and plays it on its own audio source. Every pack and unpack
/// has a coder state of its own.
/// </summary>
public class TestRecording : ScriptBehaviour
{
    public const int FREQUENCY = RecordMgr.FREQUENCY;

    [SerializeField] private int m_Secs = 3;
    private int m_Samples;
    private byte[]? m_ClipData;
    private string m_SecsText = "";
    private Coroutine? m_Recording;

    /// <summary>The message of the last recording, or null.</summary>
    internal byte[]? clipData => m_ClipData;

    internal int seconds { get => m_Secs; set { m_Secs = value; m_SecsText = value.ToString(CultureInfo.InvariantCulture); } }

    protected override void Start() => m_SecsText = m_Secs.ToString(CultureInfo.InvariantCulture);

    protected override void OnGUI()
    {
        m_SecsText = GUILayout.TextField(m_SecsText);
        m_Secs = int.TryParse(m_SecsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
        if (GUILayout.Button("录音")) Record();
        if (GUILayout.Button("播放")) Play();
    }

    public void Record()
    {
        if (m_Recording != null) StopCoroutine(m_Recording);
        m_Recording = StartCoroutine(Recording());
    }

    private IEnumerator Recording()
    {
        if (m_Secs < 1)
        {
            LogMgr.W("TestRecording: {0} s is no length to record", m_Secs);
            yield break;
        }
        var clip = Microphone.Start(null, false, m_Secs, FREQUENCY);
        if (clip == null) yield break;
        yield return new WaitForSecondsRealtime(m_Secs);
        Microphone.End(null);
        m_Samples = clip.samples;
        var samples = AudioTools.GetBuffer(clip, 0, 0);
        m_ClipData = VoiceCodec.Pack(samples, samples.Length);
        m_Recording = null;
    }

    /// <summary>Plays the last recording back through its message; nothing before a first recording.</summary>
    public AudioClip? Play()
    {
        if (m_ClipData == null) return null;
        var buffer = new short[Math.Max(m_Secs * FREQUENCY, m_Samples)];
        VoiceCodec.Unpack(m_ClipData, buffer);
        var clip = AudioClip.Create(RecordMgr.CLIP_NAME, m_Samples, 1, FREQUENCY);
        AudioTools.SetBuffer(clip, buffer[..m_Samples]);
        var source = sceneObject.NeedComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.Play();
        return clip;
    }
}

/// <summary>A ribbon trail laid from the origin to (10, 10, 10), a point every 0.1.</summary>
public class TestTrail : ScriptBehaviour
{
    public RibbonTrail? trail;

    public void CreateTrail()
    {
        if (trail != null) trail.RenderTrail(Vector3.zero, new Vector3(10, 10, 10), 0.1f);
    }

    // The control it is bound to.
    protected override void OnGUI()
    {
        if (GUILayout.Button("Trail")) CreateTrail();
    }
}

/// <summary>Asks the anchoring helper's widget-to-widget form to put the label under the sprite (a form that places nothing).</summary>
public class TestUI : ScriptBehaviour
{
    public UILabel? label;
    public UISprite? sprite;
    public UITexture? texture;

    protected override void Start() => UIUtil.AnchorTo(label, sprite, UIWidget.Pivot.Bottom, UIWidget.Pivot.Bottom, 0, 0);
}

/// <summary>The point an orbit camera circles, moved with the arrow keys; W and S narrow and widen the main camera's view.</summary>
public class OrbitPoint : SceneBehavior
{
    public MouseOrbit? orbit;
    public bool showGUI;

    protected override void Start()
    {
        var cam = Camera.main;
        if (cam != null) orbit = cam.GetComponent<MouseOrbit>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) showGUI = !showGUI;
        if (orbit == null || orbit.target == null) return;
        Vector3? step = Input.GetKeyDown(KeyCode.UpArrow) ? transform.forward
            : Input.GetKeyDown(KeyCode.DownArrow) ? -transform.forward
            : Input.GetKeyDown(KeyCode.LeftArrow) ? -transform.right
            : Input.GetKeyDown(KeyCode.RightArrow) ? transform.right : null;
        if (step != null)
        {
            transform.position += step.Value;
            orbit.shouldUpdate = true;
            return;
        }
        var cam = Camera.main;
        if (cam == null) return;
        if (Input.GetKeyDown(KeyCode.W)) cam.fieldOfView -= 1f;
        else if (Input.GetKeyDown(KeyCode.S)) cam.fieldOfView += 1f;
    }
}

/// <summary>
/// Reports the stage markers below it ("报告当前坐标"): "'x,y" a line, in the order of their names read as
/// whole numbers; markers whose names are no numbers follow in the order of their names, with one warning.
/// </summary>
public class StageTool : ScriptBehaviour
{
    protected override void OnGUI()
    {
        if (GUILayout.Button("报告当前坐标")) LogMgr.Always(LogType.Log, Report());
    }

    public string Report()
    {
        var found = new List<Component>();
        GoTools.GetComponentsInChildren(sceneObject, typeof(SnapStagePoint), found);
        var points = found.Cast<SnapStagePoint>().ToList();
        foreach (var p in points) p.ReportPosition();
        static bool Number(SnapStagePoint p, out int n) => int.TryParse(p.sceneObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
        var named = points.Where(p => !Number(p, out _)).OrderBy(p => p.sceneObject.name, StringComparer.Ordinal).ToList();
        if (named.Count > 0)
            LogMgr.W("StageTool: markers not named by a number come last: {0}", string.Join(", ", named.Select(p => p.sceneObject.name)));
        var text = new StringBuilder();
        foreach (var p in points.Where(p => Number(p, out _)).OrderBy(p => { Number(p, out int n); return n; }).Concat(named))
        {
            var local = p.transform.localPosition;
            text.Append(CultureInfo.InvariantCulture, $"'{local.x},{local.y}\n");
        }
        return text.ToString();
    }
}

/// <summary>A stage marker: it removes itself (the component) when first enabled, so it lasts until the scene first runs it.</summary>
public class SnapStagePoint : ScriptBehaviour
{
    protected override void Start() => Destroy(this);

    public void ReportPosition()
    {
        var w = sceneObject.GetComponent<UIWidget>();
        if (w != null) w.MakePixelPerfect();
    }
}

/// <summary>Sends the local position and rotation in the networked object's state stream, and applies them on reading.</summary>
public class TransformSyncer : SceneBehavior
{
    public void OnSerializeNetworkView(StateStream stream)
    {
        if (stream.isWriting)
        {
            var p = transform.localPosition;
            var r = transform.localRotation;
            stream.Serialize(ref p);
            stream.Serialize(ref r);
            return;
        }
        var pos = Vector3.zero;
        var rot = Quaternion.identity;
        stream.Serialize(ref pos);
        stream.Serialize(ref rot);
        transform.localPosition = pos;
        transform.localRotation = rot;
    }
}
