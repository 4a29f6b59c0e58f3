using Kiln;
using Vector2 = Battle.Core.Vector2;

namespace Battle
{
    /// <summary>
    /// The battle's debug lines in the 3D scene: the grid, the occupied cells, each role's body circle and
    /// planned path, and one-shot lines, circles, rectangles and polygons given in grid coordinates (those only
    /// while the battle logs). Off until <see cref="Init"/>: every static operation does nothing then.
    /// </summary>
    public sealed class BattleDebug
    {
        private static BattleDebug? s_Inst;

        public int X, Y;
        public float Side;
        public bool showGUI;
        public bool bShowMenu = true;
        public bool bShowGrid, bShowAura, bShowMap, bShowDstLine;

        private DrawnLine? m_MapGrid;
        private DrawnLine? m_MapInfo;

        private BattleDebug()
        {
            LineDrawing.layerName = "Default";
            LineDrawing.camera3D = Camera.main;
            m_MapGrid = new DrawnLine("GRID", (List<Kiln.Vector3>?)null, 1f, LineType.Discrete) { color = Color.green };
            m_MapInfo = new DrawnLine("MAP", (List<Kiln.Vector3>?)null, 10f, LineType.Points);
        }

        /// <summary>The overlay, or null while it is off.</summary>
        public static BattleDebug? Instance => s_Inst;

        internal DrawnLine? grid => m_MapGrid;

        internal DrawnLine? map => m_MapInfo;

        public static void Init() => s_Inst = new BattleDebug();

        /// <summary>Takes both map lines out of the scene and turns the overlay off.</summary>
        public static void Release()
        {
            var d = s_Inst;
            if (d == null) return;
            DrawnLine.Destroy(ref d.m_MapGrid);
            DrawnLine.Destroy(ref d.m_MapInfo);
            s_Inst = null;
        }

        /// <summary>Once a frame: letting go of the back-quote key or F2 toggles <see cref="showGUI"/>.</summary>
        public static void GUISwitch()
        {
            var d = s_Inst;
            if (d != null && (Input.GetKeyUp(KeyCode.BackQuote) || Input.GetKeyUp(KeyCode.F2))) d.showGUI = !d.showGUI;
        }

        public static void InitLines(int w, int h, float side) => s_Inst?.InitSquareLines(w, h, side);

        public void InitSquareLines(int w, int h, float side)
        {
            X = w;
            Y = h;
            Side = side;
            UpdateSquareLines();
        }

        /// <summary>The grid as segments on the battle plane, X + 1 across and Y + 1 along, centred on its origin.</summary>
        public void UpdateSquareLines()
        {
            var line = m_MapGrid;
            if (line == null) return;
            line.points3.Clear();
            float halfW = X * Side / 2f, halfH = Y * Side / 2f;
            for (int i = 0; i <= X; i++)
            {
                float x = (i - X / 2f) * Side;
                line.points3.Add(Plane(x, -halfH));
                line.points3.Add(Plane(x, halfH));
            }
            for (int j = 0; j <= Y; j++)
            {
                float y = (j - Y / 2f) * Side;
                line.points3.Add(Plane(-halfW, y));
                line.points3.Add(Plane(halfW, y));
            }
        }

        private static Kiln.Vector3 Plane(float x, float y) => BattleMgr.Local2World(new Kiln.Vector2(x, y));

        private static Kiln.Vector3 World(Vector2 cell, float raise = 0f) => BattleMgr.Grid2World(cell) + new Kiln.Vector3(0f, raise, 0f);

        // The battle of the manager, else the one running headless.
        private static LogicMgr? Logic
        {
            get
            {
                var mgr = BattleMgr.I;
                return mgr != null ? mgr.Logic : BattleHost.I?.Logic;
            }
        }

        public static void DrawLines() => s_Inst?.OnDrawLines();

        public void OnDrawLines()
        {
            if (bShowGrid && m_MapGrid != null) m_MapGrid.Draw3D();
            var line = m_MapInfo;
            if (!bShowMap || line == null) return;
            line.points3.Clear();
            var data = Logic?.Map.Data;
            if (data != null)
            {
                for (int x = 0; x < data.width; x++)
                    for (int y = 0; y < data.height; y++)
                        if (data[x, y] > 0) line.points3.Add(World(new Vector2(x, y), 0.1f));
            }
            line.Draw3D();
        }

        /// <summary>Gives the role a body circle and a path line, kept up to date as it moves and stands, gone when it leaves.</summary>
        public static void RegistRole(Role? role)
        {
            var d = s_Inst;
            if (d == null || role == null) return;
            var unit = new DrawnLine("Unit#" + role.index, 31, 2f) { color = role.camp == 1 ? Color.cyan : Color.magenta };
            var path = new DrawnLine("Path#" + role.index, (List<Kiln.Vector3>?)null, 2f);
            void Aura(IPositioning _)
            {
                if (!d.bShowAura) return;
                var p = World(role.grid, 0.01f);
                unit.MakeCircle(p, Kiln.Vector3.up, d.Side * role.bodyRadius);
                unit.Draw3D();
                var ways = role.WayPoints;
                if (ways.Count == 0)
                {
                    path.active = false;
                    return;
                }
                path.active = true;
                path.points3.Clear();
                path.points3.Add(p);
                foreach (var w in ways) path.points3.Add(World(w, 0.1f));
                path.color = role.camp == 1 ? Color.cyan : Color.magenta;
                path.Draw3D();
            }
            role.Moving += Aura;
            role.Staying += Aura;
            role.Destrut += _ =>
            {
                role.Moving -= Aura;
                role.Staying -= Aura;
                DrawnLine? u = unit, w = path;
                DrawnLine.Destroy(ref u);
                DrawnLine.Destroy(ref w);
            };
        }

        private static bool Logging => s_Inst != null && Logic is { enableLog: true };

        /// <summary>A line between two cells, shown for <paramref name="stay"/> seconds.</summary>
        public static void DrawLine(Color color, float stay, Vector2 from, Vector2 to)
        {
            if (!Logging) return;
            LineDrawing.SetLine(color, stay, World(from), World(to));
        }

        /// <summary>A circle around a cell, drawn for a second.</summary>
        public static void DrawCircle(Color color, Vector2 grid, float radius)
        {
            if (!Logging) return;
            var line = new DrawnLine("_", 30, 1f) { color = color };
            line.MakeCircle(World(grid, 0.01f), Kiln.Vector3.up, radius);
            line.Draw3DAuto(1f);
        }

        /// <summary>The corners of an oriented box of grid coordinates, closed, for a second.</summary>
        public static void DrawRect(Color color, BattleMath.Box2D box)
        {
            if (!Logging) return;
            Vector2 a = box.axis0 * box.extents.x, b = box.axis1 * box.extents.y;
            var c = box.center;
            LineDrawing.SetLine(color, 1f, World(c - a - b), World(c + a - b), World(c + a + b), World(c - a + b), World(c - a - b));
        }

        /// <summary>The vertices of a polygon of grid coordinates, closed, for a second.</summary>
        public static void DrawPolygon(Color color, Vector2[] V)
        {
            if (!Logging || V == null || V.Length == 0) return;
            var points = new Kiln.Vector3[V.Length + 1];
            for (int i = 0; i < V.Length; i++) points[i] = World(V[i]);
            points[^1] = points[0];
            LineDrawing.SetLine(color, 1f, points);
        }
    }
}
