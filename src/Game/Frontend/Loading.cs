using DepotShift.Platform.Core;

namespace DepotShift.Game.Frontend;

/// <summary>The immediate loader: loads the game scene as soon as its own scene starts.</summary>
public sealed class Loading : Behaviour
{
    private SceneLoadOperation? _op;
    private bool _reported;

    protected override void OnStart() => StartRoutine(LoadGame());

    private IEnumerator<Wait> LoadGame()
    {
        _op = Engine.Scenes.LoadSceneAsync(4);
        yield return Wait.For(_op);
        ReportComplete();
    }

    // a finished load replaces this scene before the routine can resume, so the teardown it causes reports it
    protected override void OnDestroyed()
    {
        if (_op != null && _op.Error == null && !Engine.Scenes.IsLoadingAsync)
        {
            ReportComplete();
        }
    }

    private void ReportComplete()
    {
        if (!_reported)
        {
            _reported = true;
            Log.Info("Loading complete");
        }
    }
}
