/*
 * Builds a headless host around one scene filled by a delegate, and supplies a behaviour that logs
 * its engine callbacks as text. Recorders given the same Journal list interleave their entries in
 * call order, so a test can compare the order of hooks across objects. The caller owns the
 * returned host and disposes it.
 */
using Engine;
using Engine.Hosting;
using Engine.Persistence;

namespace Tests.Core;

/// <summary>Builds a host around one scene made by the test.</summary>
internal static class TestScenes
{
    public static HeadlessHost Host(Action<Scene> build, IKeyValueStore? store = null, string name = "Test")
    {
        var def = new SceneDefinition(name, "Scenes/" + name, build);
        return new HeadlessHost(name, store, new[] { def });
    }

    public static HeadlessHost Empty(IKeyValueStore? store = null) => Host(_ => { }, store);
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "r";
    public int AuthoredValue { get; set; }
    /// <summary>
    /// Stays -1 until Awake copies AuthoredValue, so a test can tell whether a value was set before
    /// Awake ran.
    /// </summary>
    public int SeenInAwake { get; private set; } = -1;

    /// <summary>
    /// With the default label, an Update in frame 3 is logged as "r.Update@3".
    /// </summary>
    private void Note(string hook) => Journal.Add($"{Label}.{hook}@{Time.FrameCount}");

    protected override void Awake() { SeenInAwake = AuthoredValue; Note("Awake"); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause(" + paused + ")");
    protected override void OnApplicationQuit() => Note("Quit");
}
