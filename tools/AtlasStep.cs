/*
 * Packs sprite folders in two phases: Scan records which folders are atlases, and only then can
 * Claims answer for a file and Run receive the claimed ones. Run hands each folder's files to
 * Pack, which reads the settings, decodes the pictures, lets Place write a position into every
 * Sprite, and then draws them with Blit and encodes the page with EncodePng. Files, sprites and
 * rectangles are sorted by ordinal comparison, so the output does not depend on the order in which
 * the file system lists them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;

namespace Tools;

/// <summary>
/// Packs every folder holding an "atlas.json" (its PNGs are the sprites) into one atlas: a PNG, a JSON of
/// sprite rectangles and a template carrying the atlas component, all named after the folder in the folder
/// above it ("UI/&amp;Common/" gives "UI/&amp;Common"). The same input always gives the same bytes.
/// atlas.json: { "padding": 2, "borders": { "sprite": [left, bottom, right, top] } }.
/// </summary>
public sealed class AtlasStep : IContentStep, IContentScan
{
    public const string ConfigFile = "atlas.json";

    /// <summary>
    /// Null until Scan has run, and Claims then refuses every path. The entries are relative to the
    /// content folder, with forward slashes, the form Claims compares against.
    /// </summary>
    private HashSet<string>? m_Folders;

    /// <summary>
    /// Takes a file only when its immediate folder is an atlas folder; a subfolder needs its own
    /// settings file to count.
    /// </summary>
    public bool Claims(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        if (slash < 0) return false;
        return IsAtlasFolder(relativePath[..slash]);
    }

    private bool IsAtlasFolder(string dir) => m_Folders != null && m_Folders.Contains(dir);

    /// <summary>Finds the atlas folders of the content folder.</summary>
    public void Scan(ContentBuild build)
    {
        string source = build.source;
        m_Folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(source, ConfigFile, SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, Path.GetDirectoryName(f)!).Replace('\\', '/');
            // The content root itself is left out because outputs are named after a folder, and
            // Run cuts each path at its last slash. Folders with a dot-name anywhere in their path
            // are skipped too.
            if (rel != "." && !rel.Split('/').Any(p => p.StartsWith('.'))) m_Folders.Add(rel);
        }
    }

    public void Run(ContentBuild build, IReadOnlyList<string> files)
    {
        // Every path must contain a slash, which Claims ensures; without one the range would
        // throw.
        foreach (var group in files.GroupBy(f => f[..f.LastIndexOf('/')]).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var result = Pack(group.Key, group.ToDictionary(f => f[(f.LastIndexOf('/') + 1)..], build.ReadSource, StringComparer.Ordinal));
            build.AddSource(group.Key + ".png", result.png);
            build.AddSource(group.Key + ".json", result.json);
            build.AddSource(group.Key + ".template.json", result.template);
        }
    }

    public sealed record Result(byte[] png, byte[] json, byte[] template, int width, int height);

    /// <summary>
    /// Place fills x and y, the top-left corner in the atlas counted from the top, while px keeps
    /// its rows bottom first. The border order is left, bottom, right, top.
    /// </summary>
    private sealed class Sprite
    {
        internal string name = "";
        internal int w, h, x, y;
        internal Color32[] px = Array.Empty<Color32>();
        internal int[] border = new int[4];
    }

    /// <summary>Packs the files of one atlas folder ("UI/&amp;Common", file name → bytes).</summary>
    public static Result Pack(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        int padding = 2;
        var borders = new Dictionary<string, int[]>(StringComparer.Ordinal);
        if (files.TryGetValue(ConfigFile, out var cfgBytes))
        {
            JsonNode? cfg;
            try { cfg = JsonNode.Parse(cfgBytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { throw new BuildException(folder + "/" + ConfigFile + ": " + e.Message); }
            // A missing or non-integer padding keeps the default of 2; others are limited, so 40
            // becomes 16 and -1 becomes 0.
            if (cfg?["padding"] is JsonValue pv && pv.TryGetValue(out int pad)) padding = Math.Clamp(pad, 0, 16);
            if (cfg?["borders"] is JsonObject bo)
            {
                foreach (var kv in bo)
                {
                    // Checking the count and the type of all four values here lets the conversion
                    // below read them as int without failing.
                    if (kv.Value is not JsonArray a || a.Count != 4 || a.Any(v => v is not JsonValue jv || !jv.TryGetValue(out int _)))
                        throw new BuildException(folder + "/" + ConfigFile + ": the border of \"" + kv.Key + "\" must be [left, bottom, right, top]");
                    borders[kv.Key] = a.Select(v => Math.Max(0, v!.GetValue<int>())).ToArray();
                }
            }
        }
        var sprites = new List<Sprite>();
        foreach (var kv in files.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (!kv.Key.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            // The 1 by 1 size is only a start; LoadImage replaces it with the size of the picture.
            var tex = new Texture2D(1, 1);
            if (!tex.LoadImage(kv.Value)) throw new BuildException(folder + "/" + kv.Key + " is not a PNG picture");
            // Dropping the last four characters removes the extension in any letter case, and the
            // rest is the name that borders must match exactly.
            var s = new Sprite { name = kv.Key[..^4], w = tex.width, h = tex.height, px = tex.GetPixels32() };
            if (borders.TryGetValue(s.name, out var b)) s.border = b;
            sprites.Add(s);
        }
        // A border whose name matches no picture stops the build, so a misspelt or renamed sprite
        // does not silently lose its border.
        foreach (var name in borders.Keys)
            if (!sprites.Any(s => s.name == name)) throw new BuildException(folder + "/" + ConfigFile + ": a border for \"" + name + "\", which has no picture");
        if (sprites.Count == 0) throw new BuildException(folder + ": an atlas folder needs at least one PNG");

        // This must come before both the drawing and the JSON, which read the positions it stores
        // in the sprites.
        var (aw, ah) = Place(sprites, padding);
        var atlas = new Color32[aw * ah];
        foreach (var s in sprites) Blit(atlas, aw, ah, s, padding);

        var rects = new JsonArray();
        // Sorting by bare name can differ from the file order above: "a-b.png" comes before
        // "a.png", yet "a" comes before "a-b".
        foreach (var s in sprites.OrderBy(s => s.name, StringComparer.Ordinal))
            rects.Add(new JsonObject
            {
                ["name"] = s.name, ["x"] = s.x, ["y"] = s.y, ["width"] = s.w, ["height"] = s.h,
                ["border"] = new JsonArray(s.border[0], s.border[1], s.border[2], s.border[3]),
            });
        var json = new JsonObject { ["width"] = aw, ["height"] = ah, ["sprites"] = rects };
        var opts = new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        string name0 = folder[(folder.LastIndexOf('/') + 1)..];
        var template = new JsonObject
        {
            ["name"] = name0,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Kiln.Widgets.UIAtlas",
                ["fields"] = new JsonObject
                {
                    ["texture"] = new JsonObject { ["asset"] = folder },
                    ["spriteData"] = new JsonObject { ["asset"] = folder },
                },
            }),
        };
        return new Result(EncodePng(atlas, aw, ah), Encoding.UTF8.GetBytes(json.ToJsonString(opts)), Encoding.UTF8.GetBytes(template.ToJsonString(opts)), aw, ah);
    }

    /// <summary>Shelf packing, tallest first, into the smallest power-of-two square-ish page that holds them.</summary>
    private static (int w, int h) Place(List<Sprite> sprites, int pad)
    {
        // With the tallest first, the first sprite on a shelf sets its height. Width and name
        // settle ties, which keeps the layout repeatable.
        var order = sprites.OrderByDescending(s => s.h).ThenByDescending(s => s.w).ThenBy(s => s.name, StringComparer.Ordinal).ToList();
        // Example with padding 2 and sprites of 20x20 and 10x10: at width 32 the second needs 24 +
        // 10 + 2 = 36, so it opens a shelf at y 24 and the used height is 36, too much. At width
        // 64 both share a shelf, 24 rows are used, and the page becomes 64 by 32.
        for (int width = 32; width <= 8192; width *= 2)
        {
            int x = pad, y = pad, shelf = 0;
            bool ok = true;
            foreach (var s in order)
            {
                if (s.w + 2 * pad > width) { ok = false; break; }
                // Neighbours share one padding between them, so a new shelf starts one padding
                // below the tallest sprite of the last.
                if (x + s.w + pad > width) { x = pad; y += shelf + pad; shelf = 0; }
                s.x = x;
                s.y = y;
                x += s.w + pad;
                shelf = Math.Max(shelf, s.h);
            }
            int used = y + shelf + pad;
            // A page may not be taller than wide. Positions from a failed width are overwritten by
            // the next attempt.
            if (!ok || used > width) continue;
            int height = 1;
            while (height < used) height *= 2;
            return (width, height);
        }
        throw new BuildException("the sprites do not fit an 8192-pixel atlas");
    }

    /// <summary>Copies a sprite (rows from the top) and repeats its edge pixels into the padding, so filtering at the edges does not bleed.</summary>
    private static void Blit(Color32[] atlas, int aw, int ah, Sprite s, int pad)
    {
        // The rim is one pixel wide however large the padding is, and absent at padding 0, where
        // it would overwrite a neighbour.
        int ext = Math.Min(1, pad);
        for (int y = -ext; y < s.h + ext; y++)
        {
            // Rows -1 and s.h fall outside the sprite and clamp to its first and last row, which
            // produces the rim.
            int sy = Math.Clamp(y, 0, s.h - 1);
            // Sprite pixels are kept bottom row first; the atlas here is kept top row first.
            int srcRow = (s.h - 1 - sy) * s.w;
            for (int x = -ext; x < s.w + ext; x++)
            {
                int sx = Math.Clamp(x, 0, s.w - 1);
                int ax = s.x + x, ay = s.y + y;
                // As unsigned numbers negative coordinates become huge, so one comparison per axis
                // covers both ends.
                if ((uint)ax >= (uint)aw || (uint)ay >= (uint)ah) continue;
                atlas[ay * aw + ax] = s.px[srcRow + sx];
            }
        }
    }

    /// <summary>An RGBA PNG of pixels given top row first.</summary>
    public static byte[] EncodePng(Color32[] px, int w, int h)
    {
        // Each PNG row is one filter byte followed by four bytes per pixel.
        var raw = new byte[h * (w * 4 + 1)];
        for (int y = 0; y < h; y++)
        {
            int o = y * (w * 4 + 1);
            // Filter type 0 means the row is stored unchanged.
            raw[o++] = 0;
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                raw[o++] = c.r; raw[o++] = c.g; raw[o++] = c.b; raw[o++] = c.a;
            }
        }
        byte[] idat;
        using (var ms = new MemoryStream())
        {
            // The compressor writes its last bytes when disposed, so it has to be closed before
            // the buffer is copied.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            idat = ms.ToArray();
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes the length, type, data and checksum. The length counts the data alone, while the
    /// checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // The running value passes from the type to the data, giving the checksum of both joined;
        // the inversion comes only at the end.
        uint crc = Crc(t, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Built on first use and assigned only once all 256 entries are filled.
    /// </summary>
    private static uint[]? s_Crc;

    /// <summary>
    /// Takes and returns the raw running value, so calls can be chained; the caller supplies the
    /// starting value and the final inversion.
    /// </summary>
    private static uint Crc(byte[] data, uint crc)
    {
        if (s_Crc == null)
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            s_Crc = table;
        }
        foreach (byte b in data) crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
