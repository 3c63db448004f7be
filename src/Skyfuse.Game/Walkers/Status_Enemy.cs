using System.Collections;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A walker's status: life, level, speed and damage with a hook for every change, the generator that spawned
/// it and the coin it can turn into. Death and escape take the walker off its generator's count, once: a
/// walker hurt again after its death still fires its death hook but does not lower the count a second time.
/// </summary>
public sealed class Status_Enemy : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook levelUpFeel;
    [Designer] FeedbackHook takeDamageFeel;
    [Designer] FeedbackHook dieFeel;
    [Designer] FeedbackHook escapeFeel;
    [Designer] FeedbackHook addSpeedFeel;
    [Designer] FeedbackHook removeSpeedFeel;
    [Designer] FeedbackHook resetSpeedFeel;
    [Designer] FeedbackHook addDamageFeel;
    [Designer] FeedbackHook removeDamageFeel;
    [Designer] FeedbackHook resetDamageFeel;
    [Range(0, 1000000)]
    [Designer] float Life;
    public float CurrentLife;
    [Range(1, 100)]
    [Designer] int level;
    public int currentLevel;
    [Range(0, 1000)]
    [Designer] float Speed;
    public float currentSpeed;
    [Range(0, 1000000)]
    [Designer] float Damage;
    #pragma warning restore CS0649
    public float currentDamage;
    UI_Enemy myui;
    internal Generator_Enemie mygen;
    public GameObject coinPrefab;
    Enemy_Basics _enemy_Basics;
    // Set once the walker has been taken off its generator's count.
    bool leftCount;

    public float BaseSpeed => Speed;

    protected override void Start()
    {
        currentLevel = level;
        currentSpeed = Speed;
        CurrentLife = Life;
        currentDamage = Damage;
        myui = GetComponent<UI_Enemy>();
        _enemy_Basics = GetComponent<Enemy_Basics>();
        if (myui.Exists()) myui.attUI();
    }

    [SceneOperation]
    public void TakeDamage(float dmg)
    {
        CurrentLife = CurrentLife - dmg;
        if (myui.Exists()) myui.attUI();
        takeDamageFeel?.Fire();
        if (CurrentLife <= 0f) Die();
    }

    [SceneOperation]
    public void Die()
    {
        leaveCount();
        dieFeel?.Fire();
    }

    [SceneOperation]
    public void Escaped()
    {
        leaveCount();
        RunFigures.Current?.Escaped();
        escapeFeel?.Fire();
        Destroy(GameObject);
    }

    void leaveCount()
    {
        if (leftCount) return;
        leftCount = true;
        if (mygen.Exists()) mygen.numberOfLivingEnemies--;
    }

    [SceneOperation]
    public void UpLevel()
    {
        currentLevel += 1;
        if (myui.Exists()) myui.attUI();
        levelUpFeel?.Fire();
    }

    [SceneOperation]
    public void AddSpeed(float s) { currentSpeed += s; addSpeedFeel?.Fire(); }
    [SceneOperation]
    public void RemoveSpeed(float s) { currentSpeed -= s; removeSpeedFeel?.Fire(); }
    [SceneOperation]
    public void ResetSpeed() { currentSpeed = Speed; resetSpeedFeel?.Fire(); }
    [SceneOperation]
    public void AddDamage(float r) { currentDamage += r; addDamageFeel?.Fire(); }
    [SceneOperation]
    public void RemoveDamage(float r) { currentDamage -= r; removeDamageFeel?.Fire(); }
    [SceneOperation]
    public void ResetDamage() { currentDamage = Damage; resetDamageFeel?.Fire(); }

    [SceneOperation]
    public void attSpeed() { }

    void TurnCoin() => StartCoroutine(turnCoin());

    IEnumerator turnCoin()
    {
        if (coinPrefab != null) Instantiate(coinPrefab, Transform.Position, Transform.Rotation);
        yield return new WaitForSeconds(0.5f);
        Destroy(GameObject);
    }
}
