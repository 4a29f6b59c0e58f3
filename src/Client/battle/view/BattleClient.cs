namespace Battle
{
    /// <summary>
    /// The lock-step client of the scene: gathers the scripts' orders of a tick into one order message,
    /// sends it on the "BattleTcp" connection and holds the battle until the server grants the next frame.
    /// The battle manager that starts while it exists appends the client's step to its tick. Scripts
    /// reach it as "Battle.BattleClient".
    /// </summary>
    public sealed class BattleClient : SceneSingleton<BattleClient>
    {
        /// <summary>The connection of a starting client: the network layer's "BattleTcp" handler, wired by the set-up; none when unset.</summary>
        public static Func<IOrderLink?>? bindLink;

        private readonly BattleClientCore m_Core = new();

        public static BattleClient? I => Instance;

        /// <summary>The engine-free client this component forwards to.</summary>
        public BattleClientCore Core => m_Core;

        protected override void Start() => m_Core.Link = bindLink?.Invoke();

        /// <summary>Steps after each logic frame of this battle (the battle manager calls it when it starts).</summary>
        public void Attach(BattleHost host) => m_Core.Attach(host);

        public void InitClientData(string joStr) => m_Core.InitClientData(joStr);

        public long identifier { get => m_Core.identifier; set => m_Core.identifier = value; }

        public int currentSN => m_Core.currentSN;

        public void Reset() => m_Core.Reset();

        public void SetReady(bool ready) => m_Core.SetReady(ready);

        public bool IsReady() => m_Core.IsReady();

        public void SetOrderFrame(int frameIdx) => m_Core.SetOrderFrame(frameIdx);

        /// <summary>The order message of this tick, made for the next frame when none is pending.</summary>
        public IOrderMsg frameNm => m_Core.frameNm;

        public void OnLogicUpdate() => m_Core.OnLogicUpdate();

        protected override void OnDestroy()
        {
            m_Core.Detach();
            base.OnDestroy();
        }
    }

    /// <summary>The verification component of a networked battle: its step runs every <see cref="repeatRate"/> seconds and does nothing yet.</summary>
    public sealed class MOBASyncValidate : SceneBehavior
    {
        public const string VERIFY = nameof(UpdateVerify);

        public short msgId;
        public float repeatRate = 3f;
        public int tarFilter = 3;

        protected override void Start() => InvokeRepeating(VERIFY, 0, repeatRate);

        public void UpdateVerify() { }
    }
}
