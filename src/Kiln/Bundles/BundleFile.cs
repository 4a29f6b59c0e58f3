/*
 * Defines how assets are packed into one zip and listed in its index. Writer collects items in
 * memory through Add; Write then puts out the index followed by the data entries, and ToBytes and
 * Save both go through Write. An item's position in the writer's list ties the two halves
 * together: item 3 is listed as "assets/3" and its bytes are stored under that name, so both loops
 * in Write must build the name alike. ReadIndex goes the other way, checking the index and
 * returning items that name their zip entries, without reading asset data.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>
/// The ".bnd" file: a zip archive with "index.json" first and one stored entry per asset.
/// <code>{ "format": 1, "assets": [ { "name": "Panel", "kind": "texture", "entry": "assets/0" }, ... ] }</code>
/// Names are case-sensitive; the same name may appear once per kind. A bundle that holds a scene holds only scenes.
/// </summary>
public static class BundleFile
{
    public const string IndexEntry = "index.json";
    public const int Format = 1;

    public readonly record struct Item(string name, string kind, string entry);

    /// <summary>Reads and checks the index; throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static Item[] ReadIndex(ZipArchive zip)
    {
        // The entry is looked up by name, so reading does not depend on the index being first in
        // the archive.
        var e = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("no " + IndexEntry);
        JsonNode? root;
        using (var s = e.Open())
        {
            try { root = JsonNode.Parse(s); }
            catch (JsonException x) { throw new InvalidDataException("bad " + IndexEntry + ": " + x.Message, x); }
        }
        // A file holding the bare JSON word null parses to a null node and is turned away here
        // too.
        if (root is not JsonObject o) throw new InvalidDataException(IndexEntry + " is not an object");
        // The number must be a JSON integer equal to Format: 1 passes, while 2, the string "1" and
        // a missing value throw, the last reported as "(none)".
        if (o["format"] is not JsonValue fv || !fv.TryGetValue(out int format) || format != Format)
            throw new InvalidDataException("unknown bundle format " + (o["format"]?.ToJsonString() ?? "(none)"));
        if (o["assets"] is not JsonArray arr) throw new InvalidDataException(IndexEntry + " has no asset list");
        var items = new Item[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            // One bad asset fails the whole read, with its zero-based position in the message. An
            // empty name is accepted but an empty kind is not, and the entry must exist in this
            // archive, so callers can open what an item names.
            if (arr[i] is not JsonObject a
                || a["name"] is not JsonValue n || !n.TryGetValue(out string? name)
                || a["kind"] is not JsonValue k || !k.TryGetValue(out string? kind) || string.IsNullOrEmpty(kind)
                || a["entry"] is not JsonValue en || !en.TryGetValue(out string? entry)
                || zip.GetEntry(entry) is null)
                throw new InvalidDataException("asset " + i + " of " + IndexEntry + " is malformed or its entry is missing");
            items[i] = new Item(name, kind, entry);
        }
        return items;
    }

    /// <summary>Writes a bundle. Entries carry a fixed time, so the same input always gives the same bytes.</summary>
    public sealed class Writer
    {
        private readonly List<(string name, string kind, byte[] data, bool compress)> m_Items = new();

        public int Count => m_Items.Count;

        public Writer Add(string name, string kind, byte[] data, bool compress = true)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentException.ThrowIfNullOrEmpty(kind);
            foreach (var it in m_Items)
            {
                // Name and kind together form the key: "Panel" as texture and "Panel" as material
                // can both be added, but a second "Panel" texture throws.
                if (it.name == name && it.kind == kind) throw new ArgumentException("the bundle holds " + kind + " \"" + name + "\" already");
            }
            // The array is kept by reference, so changes made to it before Write end up in the
            // bundle.
            m_Items.Add((name, kind, data, compress));
            return this;
        }

        public Writer AddText(string name, string text) => Add(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text));

        public byte[] ToBytes()
        {
            using var ms = new MemoryStream();
            Write(ms);
            return ms.ToArray();
        }

        public void Save(string path)
        {
            // GetFullPath gives a bare file name its directory. The whole bundle is built in
            // memory before the file is opened, so an error while building leaves an existing file
            // untouched.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, ToBytes());
        }

        public void Write(Stream output)
        {
            // Zip times start at 1980. Without a set time each entry would carry the current
            // clock, and equal input would give differing bytes.
            var stamp = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // Disposing the archive writes the zip's closing directory; leaveOpen keeps the
            // caller's stream usable afterwards.
            using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
            var arr = new JsonArray();
            for (int i = 0; i < m_Items.Count; i++)
            {
                arr.Add(new JsonObject
                {
                    ["name"] = m_Items[i].name,
                    ["kind"] = m_Items[i].kind,
                    ["entry"] = "assets/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
            }
            var index = new JsonObject { ["format"] = Format, ["assets"] = arr };
            var ie = zip.CreateEntry(IndexEntry, CompressionLevel.Optimal);
            ie.LastWriteTime = stamp;
            // An archive in Create mode allows one open entry at a time, so this stream must be
            // closed before the asset entries are created.
            using (var s = ie.Open())
            {
                var b = Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                s.Write(b, 0, b.Length);
            }
            for (int i = 0; i < m_Items.Count; i++)
            {
                var e = zip.CreateEntry("assets/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    m_Items[i].compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(m_Items[i].data, 0, m_Items[i].data.Length);
            }
        }
    }
}
