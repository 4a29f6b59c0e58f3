using System.Globalization;
using System.Text;
using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// Records the most meshes, particle systems, ribbon trails and engine trails its effect shows at once. It
    /// removes itself when it first starts, so it measures at most that frame.
    /// </summary>
    public class FxChecker : SceneBehavior
    {
        private FxCtrl? m_Ctrl;
        public int nMesh;
        public int nParticle;
        public int nRibbonTrail;
        public int nEngineTrail;

        protected override void Awake() => m_Ctrl = GetComponent<FxCtrl>();

        protected override void Start() => Destroy(this);

        protected override void Update()
        {
            if (m_Ctrl == null) return;
            CountBatches(m_Ctrl.Meshes, ref nMesh);
            CountBatches(m_Ctrl.Particles, ref nParticle);
            CountBatches(m_Ctrl.RibbonTrails, ref nRibbonTrail);
            CountBatches(m_Ctrl.EngineTrails, ref nEngineTrail);
        }

        /// <summary>Raises <paramref name="max"/> to the number of the list's components whose objects are active in the hierarchy.</summary>
        public static void CountBatches<T>(List<T> list, ref int max) where T : Component
        {
            int n = 0;
            foreach (var c in list)
                if (c != null && c.sceneObject.activeInHierarchy) n++;
            if (n > max) max = n;
        }
    }

    /// <summary>
    /// Keeps, per effect name, the peak counts of drawn parts and the limits set for them, in ".fxanalyzer.csv" in the
    /// writable data folder: read when the analyser is created, replaced (through a temporary file) when it is destroyed.
    /// </summary>
    public class FxAnalyzer : SceneSingleton<FxAnalyzer>
    {
        public const string ANALYZE_FILE = ".fxanalyzer.csv";
        public const string ANALYZE_HEAD = "Name,Mesh,Total Mesh,Particle,Total Particle,RibbonTrail,Total RibbonTrail,EngineTrail,Total EngineTrail";

        /// <summary>One effect's peaks (max…) and limits (lmt…).</summary>
        public class Analyze
        {
            public string name;
            public int maxMesh, lmtMesh, maxParticle, lmtParticle, maxRibbonTrail, lmtRibbonTrail, maxEngineTrail, lmtEngineTrail;

            public Analyze(string name) => this.name = name;

            public void SetMax(int mesh, int particle, int ribbonTrail, int engineTrail)
            {
                maxMesh = Math.Max(maxMesh, mesh);
                maxParticle = Math.Max(maxParticle, particle);
                maxRibbonTrail = Math.Max(maxRibbonTrail, ribbonTrail);
                maxEngineTrail = Math.Max(maxEngineTrail, engineTrail);
            }

            public void SetLimit(int mesh, int particle, int ribbonTrail, int engineTrail)
            {
                lmtMesh = mesh;
                lmtParticle = particle;
                lmtRibbonTrail = ribbonTrail;
                lmtEngineTrail = engineTrail;
            }
        }

        private readonly OrderedDictionary<string, Analyze> m_Analyzies = new(StringComparer.Ordinal);
        // A file that exists but cannot be read is left alone: writing the entries read so far would lose the rest.
        private bool m_Unreadable;

        /// <summary>The entries in the order they were added.</summary>
        public IEnumerable<Analyze> analyzies => m_Analyzies.Values;

        public static string filePath => Path.Combine(Application.persistentDataPath, ANALYZE_FILE);

        public Analyze GetAnalyze(string name)
        {
            if (!m_Analyzies.TryGetValue(name, out var a))
            {
                a = new Analyze(name);
                m_Analyzies.Add(name, a);
            }
            return a;
        }

        protected override void Awaking()
        {
            string path = filePath;
            if (!File.Exists(path)) return;
            string[] lines;
            try
            {
                lines = File.ReadAllLines(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_Unreadable = true;
                LogMgr.E("cannot read {0}: {1}; it is left as it is", path, e.Message);
                return;
            }
            for (int i = 1; i < lines.Length; i++) Read(lines[i], i + 1);
        }

        /// <summary>One record; a short line is skipped, one with a field that is not a whole number is skipped with a warning.</summary>
        private void Read(string line, int number)
        {
            var f = line.Split(',');
            if (f.Length < 9) return;
            var v = new int[8];
            for (int k = 0; k < 8; k++)
            {
                if (int.TryParse(f[k + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[k])) continue;
                LogMgr.W("{0}, line {1}: \"{2}\" is not a whole number; the line is skipped", ANALYZE_FILE, number, f[k + 1]);
                return;
            }
            bool repeated = m_Analyzies.ContainsKey(f[0]);
            var a = GetAnalyze(f[0]);
            a.SetMax(v[0], v[2], v[4], v[6]);
            // A repeated name keeps the limits of its first line.
            if (!repeated) a.SetLimit(v[1], v[3], v[5], v[7]);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Save();
            base.OnDestroy();
        }

        // The engine's quit leaves the scene's objects in place: the file is written then too, as their
        // destruction at quit would.
        protected override void OnApplicationQuit()
        {
            if (ReferenceEquals(Instance, this)) Save();
        }

        private void Save()
        {
            if (m_Unreadable) return;
            var text = new StringBuilder();
            text.Append(ANALYZE_HEAD).Append(Environment.NewLine);
            foreach (var a in m_Analyzies.Values)
            {
                // A comma would split the name into a misread record.
                if (a.name.Contains(',', StringComparison.Ordinal))
                {
                    LogMgr.W("{0}: the effect name \"{1}\" holds a comma and is not written", ANALYZE_FILE, a.name);
                    continue;
                }
                text.Append(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7},{8}",
                    a.name, a.maxMesh, a.lmtMesh, a.maxParticle, a.lmtParticle, a.maxRibbonTrail, a.lmtRibbonTrail, a.maxEngineTrail, a.lmtEngineTrail));
                text.Append(Environment.NewLine);
            }
            string path = filePath;
            try
            {
                SystemTools.NeedDirectory(Path.GetDirectoryName(path));
                AtomicFile.WriteAllText(path, text.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogMgr.E("cannot write {0}: {1}; the old file is kept", path, e.Message);
            }
        }
    }
}
