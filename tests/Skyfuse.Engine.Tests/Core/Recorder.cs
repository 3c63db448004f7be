using Skyfuse.Engine;

namespace Skyfuse.Engine.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal, tagged with its object's name.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    [Shared] public Action<Recorder> OnAwake, OnStart, OnUpdate, OnFixed;

    void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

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
