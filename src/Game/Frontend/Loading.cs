using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>The immediate loader: loads the game scene as soon as its own scene starts.</summary>
public sealed class Loading : Behaviour
{
    protected override void OnStart() => StartRoutine(LoadGame());

    private IEnumerator<Wait> LoadGame()
    {
        SceneLoadOperation op = Engine.Scenes.LoadSceneAsync(4);
        yield return Wait.For(op);
        Log.Info("Loading complete");
    }
}
