namespace Kvw.Play;

public partial class IngameScene
{
    /// <summary>Parts of the play field switched off for a play.</summary>
    public struct DisableMode
    {
        /// <summary>No play-field drawing at all.</summary>
        public bool DisableRenderer;
        public bool DisableNote;
        public bool DisableEffect;

        /// <summary>No background video.</summary>
        public bool DisableBga;
        public bool DisableHUD;

        /// <summary>The song's music is not loaded.</summary>
        public bool DisableBgm;
        public bool DisableKeySound;

        public void Clear() => this = default;
    }
}
