/*
 * Gives lifecycle tests a behaviour that leaves a written trace. A test creates one Journal, hands
 * it to several probes and compares the shared Lines with an expected order, so calls from
 * different objects interleave in one list. The Build extensions attach a probe to an object and
 * create children to carry more of them.
 */
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tests.Core;

/// <summary>Lines written by probes, in call order.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    public int IndexOf(string line) => Lines.IndexOf(line);
}

/// <summary>A behaviour that writes each handler call as "label.Handler" (per-frame ones only when asked).</summary>
public class Probe(Journal journal, string label, bool frames = false) : Behaviour
{
    public string Label { get; } = label;

    public Action? AwakeHook { get; set; }

    public Action? StartHook { get; set; }

    public Action? UpdateHook { get; set; }

    /// <summary>
    /// Counts each Update whether or not frames is set, so a test can check the rate without
    /// filling the journal.
    /// </summary>
    public int Updates { get; private set; }

    protected internal override void Awake()
    {
        journal.Add(Label + ".Awake");
        // The hook runs after the line is written, so anything it triggers is journalled after the
        // handler that caused it.
        AwakeHook?.Invoke();
    }

    protected internal override void OnEnable() => journal.Add(Label + ".OnEnable");

    protected internal override void Start()
    {
        journal.Add(Label + ".Start");
        StartHook?.Invoke();
    }

    protected internal override void FixedUpdate()
    {
        if (frames)
        {
            journal.Add(Label + ".FixedUpdate");
        }
    }

    protected internal override void Update()
    {
        Updates++;
        if (frames)
        {
            journal.Add(Label + ".Update");
        }

        UpdateHook?.Invoke();
    }

    protected internal override void LateUpdate()
    {
        if (frames)
        {
            journal.Add(Label + ".LateUpdate");
        }
    }

    protected internal override void OnDisable() => journal.Add(Label + ".OnDisable");

    protected internal override void OnDestroy() => journal.Add(Label + ".OnDestroy");
}

/// <summary>Helpers to build objects with probes.</summary>
public static class Build
{
    /// <summary>
    /// Without a label the object's own name is used: a probe on "a1" writes "a1.Awake".
    /// </summary>
    public static Probe Probed(this SceneObject so, Journal journal, string? label = null, bool frames = false) =>
        so.Add(new Probe(journal, label ?? so.Name, frames));

    public static SceneObject Child(this SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // With keepWorldPose false the new child keeps its local values and so follows the
        // parent's pose.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}
