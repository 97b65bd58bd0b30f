/*
 * Makes life-cycle calls readable as text, one journal line per call. The journal is static, so
 * lines of several recorders mix in the order of the calls, and a test must clear it before
 * relying on its contents.
 */
using Kite.Engine.Core;

namespace Kite.Engine.Tests.Core;

/// <summary>Writes "name:Event" lines to a shared journal for every life-cycle call it receives.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = [];
    public string Label { get; set; } = "";
    public Action<Recorder>? OnUpdate { get; set; }

    /// <summary>
    /// Looked up for each line, so a changed Label or object name shows from the next line on.
    /// </summary>
    string Who => Label.Length > 0 ? Label : GameObject.Name;

    protected override void Awake() => Journal.Add($"{Who}:Awake");
    protected override void OnEnable() => Journal.Add($"{Who}:OnEnable");
    protected override void Start() => Journal.Add($"{Who}:Start");
    protected override void FixedUpdate() => Journal.Add($"{Who}:FixedUpdate");
    protected override void Update()
    {
        Journal.Add($"{Who}:Update");
        // Runs after the Update line is written, so whatever the callback journals comes behind
        // it.
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Journal.Add($"{Who}:LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Who}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Who}:OnDestroy");

    public void Ping(string text) => Journal.Add($"{Who}:Ping({text})");
    public void Poke() => Journal.Add($"{Who}:Poke");
}
