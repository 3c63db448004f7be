using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Keeps a walker generator's field stocked, one refill step every frame; can also crowd it.</summary>
public sealed class GeneratorRefill : Behaviour
{
    Generator_Enemie generator;

    protected override void Start() => generator = GetComponent<Generator_Enemie>();

    protected override void Update() => generator?.KeepEnemyNumber();

    /// <summary>Wants <paramref name="more"/> walkers more in the field and brings them at once.</summary>
    [SceneOperation]
    public void Crowd([Range(0, 1000)] int more)
    {
        generator ??= GetComponent<Generator_Enemie>();
        if (generator == null) return;
        generator.Want(more);
        generator.respawnall();
    }
}
