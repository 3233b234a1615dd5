/*
 * Appends "Label.Hook" to a caller's list as each lifecycle hook fires, so tests can compare hook
 * order with other logged events.
 */
namespace Quarn.Tests;

/// <summary>Records every hook into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Hooks that fire while this is null, such as those during AddComponent, go unrecorded.
    /// </summary>
    public List<string>? Calls { get; set; }

    public string Label { get; set; } = "r";

    protected void Record(string hook) => Calls?.Add($"{Label}.{hook}");

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void Update() => Record("Update");

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");
}
