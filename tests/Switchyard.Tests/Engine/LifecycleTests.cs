/*
 * Pins down when the engine calls a component's Awake, Start, FixedUpdate, Update, pause and
 * destroy hooks, and in what order. Most tests build their own Runtime, spawn Probe components
 * that append each hook to a shared string log, drive frames by hand and compare the log or the
 * probe's counters with an exact expectation. Step runs a whole frame, while Tick followed by
 * EndFrame splits it so that a test can look or act in between. Awake comes as soon as an active
 * object is built, Start waits for the next frame, and Destroy waits for the end of the frame.
 * Frame lengths are chosen with care, because 0.02 s of game time yields a physics step and so an
 * extra log entry.
 */
using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public sealed class LifecycleTests
{
    [Fact]
    public void Each_frame_and_physics_step_is_handed_its_time()
    {
        var rt = new Runtime();
        var p = Kit.Spawn(rt, new List<string>(), "a");
        rt.Step(0.05f);
        // From here 0.1 s of real time is 0.05 s of game time. The paused third frame then has a
        // game delta of zero, yet it still raises the frame number and keeps its real delta of
        // 0.1.
        rt.TimeScale = 0.5f;
        rt.Step(0.1f);
        rt.SetPaused(true);
        rt.Step(0.1f);

        Assert.Equal(new long[] { 1, 2, 3 }, p.FrameTimes.Select(t => t.Frame));
        Assert.Equal(new[] { 0.05f, 0.05f, 0f }, p.FrameTimes.Select(t => t.Delta));
        Assert.Equal(new[] { 0.05f, 0.1f, 0.1f }, p.FrameTimes.Select(t => t.UnscaledDelta));
        // Game time is 0.05 + 0.05 + 0, compared to five decimals because it is a sum of inexact
        // fractions.
        Assert.Equal(0.1, p.FrameTimes[2].Time, 5);
        // 0.05 s, then 0.05 s of game time, make five physics steps of 0.02 s, each told the step's length.
        Assert.Equal(5, p.FixedTimes.Count);
        Assert.All(p.FixedTimes, t => Assert.Equal(GameTime.FixedDelta, t.Delta));
        Assert.Equal(new long[] { 1, 1, 2, 2, 2 }, p.FixedTimes.Select(t => t.Frame));
    }

    [Fact]
    public void Awake_runs_after_the_builder_returns_with_every_field_set()
    {
        var rt = new Runtime();
        var log = new List<string>();
        // Starts at -1 so that an Awake that did not run is told apart from one that saw no
        // children.
        var seen = -1;
        // Build holds back Awake until the builder returns. Attach therefore logs nothing by
        // itself, and "built" comes first although the probe was attached earlier. The child is
        // parented after the attach too, so seeing one child in Awake proves the wait.
        rt.Build(() =>
        {
            var obj = new SceneObject(rt, "a");
            var p = obj.Attach(new Probe(log, "a"));
            p.OnAwake = _ => seen = obj.Transform.Children.Count;
            var child = new SceneObject(rt, "child");
            child.Transform.SetParent(obj.Transform, false);
            log.Add("built");
            return obj;
        });

        Assert.Equal(new[] { "built", "a.Awake" }, log);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void Template_instances_awake_after_the_factory_returns()
    {
        var rt = new Runtime();
        var log = new List<string>();
        // The factory places nothing. Instantiate runs it, applies the requested position to the
        // object it returns and lets Awake run only after the factory is done.
        var template = new Template("probe", r =>
        {
            var obj = new SceneObject(r, "t");
            obj.Attach(new Probe(log, "t"));
            log.Add("factory");
            return obj;
        });

        var made = template.Instantiate(new Vector3(1, 2, 3));

        Assert.Equal(new[] { "factory", "t.Awake" }, log);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
    }

    /// <summary>
    /// Covers both ways of being inactive: through the object's own switch and through a parent
    /// that is already off when the child is spawned. In either case no hook may run, however many
    /// frames pass.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_created_inactive_awakes_and_starts_on_first_activation(bool inactiveParent)
    {
        var rt = new Runtime();
        var log = new List<string>();
        var parent = new SceneObject(rt, "parent");
        Probe p;
        if (inactiveParent)
        {
            parent.SetActive(false);
            p = Kit.Spawn(rt, log, "p", parent.Transform);
        }
        else
        {
            p = Kit.Spawn(rt, log, "p", parent.Transform, active: false);
        }

        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.Empty(log);

        (inactiveParent ? parent : p.SceneObject).SetActive(true);
        // Awake runs inside SetActive itself, before any further frame, while Start still waits
        // for the next Step.
        Assert.Equal(new[] { "p.Awake" }, log);

        // A frame of 0.01 s is too short for a physics step, which is why no FixedUpdate appears
        // between Start and Update.
        rt.Step(0.01f);
        Assert.Equal(new[] { "p.Awake", "p.Start", "p.Update" }, log);

        // Switching off and on again must repeat neither hook, as both belong to the first
        // activation only.
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        rt.Step(0.1f);
        Assert.Equal(1, p.Awakes);
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void Start_runs_after_every_object_of_the_scene_exists_and_before_the_first_update()
    {
        var rt = new Runtime();
        var log = new List<string>();
        Probe? found = null;
        // Registering only stores the builder, and LoadSceneNow runs it. Object a is made before
        // b, so a could not find b in its own Awake order with certainty, but by Start both exist.
        rt.Scenes.Register("s", r =>
        {
            var a = new SceneObject(r, "a").Attach(new Probe(log, "a"));
            a.OnStart = _ => found = FindOther(r, a);
            new SceneObject(r, "b").Attach(new Probe(log, "b"));
        });

        rt.Scenes.LoadSceneNow("s");
        Assert.Equal(new[] { "a.Awake", "b.Awake" }, log);

        rt.Step(0.01f);
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.Start", "b.Start", "a.Update", "b.Update" }, log);
        Assert.Equal("b", found?.Id);
    }

    /// <summary>
    /// Searches the live objects of the runtime and returns the first probe that is not the caller,
    /// or null if it is alone.
    /// </summary>
    private static Probe? FindOther(Runtime rt, Probe self)
    {
        var all = new List<Probe>();
        rt.FindObjectsOfType(all);
        return all.FirstOrDefault(p => p != self);
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_next_frame_before_its_first_update()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var maker = Kit.Spawn(rt, log, "maker");
        // The spawn happens on the first Update only, otherwise each frame would add another
        // object. The new probe awakes at once, inside the maker's Update, but gets neither Start
        // nor Update in that frame.
        maker.OnUpdate = m =>
        {
            if (m.Updates == 1)
            {
                Kit.Spawn(rt, log, "made");
            }
        };

        // Two frames of 0.005 s add up to 0.01 s, below one physics step, so the log stays free of
        // FixedUpdate entries.
        rt.Step(0.005f);
        Assert.Equal(new[] { "maker.Awake", "maker.Start", "maker.Update", "made.Awake" }, log);
        log.Clear();

        rt.Step(0.005f);
        Assert.Equal(new[] { "made.Start", "maker.Update", "made.Update" }, log);
    }

    [Fact]
    public void An_object_switched_off_before_its_start_starts_when_switched_on_again()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var popup = Kit.Spawn(rt, log, "popup");
        var ran = 0;
        // Start launches a routine so the test also proves that the late Start leaves the object
        // able to run routines, not just that the hook was called.
        popup.OnStart = p => p.StartRoutine(Count(() => ran++));
        // Switched off after Awake but before any frame, so Start is still owed. It must be
        // neither run while the object is off nor forgotten.
        popup.SceneObject.SetActive(false);

        rt.Step(0.1f);
        Assert.Equal(0, popup.Starts);

        popup.SceneObject.SetActive(true);
        rt.Step(0.1f);
        rt.Step(0.1f);

        Assert.Equal(1, popup.Starts);
        // The first step runs inside Start and the second after the yield in the following frame,
        // so two frames give at least two steps.
        Assert.True(ran >= 2, $"the routine started in Start ran {ran} steps");
    }

    /// <summary>
    /// Has no end of its own: it calls the action once each time it is resumed and then waits for
    /// the next frame.
    /// </summary>
    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void A_disabled_component_starts_once_it_is_enabled()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var p = Kit.Spawn(rt, log, "p");
        // Disabling the component leaves its object active. Start and Update are held back all the
        // same, and both come in the first frame after it is enabled.
        p.Enabled = false;

        rt.Step(0.1f);
        Assert.Equal(0, p.Starts);
        Assert.Equal(0, p.Updates);

        p.Enabled = true;
        rt.Step(0.1f);
        Assert.Equal(1, p.Starts);
        Assert.Equal(1, p.Updates);
    }

    /// <summary>
    /// Each row pairs frame lengths with the physics steps expected in each frame. Time left over
    /// carries on: with 0.016 s frames the sums are 0.016, 0.032, 0.028 and 0.024 after earlier
    /// steps are taken off, giving 0, 1, 1 and 1 steps. A frame of 1 s is cut to five steps and the
    /// excess is dropped, so the next 0.01 s gives none and the one after gives one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, new[] { 2 })]
    [InlineData(new[] { 0.05f, 0.01f }, new[] { 2, 1 })]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.016f, 0.016f, 0.016f, 0.016f }, new[] { 0, 1, 1, 1 })]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 1f, 0.01f, 0.01f }, new[] { 5, 0, 1 })]
    public void Fixed_steps_are_0_02_s_with_a_capped_accumulator(float[] frames, int[] steps)
    {
        var rt = new Runtime();
        var p = Kit.Spawn(rt, new List<string>(), "p");
        // An empty frame gets Start out of the way without adding time to the accumulator, so
        // counting begins from zero.
        rt.Step(0f);

        for (var i = 0; i < frames.Length; i++)
        {
            var before = p.FixedUpdates;
            rt.Step(frames[i]);
            // Uses Assert.True with a message instead of Assert.Equal so that a failure tells
            // which frame of the row went wrong.
            Assert.True(steps[i] == p.FixedUpdates - before, $"frame {i} of {frames[i]} s ran {p.FixedUpdates - before} steps, not {steps[i]}");
        }
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_while_paused()
    {
        var rt = new Runtime();
        var p = Kit.Spawn(rt, new List<string>(), "p");
        rt.Step(0f);

        rt.TimeScale = 0.5f;
        // 0.04 s at half speed is 0.02 s of game time, exactly one physics step. At full speed it
        // would have been two.
        rt.Step(0.04f);
        Assert.Equal(1, p.FixedUpdates);

        rt.TimeScale = 1f;
        rt.SetPaused(true);
        rt.Step(0.1f);
        Assert.Equal(1, p.FixedUpdates);
        Assert.Equal(0f, rt.TimeNow.Delta);
        Assert.Equal(0.1f, rt.TimeNow.UnscaledDelta);
    }

    [Fact]
    public void Application_pause_is_heard_once_per_change()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var p = Kit.Spawn(rt, log, "p");
        rt.Step(0.1f);

        rt.SetPaused(true);
        // The repeated call changes nothing, so it must not reach the probe; only the change to
        // true and the change back are recorded.
        rt.SetPaused(true);
        var timeWhilePaused = rt.TimeNow.Time;
        // A paused frame of 0.5 s must leave game time exactly where it was.
        rt.Step(0.5f);
        Assert.Equal(timeWhilePaused, rt.TimeNow.Time);
        rt.SetPaused(false);

        Assert.Equal(new[] { true, false }, p.Pauses);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_object_and_its_children()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var parent = Kit.Spawn(rt, log, "parent");
        var child = Kit.Spawn(rt, log, "child", parent.Transform);
        rt.Step(0.1f);
        log.Clear();

        // Asks for the same destruction twice in one Update. The second request must be harmless,
        // which the count of one OnDestroy per probe checks below.
        parent.OnUpdate = p =>
        {
            rt.Destroy(p.SceneObject);
            rt.Destroy(p.SceneObject);
        };
        // Tick without EndFrame stops the frame before destruction is carried out. The parent is
        // still alive here, and its child still gets the Update that follows the request.
        rt.Tick(0.1f);
        Assert.False(parent.SceneObject.IsDestroyed);
        Assert.Contains("child.Update", log);
        Assert.DoesNotContain("parent.OnDestroy", log);

        rt.EndFrame();
        Assert.True(parent.SceneObject.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Equal(1, parent.Destroys);
        Assert.Equal(1, child.Destroys);
        Assert.DoesNotContain(parent.SceneObject, rt.Objects);
        Assert.DoesNotContain(child.SceneObject, rt.Objects);

        log.Clear();
        // A further whole frame must log nothing, which shows that the destroyed probes have left
        // the update lists as well as the object list.
        rt.Step(0.1f);
        Assert.Empty(log);
    }

    [Fact]
    public void Destroying_part_of_a_tree_keeps_the_rest_in_order_and_each_leaver_its_placement()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var board = Kit.Spawn(rt, log, "board");
        // The offset of 10 on the board separates local from world positions: cell i sits at local
        // x = i and world x = 10 + i.
        board.SceneObject.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var rails = new List<Probe>();
        var cells = Enumerable.Range(0, 6).Select(i =>
        {
            var cell = Kit.Spawn(rt, log, "cell" + i, board.Transform);
            cell.Transform.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
            rails.Add(Kit.Spawn(rt, log, "rail" + i, cell.Transform));
            return cell;
        }).ToList();
        rt.Step(0.1f);
        log.Clear();

        // The order 4, 1, 2 is deliberately not sorted, so removal must cope with gaps in the
        // child list and OnDestroy must follow the order of the requests, with each rail before
        // the cell that holds it.
        foreach (var i in new[] { 4, 1, 2 })
        {
            rt.Destroy(cells[i].SceneObject);
        }
        rt.EndFrame();

        Assert.Equal(new[] { "cell0", "cell3", "cell5" }, board.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new[] { "rail4.OnDestroy", "cell4.OnDestroy", "rail1.OnDestroy", "cell1.OnDestroy", "rail2.OnDestroy", "cell2.OnDestroy" },
            log.Where(l => l.EndsWith("OnDestroy", StringComparison.Ordinal)));
        foreach (var i in new[] { 1, 2, 4 })
        {
            var gone = cells[i].SceneObject;
            // A destroyed cell is detached from the board but keeps its world position. Cell 4 had
            // local x = 4 and must now read 14, not fall back to 4.
            Assert.Null(gone.Transform.Parent);
            Assert.Equal(new System.Numerics.Vector3(10 + i, 0, 0), gone.Transform.Position);
            Assert.DoesNotContain(gone, rt.Objects);
            Assert.Empty(gone.Transform.Children);
            Assert.True(rails[i].SceneObject.IsDestroyed);
            Assert.DoesNotContain(rails[i].SceneObject, rt.Objects);
        }
        // The board plus three remaining cells, each with one rail, makes seven objects.
        Assert.Equal(1 + 3 * 2, rt.Objects.Count);

        // Immediate destruction needs no EndFrame: the whole tree is gone when the call returns.
        // Cell 3 still keeps its world position, 10 + 3.
        rt.DestroyImmediate(board.SceneObject);
        Assert.Empty(rt.Objects);
        Assert.Null(rt.FindObjectOfType<Probe>());
        Assert.Equal(new System.Numerics.Vector3(13, 0, 0), cells[3].Transform.Position);
    }

    /// <summary>
    /// Removes a from inside its own FixedUpdate, while the engine is walking the components,
    /// either directly or by loading a scene. A removal that shifted the list under the loop would
    /// make b lose its turn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_an_object_at_once_mid_frame_skips_no_other_component(bool byScene)
    {
        var rt = new Runtime();
        var log = new List<string>();
        rt.Scenes.Register("next", _ => { });
        var a = Kit.Spawn(rt, log, "a");
        var b = Kit.Spawn(rt, log, "b");
        var c = Kit.Spawn(rt, log, "c");
        // Keeps b and c through the scene load, so a is the only one to go in both variants.
        rt.DontDestroyOnLoad(b.SceneObject);
        rt.DontDestroyOnLoad(c.SceneObject);
        rt.Step(0f);
        a.OnFixed = p =>
        {
            if (byScene)
            {
                rt.Scenes.LoadSceneNow("next");
            }
            else
            {
                rt.DestroyImmediate(p.SceneObject);
            }
        };

        rt.Step(0.02f);

        Assert.Equal((1, 1), (b.FixedUpdates, c.FixedUpdates));
        // Two updates each: one from the empty frame above and one from the frame in which a was
        // removed. The single fixed step is from the latter.
        Assert.Equal((2, 2), (b.Updates, c.Updates));
        Assert.Equal(1, a.Destroys);
    }

    [Fact]
    public void An_object_built_during_an_awake_awakes_once_after_its_own_builder_and_starts_in_awake_order()
    {
        var rt = new Runtime();
        var log = new List<string>();
        // Logs when its factory is finished, so the log can show that inner awakes after its own
        // builder even though the call comes from within another object's Awake.
        var inner = new Template("inner", r =>
        {
            var obj = new SceneObject(r, "inner");
            obj.Attach(new Probe(log, "inner"));
            log.Add("inner.built");
            return obj;
        });
        // Filled in by the builder below. Outer's Awake may use it without a null check because it
        // runs only after that builder has returned.
        Probe? hidden = null;
        rt.Build(() =>
        {
            var outer = new SceneObject(rt, "outer").Attach(new Probe(log, "outer"));
            outer.OnAwake = _ =>
            {
                inner.Instantiate();
                hidden!.SceneObject.SetActive(true);
            };
            var h = new SceneObject(rt, "hidden");
            // Hidden is switched off before its probe is attached, so it is added second but
            // awakes last. That gives adding order and awaking order different results to tell
            // apart.
            h.SetActive(false);
            hidden = h.Attach(new Probe(log, "hidden"));
            return outer;
        });
        rt.Step(0.01f);

        // Frames run in the order the components were added; starts in the order they awoke.
        Assert.Equal(new[]
        {
            "outer.Awake", "inner.built", "inner.Awake", "hidden.Awake",
            "outer.Start", "inner.Start", "hidden.Start",
            "outer.Update", "hidden.Update", "inner.Update",
        }, log);
    }

    /// <summary>The order of one frame, written down as the engine runs it.</summary>
    [Fact]
    public void One_frame_runs_in_a_fixed_order()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var a = Kit.Spawn(rt, log, "a");
        a.SceneObject.Tag = "A";
        a.AddComponent<SphereCollider>().ReportsContacts = true;
        var b = Kit.Spawn(rt, log, "b");
        b.SceneObject.Tag = "B";
        b.AddComponent<SphereCollider>().ReportsContacts = true;
        b.Transform.Position = new Vector3(5, 0, 0);
        // The two spheres start 5 apart, and b moves onto a inside the physics step. The contact
        // can therefore be logged only if touching is tested after the FixedUpdate calls.
        b.OnFixed = p => p.Transform.Position = Vector3.Zero;
        a.OnStart = p =>
        {
            p.StartRoutine(Mark(log));
            // The tween lasts 0.01 s, less than one 0.02 s frame, yet its end is expected in the
            // second frame: begun during a frame, it does not finish in that same frame.
            rt.Tweens.MoveTo(p.Transform, Vector3.One, 0.01f, () => log.Add("a.TweenDone"));
        };
        b.OnUpdate = p =>
        {
            // Asks for destruction in the second frame, so that b.OnDestroy can be seen as the
            // last entry of that frame.
            if (p.Updates == 2)
            {
                rt.Destroy(p.SceneObject);
            }
        };
        log.Clear();

        rt.Step(0.02f);
        Assert.Equal(new[]
        {
            "a.Start", "a.routine.begin", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate", "a.Contact(B)", "b.Contact(A)",
            "a.Update", "b.Update",
        }, log);
        log.Clear();

        rt.Tick(0.02f);
        // Pausing between Tick and EndFrame shows that the pause is heard at once, and that
        // end-of-frame routines and destruction still run while paused.
        rt.SetPaused(true);
        rt.EndFrame();
        Assert.Equal(new[]
        {
            "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update",
            "a.routine.frame",
            "a.TweenDone",
            "a.Pause(True)", "b.Pause(True)",
            "a.routine.endOfFrame",
            "b.OnDestroy",
        }, log);
    }

    /// <summary>
    /// Logs one entry in each of three phases: at the start call, at the next frame's routine pass
    /// and at that frame's end.
    /// </summary>
    private static IEnumerator Mark(List<string> log)
    {
        log.Add("a.routine.begin");
        yield return null;
        log.Add("a.routine.frame");
        yield return WaitEndOfFrame.Instance;
        log.Add("a.routine.endOfFrame");
    }
}
