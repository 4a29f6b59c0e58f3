/*
 * Answers which application and which asset version is running, and puts the asset version on a
 * label. VersionMgr reads each version at its first request and keeps it in a static, where a null
 * version field means "not read yet". Reset brings that state back, so the next request reads
 * again. When VersionDisplay awakes, it takes the asset version's text, parses it into four
 * numbers and writes them to the label beside it. The asset layer must set fileListPath before
 * that, or there is no version text to parse.
 */
using System.Globalization;
using Kiln;
using Kiln.Widgets;

namespace Tovrik.Asset
{
    /// <summary>The application version (built-in text "version") and the asset version (the file list's "version").</summary>
    public static class VersionMgr
    {
        public struct VersionInfo
        {
            public string? version;
            public string? timeCreated;
            public string? whoCreated;

            /// <summary>
            /// A field that is still null is formatted as nothing, so an asset version shows only
            /// its first value.
            /// </summary>
            public override string ToString() => string.Format(CultureInfo.InvariantCulture, "版本号：{0}，日期：{1}，生成：{2}", version, timeCreated, whoCreated);

            /// <summary>
            /// The caller's format may use {0} version, {1} creation time and {2} creator; a higher
            /// index throws FormatException.
            /// </summary>
            public string ToFormatString(string fmt) => string.Format(CultureInfo.InvariantCulture, fmt, version, timeCreated, whoCreated);
        }

        private static VersionInfo s_AppVer;
        private static VersionInfo s_AssetVer;

        /// <summary>Where the asset version is read from; set by the asset layer (the writable bundle folder's "filelist").</summary>
        public static Func<string?>? fileListPath;

        public static VersionInfo AppVersion
        {
            get
            {
                // The fallback sets version to a non-null string, so a missing text resource is
                // looked up once and not at each call.
                if (s_AppVer.version == null)
                {
                    var text = Resources.Load<TextAsset>("version");
                    // Cut at every line feed and every carriage return: a CRLF file leaves empty pieces.
                    s_AppVer = text != null ? ParseVersionInfo(text.text.Split('\n', '\r')) : new VersionInfo { version = "", timeCreated = "", whoCreated = "" };
                }
                return s_AppVer;
            }
        }

        public static VersionInfo AssetVersion
        {
            get
            {
                if (s_AssetVer.version != null) return s_AssetVer;
                string? path = fileListPath?.Invoke();
                // Nothing is cached here, so a request made before the path is known does not
                // spoil a later one.
                if (path == null) return s_AssetVer;
                try
                {
                    if (!JsonVariant.TryParse(File.ReadAllText(path), out var json) || json == null || !json.IsObject)
                        throw new FormatException(path + " is not a JSON object");
                    var v = json["version"];
                    if (v == null) throw new KeyNotFoundException(path + " has no \"version\"");
                    // Only the version is filled in; time and creator stay null for the asset
                    // version.
                    s_AssetVer = new VersionInfo { version = v.GetString() };
                }
                catch (Exception e)
                {
                    // The placeholder is cached like a real version: a missing or malformed file
                    // is logged once and not read again until Reset.
                    s_AssetVer = new VersionInfo { version = "unknow" };
                    LogMgr.E(e.Message);
                }
                return s_AssetVer;
            }
        }

        /// <summary>
        /// Pieces are taken by position and missing ones become null: two pieces "1.2" and "May"
        /// leave whoCreated null.
        /// </summary>
        public static VersionInfo ParseVersionInfo(string[] pieces) => new()
        {
            version = pieces.Length > 0 ? pieces[0] : null,
            timeCreated = pieces.Length > 1 ? pieces[1] : null,
            whoCreated = pieces.Length > 2 ? pieces[2] : null,
        };

        /// <summary>
        /// Registered once, before the first use of this class. An engine reset also drops the path
        /// source, so it has to be set again afterwards.
        /// </summary>
        static VersionMgr() => Engine.AddReset(() =>
        {
            Reset();
            fileListPath = null;
        });

        public static void Reset()
        {
            // Clearing version alone is enough, because the next successful read replaces the
            // whole struct.
            s_AppVer.version = null;
            s_AssetVer.version = null;
        }

        public static void SaveAppVersion(string ver) => LogMgr.W("非编辑器模式无法修改应用版本号");

        public static void SaveAssetVersion(string ver) => LogMgr.W("非编辑器模式无法修改资源版本号");
    }
}

/// <summary>Shows the asset version on the label of its object when the client runs without bundles (never, here).</summary>
public class VersionDisplay : SceneSingleton<VersionDisplay>
{
    public sealed class Version
    {
        public int Game;
        public int Node;
        public int Pack;
        public int Resource;

        public override string ToString() => string.Join(".", Game.ToString(CultureInfo.InvariantCulture), Node.ToString(CultureInfo.InvariantCulture), Pack.ToString(CultureInfo.InvariantCulture), Resource.ToString(CultureInfo.InvariantCulture));

        public string ToString3() => string.Join(".", Game.ToString(CultureInfo.InvariantCulture), Node.ToString(CultureInfo.InvariantCulture), Pack.ToString(CultureInfo.InvariantCulture));

        /// <summary>The four numbers' digits joined and read as one integer; fails when that does not fit.</summary>
        public int ToInt()
        {
            string digits = string.Concat(Game.ToString(CultureInfo.InvariantCulture), Node.ToString(CultureInfo.InvariantCulture), Pack.ToString(CultureInfo.InvariantCulture), Resource.ToString(CultureInfo.InvariantCulture));
            if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                throw new OverflowException("version " + ToString() + " does not fit an integer");
            return n;
        }

        public void UpdatePack() => Pack++;

        public void UpdateResource() => Resource++;

        /// <summary>
        /// The fields are plain integers, so the copy can be changed without touching this one.
        /// </summary>
        public Version Clone() => (Version)MemberwiseClone();
    }

    /// <summary>Set in the editor; never read.</summary>
    public TextAsset? version;

    public Version vThis = new();

    /// <summary>Four dot-separated decimal integers; anything else fails.</summary>
    public static Version GetVersion(string text)
    {
        // Null is turned into a FormatException so that Awaking's catch covers it too.
        var parts = (text ?? throw new FormatException("no version text")).Trim().Split('.');
        // Parts after the fourth are not looked at.
        if (parts.Length < 4) throw new FormatException("version \"" + text + "\" needs four numbers");
        static int Num(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new Version { Game = Num(parts[0]), Node = Num(parts[1]), Pack = Num(parts[2]), Resource = Num(parts[3]) };
    }

    protected override void Awaking()
    {
        var label = sceneObject.GetComponent<UILabel>();
        try
        {
            vThis = GetVersion(Tovrik.Asset.VersionMgr.AssetVersion.version ?? "");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Text such as the "unknow" placeholder ends here: the label keeps its text and vThis
            // its zeros.
            LogMgr.E(e.Message);
            return;
        }
        if (label != null) label.text = AssetsMgr.useAssetBundleLoader ? "" : "V" + vThis;
    }
}
