using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A scene that holds a <see cref="GameManager"/> is a plane level, and a plane level must hold what play reaches
/// for: without the player nothing flies, without a "BossGen" that lists a boss the boss is never called and the level can never be
/// won, without the win and lose screens it never ends for the player. Any of those missing rejects the scene at
/// load, saying what is missing, instead of leaving a level that silently cannot be finished.
/// </summary>
public sealed class PlaneLevelRequirements : ISceneRequirement
{
    public void Check(SceneContentCheck scene)
    {
        var manager = scene.Find<GameManager>();
        if (manager == null) return;
        if (scene.Find<PlanePlayer>() == null)
            scene.Error(null, null, "expected a plane level (it holds a GameManager) to hold the player: an object with a PlanePlayer, but there is none");
        var bossGen = scene.FindWithTag("BossGen");
        if (bossGen == null)
            scene.Error(null, null, "expected a plane level (it holds a GameManager) to hold an object tagged \"BossGen\" with an EnemyGen, where the boss comes from, but there is none");
        else if (bossGen.GetComponent<EnemyGen>() is not { } gen)
            scene.Error(null, null, $"expected the object tagged \"BossGen\" (\"{bossGen.Name}\") to have an EnemyGen that calls the boss, but it has none");
        else if (!gen.HasTemplate)
            scene.Error(gen, "enemys", "expected the boss spawner to list the boss it calls, found no template");
        if (manager.WinScreen == null)
            scene.Error(manager, "uiWin", "expected the level's win screen {\"ref\": ...}, found nothing");
        if (manager.LoseScreen == null)
            scene.Error(manager, "uiLose", "expected the level's lose screen {\"ref\": ...}, found nothing");
    }
}
