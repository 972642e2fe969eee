using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Parking-sequence script: counts the level's time down once a second from the start (scaled time, so pause freezes it)
/// and counts parked cars; the call after the last car of the sequence stops the count. Running out of time only stops the
/// count. Starts at level 1. Its operations are entry points for scene objects.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public const string TimerCall = "updateTimer";

    public static LevelManager? instance;

    public LevelInfo[] levels = Array.Empty<LevelInfo>();

    [SceneField]
    private int currentLevelIndex;

    [SceneField]
    private int currentParking;

    public LevelInfo currentLevel => levels[currentLevelIndex];

    /// <summary>How many cars of the sequence are parked.</summary>
    public int CurrentParking => currentParking;

    public int CurrentLevelIndex => currentLevelIndex;

    protected override void OnCreated()
    {
        // a script left over from an unloaded scene is destroyed, and the new scene's one takes over
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }
    }

    protected override void OnStart() => startLevel(1);

    public void startLevel(int levelNumber)
    {
        currentLevelIndex = levelNumber - 1;
        currentParking = 0;
        Repeat(TimerCall, 0f, 1f);
    }

    public void updateTimer()
    {
        LevelInfo level = currentLevel;
        level.timer -= 1f;
        if (level.timer <= 0f)
        {
            CancelAllRepeats();
        }
    }

    public void carParked()
    {
        if (currentParking >= currentLevel.parkingSequence.Length)
        {
            CancelAllRepeats();
            return;
        }

        currentParking++;
    }

    public void levelComplete() => CancelAllRepeats();

    public void activateCar(int carIndex)
    {
        _ = carIndex;
    }
}
