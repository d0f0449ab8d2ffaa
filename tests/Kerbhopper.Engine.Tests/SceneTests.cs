/*
 * Checks scene loading, and what becomes of behaviours across a load, on a HeadlessHost that
 * advances 0.1 s a frame. The constructor registers two scene builders on the host's world and
 * listens to SceneLoaded; each test then loads a scene by name or index and steps the host by
 * hand. Worker, placed in the first scene, counts its own callbacks, delayed calls and task steps,
 * and can ask for a load from inside Update. Its static counters are reset before each test.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private sealed class Worker : Behaviour
    {
        /// <summary>
        /// Static, so the counts can be reset before a Worker exists and read after the load has
        /// destroyed it.
        /// </summary>
        public static int Pinged, Stepped, Destroyed;
        public string? LoadInUpdate;
        public int LateUpdates;
        protected internal override void Start()
        {
            Invoke(nameof(Ping), 0.5f);
            StartTask(Steps());
        }
        protected internal override void Update()
        {
            // LoadScene only queues the load, so LateUpdate still runs in this frame; clearing the
            // field keeps it to one request.
            if (LoadInUpdate != null) { SceneManager.LoadScene(LoadInUpdate); LoadInUpdate = null; }
        }
        protected internal override void LateUpdate() => LateUpdates++;
        protected internal override void OnDestroy() => Destroyed++;
        public void Ping() => Pinged++;
        private IEnumerator<object?> Steps()
        {
            while (true) { Stepped++; yield return null; }
        }
    }

    private readonly HeadlessHost _host = new(0.1f);
    private readonly List<(string, int)> _loaded = new();

    public SceneTests()
    {
        Worker.Pinged = Worker.Stepped = Worker.Destroyed = 0;
        SceneManager.Register(_host.World, "splansh", 0, w => new SceneObject("Launcher").AddComponent<Worker>());
        SceneManager.Register(_host.World, "SoloPark", 1, w =>
        {
            var attach = new SceneObject("Attach");
            new SceneObject("Skater", attach.Transform);
        });
        _host.World.SceneLoaded += OnLoaded;
    }

    private void OnLoaded(string name, int index) => _loaded.Add((name, index));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ALoadAtTheEndOfTheFrameKeepsOnlyObjectsMarkedToStay()
    {
        Assert.True(SceneManager.LoadSceneNow("splansh"));
        Assert.Equal(("splansh", 0), (SceneManager.ActiveSceneName, SceneManager.ActiveSceneIndex));
        var keeper = new SceneObject("Connector");
        var keptChild = new SceneObject("Child", keeper.Transform);
        // Only the child is marked, yet its root, keeper, has to survive the load as well.
        SceneObject.DontDestroyOnLoad(keptChild);
        _host.Step();
        var launcher = SceneObject.Find("Launcher")!;
        var worker = launcher.GetComponent<Worker>()!;
        // Read after the first frame, so the single frame up to the load may add exactly one step.
        int steppedBefore = Worker.Stepped;

        worker.LoadInUpdate = "SoloPark";
        _host.Step();
        // The old scene ran its whole last frame, then went.
        Assert.Equal(2, worker.LateUpdates);
        Assert.True(launcher.IsDestroyed);
        Assert.Equal(1, Worker.Destroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Attach/Skater"));
        Assert.Equal(("SoloPark", 1), (SceneManager.ActiveSceneName, SceneManager.ActiveSceneIndex));
        Assert.Equal(new[] { ("splansh", 0), ("SoloPark", 1) }, _loaded);

        // The destroyed behaviour's delayed call and frame task stopped with it.
        int stepped = Worker.Stepped;
        Assert.Equal(steppedBefore + 1, stepped);
        // Ten frames make 1 s, well past the 0.5 s delay set in Start, so a call that outlived its
        // behaviour would show in Pinged.
        _host.Run(10);
        Assert.Equal(0, Worker.Pinged);
        Assert.Equal(stepped, Worker.Stepped);
    }

    [Fact]
    public void ScenesLoadByBuildIndexAndUnknownOnesAreRefused()
    {
        SceneManager.LoadSceneNow(0);
        Assert.True(SceneManager.LoadScene(1));
        Assert.True(SceneManager.IsLoadPending);
        Assert.Equal("splansh", SceneManager.ActiveSceneName);
        _host.Step();
        Assert.Equal("SoloPark", SceneManager.ActiveSceneName);
        Assert.Null(SceneObject.Find("Launcher"));

        // The switch is static and outlasts the test, so the finally block turns it back on even
        // when an assertion throws.
        Log.ToStdErr = false;
        try
        {
            Assert.False(SceneManager.LoadScene("BattlePark"));
            Assert.False(SceneManager.LoadScene(7));
        }
        finally { Log.ToStdErr = true; }
        _host.Step();
        Assert.Equal("SoloPark", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("Attach"));
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHolds()
    {
        SceneManager.LoadSceneNow("splansh");
        Assert.True(_host.RunUntil(() => Worker.Pinged == 1, 100));
        Assert.Equal(6, _host.FramesRun); // Start in the first frame (at 0.1 s), then 0.5 s at 0.1 s a frame
        // FramesRun carries on over both calls: this condition never holds, so all 3 allowed
        // frames run and 6 + 3 = 9.
        Assert.False(_host.RunUntil(() => false, 3));
        Assert.Equal(9, _host.FramesRun);
    }
}
