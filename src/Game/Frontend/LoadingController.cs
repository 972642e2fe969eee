using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The loading screen's loader: 5 s after it becomes active (scaled time) it starts loading the next scene by build index,
/// and from then on the progress bar's fill follows the load. Each start of the routine starts its own load.
/// </summary>
public sealed class LoadingController : Behaviour
{
    /// <summary>The progress bar (an image with a fill amount).</summary>
    public Image? movingObject;

    /// <summary>The running load; empty until one starts.</summary>
    public SceneLoadOperation? async;

    protected override void OnEnabled() => EnableLoading();

    public void EnableLoading() => StartRoutine(StartLoading(5f));

    public IEnumerator<Wait> StartLoading(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        async = Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveBuildIndex + 1);
        yield return Wait.For(async);
    }

    protected override void OnUpdate()
    {
        if (async != null && movingObject != null)
        {
            movingObject.fillAmount = async.Progress;
        }
    }
}
