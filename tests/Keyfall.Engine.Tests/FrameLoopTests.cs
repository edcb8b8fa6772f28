/*
 * Pins the order of component callbacks and coroutine resumes by logging them from one component
 * over three frames and comparing the whole log.
 */
using System.Collections;
using Keyfall.Engine;

namespace Keyfall.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the log outlives the destroyed component; the test must replace it before it
        /// creates one.
        /// </summary>
        public static List<string> Events = [];
        public string Tag2 = "";
        protected override void Awake() => Events.Add(Tag2 + "awake");
        protected override void OnEnable() => Events.Add(Tag2 + "enable");
        protected override void Start() { Events.Add(Tag2 + "start"); StartCoroutine(Routine()); }
        protected override void Update() => Events.Add(Tag2 + "update");
        protected override void LateUpdate() => Events.Add(Tag2 + "late");
        protected override void OnDisable() => Events.Add(Tag2 + "disable");
        protected override void OnDestroy() => Events.Add(Tag2 + "destroy");

        /// <summary>
        /// Started from Start, it stops at the first yield, so "co" first appears in frame two,
        /// before that frame's update, and "eof" follows late.
        /// </summary>
        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Events.Add("co");
                yield return WaitForEndOfFrame.Instance;
                Events.Add("eof");
            }
        }
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        Recorder.Events = [];
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        _host.Step();
        _host.Step();
        // Destruction waits for the end of the next step: the object still gets co, update, late
        // and eof before disable and destroy.
        GameObject.Destroy(go);
        _host.Step();
        Assert.Equal(
            ["awake", "enable", "start", "update", "late", "co", "update", "late", "eof", "co", "update", "late", "eof", "disable", "destroy"],
            Recorder.Events);
    }
}
