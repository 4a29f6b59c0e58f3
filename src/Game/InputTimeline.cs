/*
 * Turns a JSON script of touches, keys, typed text and screenshot requests into calls on the input
 * system and the window. Load reads the file and hands its text to Parse, which checks each event
 * and builds the frame-sorted list. Feed then walks that list with a cursor that only moves
 * forward, so one instance plays once and needs its frame numbers in rising order. Faults in the
 * script surface as a StartupException while loading, before anything has been fed.
 */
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
    /// <summary>
    /// A null down, x or y means the script left it out; Feed then keeps that touch's last value.
    /// </summary>
    private sealed record TouchEvent(int frame, int id, bool? down, float? x, float? y) : Event(frame);
    private sealed record KeyEvent(int frame, KeyCode key, bool down) : Event(frame);
    private sealed record TextEvent(int frame, string text) : Event(frame);
    private sealed record ShotEvent(int frame, string path) : Event(frame);

    /// <summary>
    /// Sorted by frame, then by place in the script; lastFrame and the loop in Feed both rely on
    /// this order.
    /// </summary>
    private readonly List<Event> m_Events;
    /// <summary>
    /// Last state and position of each touch, indexed by touch id, carried from one event to the
    /// next. A touch starts up and at (0, 0).
    /// </summary>
    private readonly bool[] m_Down = new bool[Input.MaxTouches];
    private readonly Vector2[] m_At = new Vector2[Input.MaxTouches];
    /// <summary>
    /// Index of the first event not yet fed.
    /// </summary>
    private int m_Next;

    private InputTimeline(List<Event> events) { m_Events = events; }

    /// <summary>
    /// Frame of the final event, or -1 for a script with no events, which is below every valid
    /// frame.
    /// </summary>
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
            // Comments and trailing commas are accepted because scripts are written by hand as
            // well as generated.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("it needs an object {\"events\": [...]}, not " + Shown(root));
            if (!root.TryGetProperty("events", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new FormatException("it needs an \"events\" array");
            int index = 0;
            foreach (var e in arr.EnumerateArray())
            {
                // Counts from 0 in the order of the script, before sorting, so the number in a
                // message finds the event in the source text.
                string where = "event " + index++;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException(where + " needs to be an object, not " + Shown(e));
                // A missing frame becomes -1 and so fails the same check as a negative one.
                int frame = Int(e, "frame", where) ?? -1;
                if (frame < 0) throw new FormatException(where + " needs a \"frame\" of 0 or more");
                // The tests run in the order touch, key, text, screenshot, and the first match
                // wins: an event holding both "touch" and "key" is read as a touch only.
                if (e.TryGetProperty("touch", out var t))
                {
                    string at = where + ", its touch,";
                    if (t.ValueKind != JsonValueKind.Object) throw new FormatException(at + " needs to be an object, not " + Shown(t));
                    int id = Int(t, "id", at) ?? 0;
                    // The cast turns a negative id into a huge number (-1 becomes 4294967295), so
                    // one comparison rejects both ends of the range. It protects the array
                    // indexing in Feed.
                    if ((uint)id >= Input.MaxTouches) throw new FormatException(where + ": touch ids run from 0 to " + (Input.MaxTouches - 1));
                    events.Add(new TouchEvent(frame, id, Bool(t, "down", at), Number(t, "x", at), Number(t, "y", at)));
                }
                else if (e.TryGetProperty("key", out _))
                {
                    string keyName = Text(e, "key", where)!;
                    // TryParse ignores case but also accepts numbers as text, even ones that match
                    // no key; IsDefined rejects those.
                    if (!Enum.TryParse(keyName, true, out KeyCode code) || !Enum.IsDefined(code))
                        throw new FormatException(where + ": no key named '" + keyName + "'");
                    events.Add(new KeyEvent(frame, code, Bool(e, "down", where) ?? true));
                }
                else if (e.TryGetProperty("text", out _)) events.Add(new TextEvent(frame, Text(e, "text", where)!));
                else if (e.TryGetProperty("screenshot", out _))
                {
                    string file = Text(e, "screenshot", where)!;
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new FormatException(where + ": the screenshot " + file + " needs a name ending in .png");
                    events.Add(new ShotEvent(frame, file));
                }
                else throw new FormatException(where + " needs one of \"touch\", \"key\", \"text\" or \"screenshot\"");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            // Malformed JSON and the checks above end in the same exception type, prefixed with
            // the script's name.
            throw new StartupException("input timeline " + name + ": " + e.Message);
        }
        // Stable: events of one frame keep their file order.
        var sorted = events.Select((e, i) => (e, i)).OrderBy(p => p.e.frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputTimeline(sorted);
    }

    private static string Shown(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "the text " + v.GetRawText(),
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so the readers below can use it in a throw
    /// expression.
    /// </summary>
    private static FormatException Wrong(string where, string field, string wanted, JsonElement v)
        => new(where + " \"" + field + "\" needs " + wanted + ", not " + Shown(v));

    private static int? Int(JsonElement o, string field, string where)
    {
        // An absent field gives null and the caller picks the default; a field that is present
        // with the wrong kind, JSON null included, throws.
        if (!o.TryGetProperty(field, out var v)) return null;
        // TryGetInt32 also refuses fractions and values outside the int range, such as 1.5 or
        // 3000000000.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw Wrong(where, field, "a whole number", v);
    }

    private static float? Number(JsonElement o, string field, string where)
    {
        if (!o.TryGetProperty(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Wrong(where, field, "a number", v);
    }

    private static bool? Bool(JsonElement o, string field, string where)
    {
        if (!o.TryGetProperty(field, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(where, field, "true or false", v),
        };
    }

    private static string? Text(JsonElement o, string field, string where)
    {
        if (!o.TryGetProperty(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(where, field, "a text", v);
    }

    /// <summary>Feeds the events of <paramref name="frame"/>; screenshots go to the window (none headless).</summary>
    public void Feed(int frame, WindowBackend? win)
    {
        // The comparison is "at or before", so events of skipped frames are fed late and not lost:
        // Feed(5) after Feed(2) also feeds frames 3 and 4.
        while (m_Next < m_Events.Count && m_Events[m_Next].frame <= frame)
        {
            var e = m_Events[m_Next++];
            switch (e)
            {
                case TouchEvent t:
                    if (t.down.HasValue) m_Down[t.id] = t.down.Value;
                    // Each coordinate falls back on its own. After a press at (100, 50), an event
                    // with only "x": 120 feeds the touch at (120, 50), still down.
                    m_At[t.id] = new Vector2(t.x ?? m_At[t.id].x, t.y ?? m_At[t.id].y);
                    Input.FeedTouch(t.id, m_Down[t.id], m_At[t.id]);
                    // Touch 0 also moves the mouse position; the other touches leave it alone.
                    if (t.id == 0) Input.FeedMousePosition(m_At[0]);
                    break;
                case KeyEvent k:
                    Input.FeedKey(k.key, k.down);
                    break;
                case TextEvent x:
                    Input.FeedText(x.text);
                    break;
                case ShotEvent s:
                    // Without a window the request is logged and dropped, and the run goes on.
                    if (win != null) win.RequestScreenshot(s.path);
                    else Kiln.Debug.LogWarning("input timeline: no window, so no screenshot " + s.path);
                    break;
            }
        }
    }
}
