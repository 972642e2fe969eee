using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;

namespace DepotShift.Game.Frontend;

/// <summary>Holds the splash scene's sound source; the sound plays as the source is set up, this only watches it.</summary>
public sealed class SplashScreen : Behaviour
{
    public AudioSource? ass;

    private bool _playing;

    protected override void OnUpdate() => _playing = ass != null && ass.IsPlaying;

    internal bool SoundPlaying => _playing;
}
