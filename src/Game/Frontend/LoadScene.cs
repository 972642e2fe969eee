using DepotShift.Platform.Core;

namespace DepotShift.Game.Frontend;

/// <summary>A delayed way back to the main menu, for a scene button: 5 s (scaled time) after the call scene 1 loads.</summary>
public sealed class LoadScene : Behaviour
{
    public void LoadNextScene() => StartRoutine(LoadMenu());

    private IEnumerator<Wait> LoadMenu()
    {
        yield return Wait.Seconds(5f);
        Engine.Scenes.LoadScene(1);
    }
}
