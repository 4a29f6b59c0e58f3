using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// The controller of the common sound template the audio manager spawns for every effect sound. It lives as
    /// long as its clip plays and goes back to the pool once the sound ends (not while the listener is paused).
    /// </summary>
    public class FxAudioCtrl : FxInst, IFxCfg
    {
        private AudioSource? m_Aud;

        public AudioSource cachedAud
        {
            get
            {
                if (m_Aud == null) m_Aud = sceneObject.NeedComponent<AudioSource>();
                return m_Aud;
            }
        }

        public override bool IsFollow => false;

        /// <summary>0.1 s without a clip, 0 for a looping sound, else the clip's length; set nothing.</summary>
        public override float autoDespwan
        {
            get
            {
                var aud = cachedAud;
                if (aud.clip == null) return 0.1f;
                return aud.loop ? 0f : aud.clip.length;
            }
            set { }
        }

        int IFxCfg.level => m_Level;

        public IFxCtrl? Item(int i) => i == 0 ? this : null;

        public void Play(AudioClip? clip, float volume, bool loop)
        {
            var aud = cachedAud;
            aud.clip = clip;
            aud.volume = volume;
            aud.loop = loop;
            time = 0f;
            aud.Play();
        }

        protected override void Update()
        {
            if (s_Paused && !ignoreGamePause) return;
            float dt = deltaTime;
            if (dt == 0f) return;
            time += dt;
            var aud = cachedAud;
            if (aud.clip == null || (!AudioListener.pause && !aud.isPlaying)) base.Stop(true);
        }

        /// <summary>Only an instant stop cuts the sound; otherwise it plays out and the frame check releases it.</summary>
        public override float Stop(bool instantly)
        {
            if (instantly) cachedAud.Stop();
            return 0f;
        }
    }
}
