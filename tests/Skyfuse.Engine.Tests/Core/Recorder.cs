using Skyfuse.Engine;

namespace Skyfuse.Engine.Tests.Core;

/// <summary>Writes every callback it gets into its world's journal, tagged with its object's name.</summary>
public sealed class Recorder : Behaviour
{
    sealed class Lines : List<string> { }

    /// <summary>The journal of the world running on this thread: each test's world starts with an empty one.</summary>
    public static List<string> Journal => World.RequireCurrent().ServiceOrNew<Lines>();
    [Shared] public Action<Recorder> OnAwake, OnStart, OnUpdate, OnFixed;

    void Note(string what) => GameObject.World.ServiceOrNew<Lines>().Add($"{GameObject.Name}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); OnFixed?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}
