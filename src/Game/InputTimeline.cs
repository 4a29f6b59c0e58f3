using System.Text.Json;
using Kiln;

namespace Game;

/// <summary>
/// A scripted run of input, read from JSON: { "events": [ { "frame": N, … } ] } where each event holds one of
/// "touch": { "id": 0–9, "x", "y" (screen pixels from the bottom left), "down": true/false (omitted: stays) },
/// "key": NAME with "down": true/false, "text": typed characters, "screenshot": FILE (the image of that frame).
/// Events of frame N are fed before frame N runs (frames count from 0).
/// </summary>
public sealed class InputTimeline
{
    private abstract record Event(int frame);
    private sealed record TouchEvent(int frame, int id, bool? down, float? x, float? y) : Event(frame);
    private sealed record KeyEvent(int frame, KeyCode key, bool down) : Event(frame);
    private sealed record TextEvent(int frame, string text) : Event(frame);
    private sealed record ShotEvent(int frame, string path) : Event(frame);

    private readonly List<Event> m_Events;
    private readonly bool[] m_Down = new bool[Input.MaxTouches];
    private readonly Vector2[] m_At = new Vector2[Input.MaxTouches];
    private int m_Next;

    private InputTimeline(List<Event> events) { m_Events = events; }

    public int lastFrame => m_Events.Count == 0 ? -1 : m_Events[^1].frame;

    /// <summary>Reads a timeline file; a fault names the event and what is wrong.</summary>
    public static InputTimeline Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException("cannot read the input timeline " + path + ": " + e.Message);
        }
        return Parse(json, path);
    }

    public static InputTimeline Parse(string json, string name = "timeline")
    {
        var events = new List<Event>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("events", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new FormatException("it needs an \"events\" array");
            int index = 0;
            foreach (var e in arr.EnumerateArray())
            {
                string where = "event " + index++;
                if (!e.TryGetProperty("frame", out var f) || !f.TryGetInt32(out int frame) || frame < 0)
                    throw new FormatException(where + " needs a \"frame\" of 0 or more");
                if (e.TryGetProperty("touch", out var t))
                {
                    int id = t.TryGetProperty("id", out var idv) && idv.TryGetInt32(out int i) ? i : 0;
                    if ((uint)id >= Input.MaxTouches) throw new FormatException(where + ": touch ids run from 0 to " + (Input.MaxTouches - 1));
                    bool? down = t.TryGetProperty("down", out var dv) ? dv.GetBoolean() : null;
                    float? x = t.TryGetProperty("x", out var xv) ? xv.GetSingle() : null;
                    float? y = t.TryGetProperty("y", out var yv) ? yv.GetSingle() : null;
                    events.Add(new TouchEvent(frame, id, down, x, y));
                }
                else if (e.TryGetProperty("key", out var k))
                {
                    string keyName = k.GetString() ?? "";
                    if (!Enum.TryParse(keyName, true, out KeyCode code) || !Enum.IsDefined(code))
                        throw new FormatException(where + ": no key named '" + keyName + "'");
                    bool down = !e.TryGetProperty("down", out var dv) || dv.GetBoolean();
                    events.Add(new KeyEvent(frame, code, down));
                }
                else if (e.TryGetProperty("text", out var tx)) events.Add(new TextEvent(frame, tx.GetString() ?? ""));
                else if (e.TryGetProperty("screenshot", out var s)) events.Add(new ShotEvent(frame, s.GetString() ?? ""));
                else throw new FormatException(where + " needs one of \"touch\", \"key\", \"text\" or \"screenshot\"");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new StartupException("input timeline " + name + ": " + e.Message);
        }
        // Stable: events of one frame keep their file order.
        var sorted = events.Select((e, i) => (e, i)).OrderBy(p => p.e.frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputTimeline(sorted);
    }

    /// <summary>Feeds the events of <paramref name="frame"/>; screenshots go to the window (none headless).</summary>
    public void Feed(int frame, WindowBackend? win)
    {
        while (m_Next < m_Events.Count && m_Events[m_Next].frame <= frame)
        {
            var e = m_Events[m_Next++];
            switch (e)
            {
                case TouchEvent t:
                    if (t.down.HasValue) m_Down[t.id] = t.down.Value;
                    m_At[t.id] = new Vector2(t.x ?? m_At[t.id].x, t.y ?? m_At[t.id].y);
                    Input.FeedTouch(t.id, m_Down[t.id], m_At[t.id]);
                    if (t.id == 0) Input.FeedMousePosition(m_At[0]);
                    break;
                case KeyEvent k:
                    Input.FeedKey(k.key, k.down);
                    break;
                case TextEvent x:
                    Input.FeedText(x.text);
                    break;
                case ShotEvent s:
                    if (win != null) win.RequestScreenshot(s.path);
                    else Kiln.Debug.LogWarning("input timeline: no window, so no screenshot " + s.path);
                    break;
            }
        }
    }
}
