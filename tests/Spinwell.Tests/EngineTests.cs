/*
 * Exercises the engine without a window: frame order, routines, timed calls, object pools,
 * triggers, transforms, singletons and random numbers. Each engine test builds its own engine on a
 * manual clock, boots it where frames or lifecycle matter, and then steps it with RunFrame, so
 * that waits can be counted in exact frames. What happened is read back from string lists: Probe
 * writes down the calls the engine makes on it, and the Steps iterator writes a numbered entry
 * each time a routine advances. The assertions compare whole lists, so an extra, missing or
 * reordered call fails them.
 */
using System.Collections;
using System.Numerics;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>A behaviour that records what the engine did to it, in order.</summary>
public sealed class Probe : Behaviour, IUpdate, ILateUpdate, ITriggerHandler
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// Runs inside Update, after the entry is logged, so a test can change the scene while the
    /// engine is still walking its behaviours.
    /// </summary>
    public Action? OnUpdate;

    protected internal override void Awake() => Events.Add("awake");
    protected internal override void OnEnable() => Events.Add("enable");
    protected internal override void Start() => Events.Add("start");
    protected internal override void OnDisable() => Events.Add("disable");
    public void Update()
    {
        Events.Add("update");
        OnUpdate?.Invoke();
    }
    public void LateUpdate() => Events.Add("late");
    public void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Tag);
    public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Tag);
}

public class EngineTests
{
    private static Engine NewEngine() => new(1, new ManualClock(), new Log(new ManualClock()));

    /// <summary>
    /// Logs name:0 on its first step and name:k once the k-th wait is over, so n waits give n + 1
    /// entries and no waits end the routine on its first step. A single bare null would be taken as
    /// the whole params array and fail on Length, which is why a lone one-frame wait is passed as
    /// (object?)null or through an object variable.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, params object?[] waits)
    {
        log.Add($"{name}:0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{name}:{i + 1}");
        }
    }

    [Fact]
    public void Lifecycle_and_frame_order()
    {
        var engine = NewEngine();
        var probe = engine.CreateObject("a").AddComponent<Probe>();
        var order = probe.Events;
        engine.Boot();
        Assert.Equal(["awake", "enable", "start"], order);
        order.Clear();

        // Starting the routine logs r:0 at once. The second Clear drops that entry, so the next
        // assertion sees just what the frame itself does.
        probe.StartRoutine(Steps(order, "r", null, null));
        engine.TimedCalls.After(0, () => order.Add("timed"));
        order.Clear();
        engine.RunFrame(Time.FixedFrame, draw: () => order.Add("draw"));
        // Routines advance after drawing, and due timed calls come after them. A delay of 0
        // therefore still waits for the end of the next frame.
        Assert.Equal(["update", "late", "draw", "r:1", "timed"], order);

        order.Clear();
        probe.SceneObject.SetActive(false);
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["disable"], order); // and the routine ended with its host
        // Reactivation repeats enable but not awake or start, and the ended routine does not come
        // back: r:2 never appears.
        probe.SceneObject.SetActive(true);
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["disable", "enable", "update", "late"], order);
    }

    [Fact]
    public void A_behaviour_added_during_the_update_walk_joins_after_it()
    {
        var engine = NewEngine();
        var first = engine.CreateObject("a").AddComponent<Probe>();
        Probe? added = null;
        // The ??= creates the second object in the first update only; without it each later frame
        // would add another.
        first.OnUpdate = () => added ??= engine.CreateObject("b").AddComponent<Probe>();
        engine.Boot();
        engine.RunFrame(Time.FixedFrame);
        // The newcomer is woken and enabled inside AddComponent's frame, but its start, update and
        // late calls wait for the next frame, so the running walk is not disturbed.
        Assert.Equal(["awake", "enable"], added!.Events);
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["awake", "enable", "start", "update", "late"], added.Events);
    }

    /// <summary>
    /// One second is 60 fixed frames. At half speed game time gains half a frame's worth per frame,
    /// so the same wait takes 120; the realtime wait ignores the scale and still takes 60 while
    /// game time stands still. A zero wait costs one frame, like null.
    /// </summary>
    public static TheoryData<string, object?, float, int> Waits => new()
    {
        // what the routine waits on, time scale, the frame it resumes in (started in frame 0)
        { "one frame", null, 1f, 1 },
        { "zero seconds", new WaitForSeconds(0f), 1f, 1 },
        { "one second", new WaitForSeconds(1f), 1f, 60 },
        { "three seconds", new WaitForSeconds(3f), 1f, 180 },
        { "one second at half speed", new WaitForSeconds(1f), 0.5f, 120 },
        { "real second while frozen", new WaitForSecondsRealtime(1f), 0f, 60 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_in_the_right_frame(string what, object? wait, float timeScale, int frame)
    {
        _ = what;
        var engine = NewEngine();
        var host = engine.CreateObject("host").AddComponent<Probe>();
        engine.Boot();
        engine.Time.TimeScale = timeScale;
        var log = new List<string>();
        host.StartRoutine(Steps(log, "r", wait));
        Assert.Equal(["r:0"], log); // the first step runs at once
        int resumed = -1;
        // Stops at the first resume. The cap of 400 lies well past the longest row, 180, and a
        // routine that never resumes leaves -1, which fails the comparison.
        for (int f = 1; f <= 400 && resumed < 0; f++)
        {
            engine.RunFrame(Time.FixedFrame);
            if (log.Count == 2) resumed = f;
        }
        Assert.Equal(frame, resumed);
    }

    [Fact]
    public void Frozen_game_time_holds_scaled_waits()
    {
        var engine = NewEngine();
        var host = engine.CreateObject("host").AddComponent<Probe>();
        engine.Boot();
        var log = new List<string>();
        // Half a second is 30 frames. The 120 frozen frames must count for nothing, so the wait
        // still needs its full 30 once time runs again.
        host.StartRoutine(Steps(log, "r", new WaitForSeconds(0.5f)));
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 120; i++) engine.RunFrame(Time.FixedFrame);
        Assert.Single(log);
        engine.Time.TimeScale = 1f;
        for (int i = 0; i < 30; i++) engine.RunFrame(Time.FixedFrame);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Routines_wait_on_each_other_and_stop_by_handle_or_all()
    {
        var engine = NewEngine();
        var host = engine.CreateObject("host").AddComponent<Probe>();
        var other = engine.CreateObject("other").AddComponent<Probe>();
        engine.Boot();
        var log = new List<string>();
        // Three ways to wait on another routine or be cut short: outer yields the handle of a
        // routine on a different host, nest yields a bare iterator, which is started on the spot
        // and logs child:0 before StartRoutine returns, and stopped is ended by handle after its
        // first step.
        var inner = host.StartRoutine(Steps(log, "inner", new WaitForSeconds(0.1f)));
        var outer = other.StartRoutine(Steps(log, "outer", inner, null));
        var nested = host.StartRoutine(Steps(log, "nest", Steps(log, "child", null, null)));
        var stopped = host.StartRoutine(Steps(log, "stopped", null, null));
        host.StopRoutine(stopped);
        for (int i = 0; i < 10; i++) engine.RunFrame(Time.FixedFrame);
        // The child needs two frames and lets nest resume when it ends. The 0.1 s wait of inner
        // takes 6 frames, so inner:1 comes later and releases outer, whose last null costs one
        // frame more.
        Assert.Equal(
            ["inner:0", "outer:0", "nest:0", "child:0", "stopped:0", "child:1", "child:2", "nest:1", "inner:1", "outer:1", "outer:2"],
            log);
        Assert.True(outer.IsDone && inner.IsDone && nested.IsDone && stopped.WasStopped);

        log.Clear();
        host.StartRoutine(Steps(log, "a", null, null));
        var kept = other.StartRoutine(Steps(log, "b", null, null));
        // Stops the routines of this host alone: a never reaches a:1, while b, on the other host,
        // advances. Having two waits, b is still unfinished after one frame.
        host.StopAllRoutines();
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["a:0", "b:0", "b:1"], log);
        Assert.False(kept.IsDone);
    }

    [Fact]
    public void Reused_routine_records_keep_their_runs_apart()
    {
        var engine = NewEngine();
        var host = engine.CreateObject("host").AddComponent<Probe>();
        engine.Boot();
        var log = new List<string>();

        // A finished run's handle neither reads the next run as its own nor stops it.
        var first = host.RunRoutine(Steps(log, "a", (object?)null));
        // Ends run a, so its record is free for b. The stale handle must still report a as done,
        // and stopping through it must do nothing: b:2 in the final list shows that b went on.
        engine.RunFrame(Time.FixedFrame);
        var second = host.RunRoutine(Steps(log, "b", null, null));
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        host.StopRoutine(first);
        engine.RunFrame(Time.FixedFrame);

        // A nested routine that ends at once frees its record, which the next start takes: the
        // parent still resumes, and stopping the parent leaves the new routine running.
        var parent = host.RunRoutine(Steps(log, "p", Steps(log, "quick"), null));
        var taker = host.RunRoutine(Steps(log, "t", null, null, null));
        engine.RunFrame(Time.FixedFrame);
        // The parent has logged p:1 by now, and stopping it keeps p:2 out of the list. The taker,
        // which may sit in the record freed by quick, must still reach t:3.
        host.StopRoutine(parent);
        engine.RunFrame(Time.FixedFrame);
        engine.RunFrame(Time.FixedFrame);

        Assert.Equal(["a:0", "a:1", "b:0", "b:1", "p:0", "quick:0", "t:0", "b:2", "p:1", "t:1", "t:2", "t:3"], log);
        // IsDone holds for a run that was stopped, as parent was, as well as for runs that reached
        // their end.
        Assert.True(parent.IsDone && taker.IsDone && second.IsDone);
    }

    private sealed class Counted(List<string> log) : PooledSteps
    {
        public int frames;
        public Action? inStep;

        /// <summary>
        /// Returning true asks for another step. The count is compared before it is lowered, so
        /// frames = 1 gives two steps, step:1 and step:0, and the second returns false.
        /// </summary>
        protected override bool Step()
        {
            log.Add($"step:{frames}");
            inStep?.Invoke();
            return frames-- > 0;
        }

        /// <summary>
        /// Called for a stop but not for a normal end, as the expected list shows: "stopped"
        /// follows step:4 and not step:0.
        /// </summary>
        protected override void OnStopped() => log.Add("stopped");
    }

    [Fact]
    public void Pooled_bodies_go_back_once_at_their_end_or_stop_and_throw_on_misuse()
    {
        var engine = NewEngine();
        var host = engine.CreateObject("host").AddComponent<Probe>();
        engine.Boot();
        var log = new List<string>();
        var pool = new StepPool<Counted>(() => new Counted(log));

        var body = pool.Take();
        body.frames = 1;
        // The first step runs inside RunRoutine and the second in the next frame, after which the
        // body returns to its pool.
        host.RunRoutine(body);
        engine.RunFrame(Time.FixedFrame);
        Assert.Same(body, pool.Take()); // back after its last step, and given out again
        // The factory hands out a body that already belongs to the first pool. Take refuses it,
        // since two pools could otherwise give the same body to two users.
        Assert.Throws<InvalidOperationException>(() => new StepPool<Counted>(() => body).Take());

        // Stopped from inside its own step: the stop takes effect when the step returns.
        RoutineRun run = default;
        body.frames = 5;
        // The log holds two entries already, and the first step runs inside RunRoutine before run
        // is assigned. Waiting for more than three entries puts the stop in the second step,
        // step:4, when the handle is valid.
        body.inStep = () => { if (log.Count > 3) host.StopRoutine(run); };
        run = host.RunRoutine(body);
        engine.RunFrame(Time.FixedFrame);
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["step:1", "step:0", "step:5", "step:4", "stopped"], log);
        Assert.True(run.IsDone);
        Assert.Same(body, pool.Take());

        // A body back in its pool is not stepped again.
        var spare = new StepPool<Counted>(() => new Counted(log)).Take();
        // With frames left at 0 the body's first step is also its last, so it is back in its pool
        // when RunRoutine returns.
        host.RunRoutine(spare);
        Assert.Throws<InvalidOperationException>(() => spare.MoveNext());
    }

    [Fact]
    public void Timed_calls_fire_in_game_or_real_time_and_can_be_cancelled()
    {
        var engine = NewEngine();
        engine.Boot();
        var fired = new List<string>();
        engine.TimedCalls.After(0.5, () => fired.Add("game"));
        engine.TimedCalls.After(0.5, () => fired.Add("real"), realTime: true);
        var cancelled = engine.TimedCalls.After(0.1, () => fired.Add("cancelled"));
        engine.TimedCalls.Cancel(cancelled);
        // Half a second is 30 frames on either clock. While frozen just the real-time call comes
        // due; the game-time call keeps its whole delay and fires in the second batch of 30.
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["real"], fired);
        engine.Time.TimeScale = 1f;
        for (int i = 0; i < 30; i++) engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["real", "game"], fired);
    }

    [Fact]
    public void Pools_grow_when_dry_and_throw_on_misuse()
    {
        var engine = NewEngine();
        engine.Boot();
        var parent = engine.CreateObject("parent");
        var template = new Template("thing", e => { var o = e.CreateObject("thing"); o.AddComponent<Probe>(); return o; });
        // Builds two copies ahead of use. Created counts the copies made so far, Idle those ready
        // to be taken.
        var pool = engine.Pools.CreatePool(template, 2);
        Assert.Equal(2, pool.Created);

        var a = engine.Pools.Spawn(template, parent, new Vector3(0, 0, 4));
        var b = engine.Pools.Spawn(template, parent, Vector3.Zero);
        Assert.Equal((2, 0), (pool.Created, pool.Idle));
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(parent, a.Parent);
        Assert.Equal(new Vector3(0, 0, 4), a.LocalPosition);
        var c = engine.Pools.Spawn(template, parent, Vector3.Zero); // dry: one more copy
        Assert.Equal(3, pool.Created);

        engine.Pools.Recycle(a);
        Assert.False(a.ActiveInHierarchy);
        // Copies wake when first taken, not while the pool is warmed.
        Assert.Equal(["awake", "enable", "disable"], a.GetComponent<Probe>()!.Events);
        // Recycle accepts an object once per spawn and only from its own pool: a second return, an
        // object that no pool made, and another pool's copy each throw.
        Assert.Throws<InvalidOperationException>(() => engine.Pools.Recycle(a));
        Assert.Throws<InvalidOperationException>(() => engine.Pools.Recycle(engine.CreateObject("stranger")));
        var otherPool = engine.Pools.CreatePool(new Template("other", e => e.CreateObject("other")), 1);
        Assert.Throws<InvalidOperationException>(() => otherPool.Recycle(b));

        // The earlier refusals left the pool intact: a is its one idle copy, so it must be the one
        // handed out.
        Assert.Same(a, engine.Pools.Spawn(template, parent, Vector3.Zero)); // reuse, no new copy
        Assert.Equal(3, pool.Created);
        _ = c;
    }

    [Fact]
    public void Triggers_report_enter_and_exit_once_and_drop_dead_contacts()
    {
        var engine = NewEngine();
        var ball = engine.CreateObject("ball");
        ball.Tag = "Player";
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var ballProbe = ball.AddComponent<Probe>();
        var spot = engine.CreateObject("spot");
        spot.Tag = "spot";
        spot.LocalPosition = new Vector3(0, 0, 5);
        spot.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var spotProbe = spot.AddComponent<Probe>();
        var scenery = engine.CreateObject("scenery"); // static against static: never tested
        scenery.LocalPosition = spot.LocalPosition;
        scenery.AddComponent<SphereCollider>();
        engine.Boot();

        // Trigger entries carry a colon and lifecycle entries do not, so this keeps only the
        // contacts.
        List<string> Events(List<string> log) => log.Where(s => s.Contains(':')).ToList();
        engine.RunFrame(Time.FixedFrame);
        Assert.Empty(Events(ballProbe.Events));

        spot.LocalPosition = new Vector3(0, 0, 0.9f); // 0.5 + 0.5 box half-extent reach 1.0
        engine.RunFrame(Time.FixedFrame);
        // The objects still overlap in this second frame, yet no second enter may be reported.
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["enter:spot"], Events(ballProbe.Events));
        Assert.Equal(["enter:Player"], Events(spotProbe.Events));

        // Just past the reach of 1.0, so the contact ends and exit is reported.
        spot.LocalPosition = new Vector3(0, 0, 1.1f);
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["enter:spot", "exit:spot"], Events(ballProbe.Events));

        spot.LocalPosition = Vector3.Zero;
        engine.RunFrame(Time.FixedFrame);
        spot.SetActive(false); // deactivated: the contact is dropped without an exit
        engine.RunFrame(Time.FixedFrame);
        Assert.Equal(["enter:spot", "exit:spot", "enter:spot"], Events(ballProbe.Events));
    }

    [Fact]
    public void Transforms_compose_through_the_parent_chain()
    {
        var engine = NewEngine();
        var pole = engine.CreateObject("pole");
        var child = engine.CreateObject("child", pole);
        child.LocalPosition = new Vector3(0, -3, 4);
        pole.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn about Z maps (x, y) to (-y, x), so (0, -3, 4) lands on (3, 0, 4).
        var p = child.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(4f, p.Z, 4);
        Assert.Equal(90f, child.EulerAngles.Z, 3);

        // Setting the world position must work back through the turned pole to a local one, or
        // reading it again would give a different point.
        child.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), child.Position, new Vector3Comparer(1e-4f));
        child.Rotate(new Vector3(0, 0, 45));
        // The pole's 90 degrees plus the child's own 45.
        Assert.Equal(135f, child.EulerAngles.Z, 3);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(300, 45, 170), new Vector3(0, 270, 0) })
        {
            var q = Euler.ToQuaternion(e);
            var back = Euler.ToQuaternion(Euler.ToDegrees(q));
            // Compares rotations and not angles, because different Euler triples can describe one
            // rotation. The absolute value is needed since q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} does not survive the round trip");
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within a tolerance count as equal, so they must share a hash; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Thing : Singleton<Thing>;

    [Fact]
    public void Singleton_finds_or_creates_one_and_the_first_wins()
    {
        var engine = NewEngine();
        engine.Boot();
        // Nothing in the scene holds a Thing yet, so reading Instance creates one on an object
        // named Controller.
        var made = Thing.Instance;
        Assert.Equal("Controller", made.SceneObject.Name);
        Assert.Same(made, Thing.Instance);
        var second = engine.CreateObject("second");
        second.AddComponent<Thing>();
        // The latecomer loses its whole object, not just the component.
        Assert.True(second.IsDestroyed);
        Assert.Same(made, Thing.Instance);

        var engine2 = NewEngine(); // another game on the same thread has its own
        var found = engine2.CreateObject("scene thing").AddComponent<Thing>();
        Assert.Same(found, Thing.Instance);
    }

    [Fact]
    public void The_seed_replays_every_draw_and_ranges_hold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new GameRandom(7);
        bool sawLow = false, sawHigh = false;
        for (int i = 0; i < 20000; i++)
        {
            // The upper bound of the integer range is exclusive: 3, 4 or 5. Both ends must turn up
            // within the 20000 draws, and an empty range such as (4, 4) returns its lower bound.
            int n = r.Range(3, 6);
            Assert.InRange(n, 3, 5);
            sawLow |= n == 3;
            sawHigh |= n == 5;
            Assert.InRange(r.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(r.InsideUnitSphere().Length(), 0f, 1f);
        }
        Assert.True(sawLow && sawHigh);
        Assert.Equal(4, r.Range(4, 4));
    }
}
