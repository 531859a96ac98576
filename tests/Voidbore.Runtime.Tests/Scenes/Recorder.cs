/*
 * Turns lifecycle calls into text lines such as "rock.awake", so a test can compare their order
 * with an expected list. Several recorders may share one Journal, and Label tells them apart.
 * Awake, Start and Update write their line before invoking the optional callback, so anything the
 * callback records comes after it.
 */
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Scenes;

/// <summary>A component that writes each step it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;

    protected internal override void Awake() { Journal.Add($"{Label}.awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");
    protected internal override void Start() { Journal.Add($"{Label}.start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Journal.Add($"{Label}.update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add($"{Label}.late");
    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");
}
