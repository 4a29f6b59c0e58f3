using Kiln;
using Kiln.Widgets;

namespace Battle
{
    /// <summary>
    /// A placed battle area: its size, cell side and blocked rectangles, set in the editor. Its
    /// position and rotation are the battle plane of the rounds fought on it.
    /// </summary>
    public sealed class Battleground : SceneBehavior
    {
        [Serializable]
        public struct Block
        {
            public bool enabled;
            public int x, y, w, h;
        }

        public float gridSize = 1f;
        public int Width = 18;
        public int Length = 36;
        public Block[]? m_Blocks;
        public LockedDoor? door;
        public Battleground? next;

        /// <summary>The values the battle uses, as the headless stages give them.</summary>
        public GroundInfo ToInfo()
        {
            var info = new GroundInfo { gridSize = gridSize, Width = Width, Length = Length };
            if (m_Blocks != null)
                foreach (var b in m_Blocks) info.Blocks.Add(new GroundBlock(b.x, b.y, b.w, b.h, b.enabled));
            return info;
        }

        /// <summary>Writes the wall value into every cell an enabled block covers.</summary>
        public void FillMap(Games.Pathfinding.PosMatrix map) => ToInfo().FillMap(map);
    }

    /// <summary>The scene's battlegrounds in order; each round takes the next.</summary>
    public sealed class StageMgr : SceneSingleton<StageMgr>
    {
        public Battleground[]? Grounds;

        public Battleground? curr { get; set; }

        /// <summary>Follows the current ground's next (while it exists), or starts again at the first.</summary>
        public Battleground? Next()
        {
            var c = curr;
            if (c != null && c.next != null) curr = c.next;
            else curr = Grounds != null && Grounds.Length > 0 ? Grounds[0] : null;
            return curr;
        }

        public Battleground? FindGround(int i) => Grounds != null && i >= 0 && i < Grounds.Length ? Grounds[i] : null;
    }
}
