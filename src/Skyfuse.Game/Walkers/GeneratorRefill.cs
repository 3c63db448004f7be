using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Keeps a walker generator's field stocked, one refill step every frame; can also crowd it. With a
/// <see cref="saveKey"/>, the walkers bought into the field are saved and wanted again at the next start.
/// </summary>
public sealed class GeneratorRefill : Behaviour, IContentChecked, ISavedContent, IPurchaseRoom
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>The field's name in the saved progress; none keeps nothing.</summary>
    [Designer] string saveKey;
    #pragma warning restore CS0649
    Generator_Enemie generator;

    bool saved => StoreKeys.IsSaveName(saveKey);

    protected override void Start()
    {
        generator = GetComponent<Generator_Enemie>();
        var store = ProgressStore.Current;
        if (generator != null && saved && store != null)
            generator.Want(Math.Clamp(store.GetInt(StoreKeys.Crowd(saveKey)), 0, generator.Room));
    }

    protected override void Update() => generator?.KeepEnemyNumber();

    /// <summary>Wants <paramref name="more"/> walkers more in the field and brings them at once.</summary>
    [SceneOperation]
    public void Crowd([Range(0, 1000)] int more)
    {
        generator ??= GetComponent<Generator_Enemie>();
        if (generator == null) return;
        // A full field takes no more: what was bought stays what the field can hold.
        more = Math.Min(more, generator.Room);
        if (more <= 0) return;
        generator.Want(more);
        generator.respawnall();
        var store = ProgressStore.Current;
        if (saved && store != null)
            store.SetInt(StoreKeys.Crowd(saveKey), (int)Math.Min((long)StoreKeys.MaxCrowd, (long)store.GetInt(StoreKeys.Crowd(saveKey)) + more));
    }

    bool IPurchaseRoom.HasRoom(string operation)
    {
        if (operation != nameof(Crowd)) return true;
        generator ??= GetComponent<Generator_Enemie>();
        return generator == null || generator.Room > 0;
    }

    // Before play the generator still wants its designed number, so its room is what can be bought.
    void ISavedContent.Declare(SavedContent saves)
    {
        var g = GetComponent<Generator_Enemie>();
        if (saved && g != null) saves.Crowd(saveKey, g.Room);
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        SaveName.Check(check, nameof(saveKey), saveKey);
    }
}
