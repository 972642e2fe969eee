using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Challenge script: moves <see cref="targetTemplate"/> to the current challenge's destination, steps to the next challenge
/// on <see cref="taskComplete"/>, and counts the level's time down once a second (scaled time, so pause freezes it). Running
/// out of time only stops the count. Its operations are entry points for scene objects.
/// </summary>
public sealed class LevelMana : Behaviour
{
    public const string TimeCall = "updateTime";

    public SceneObject? targetTemplate;
    public LevelDesig[] levels = Array.Empty<LevelDesig>();

    // the level in play is scene data; nothing in the script changes it
#pragma warning disable CS0649
    [SceneField]
    private int currentLevelIndex;
#pragma warning restore CS0649

    public LevelDesig currentLevel => levels[currentLevelIndex];

    protected override void OnStart() => startCurrentLevel();

    public void startCurrentLevel()
    {
        updateTarget(currentLevel.currentChallenge.destinationTarget);
        Repeat(TimeCall, 1f, 1f);
    }

    public void updateTarget(Target target)
    {
        if (targetTemplate != null)
        {
            targetTemplate.Position = target.location;
        }
    }

    public void updateTime()
    {
        LevelDesig level = currentLevel;
        if (level.levelTime <= 0)
        {
            CancelAllRepeats();
            return;
        }

        level.levelTime--;
    }

    public void taskComplete()
    {
        LevelDesig level = currentLevel;
        if (level.currentChallangeIndex + 1 < level.levelChallanges.Length)
        {
            level.currentChallangeIndex++;
            updateTarget(level.currentChallenge.destinationTarget);
        }
    }

    public void changeCharacterStateTo(CharacterState state)
    {
        _ = state;
    }

    public void activateFork()
    {
    }
}
