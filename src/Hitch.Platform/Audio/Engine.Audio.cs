using Hitch.Platform.Audio;

namespace Hitch.Platform;

public sealed partial class Engine
{
    /// <summary>The listener that 3D sources are heard from: the one enabled last, or null.</summary>
    public AudioListener? ActiveAudioListener { get; internal set; }
}
