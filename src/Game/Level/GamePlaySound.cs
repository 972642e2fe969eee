using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Game.LevelPlay;

/// <summary>The game scene's one-shot sounds (on the main camera): each call plays its clip once over whatever plays.</summary>
public sealed class GamePlaySound : Behaviour
{
    public AudioSource? audio_source;
    public AudioClip? gameFail;
    public AudioClip? gameComplete;
    public AudioClip? btn;

    protected override void OnStart()
    {
        audio_source = GetComponent<AudioSource>();
    }

    public void GameFail() => Play(gameFail);

    public void GameComplete() => Play(gameComplete);

    public void BtnEvent() => Play(btn);

    private void Play(AudioClip? clip)
    {
        audio_source ??= GetComponent<AudioSource>();
        audio_source?.PlayOneShot(clip);
    }
}
