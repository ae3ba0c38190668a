/*
 * Runs Lua-backed views through show, hide, release, engine quit and input events, and checks what
 * the script and the C# side each saw. A test registers a Lua module and a template object with
 * named children, starts the Lua views, and only then opens the view by name. Results are read
 * from the space-separated log the scripts write to the global viewlog, from the view and its
 * trigger components, and from the ObjProcessor id tables. Children are reached through goToLua,
 * by the position in which they were listed for the template.
 */
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.Script.Host;

public sealed class LuaViewTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each theory row too gets its own
    /// world, and the logs and view state kept in it start fresh.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Lua);

    /// <summary>
    /// The cast fails the test at once if the name opens a view of another kind. A null result
    /// passes it and only shows at the first use.
    /// </summary>
    private LuaView OpenView(string name, object? data = null) => (LuaView)_world.Lua.ViewsStarted.Open(name, data)!;

    /// <summary>
    /// The order of the names matters to callers: StartProbe("a_b", "ab") makes goToLua[0] the
    /// object a_b and goToLua[1] the object ab. Module and template are registered before the views
    /// start, so Open finds both.
    /// </summary>
    private void StartProbe(params string[] children)
    {
        _world.Lua.LuaModule("Probe", LuaViewHelpers.ProbeModule);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("A", "Probe", children: children));
        _world.Lua.StartLuaViews();
    }

    /// <summary>
    /// Each string is both the case name in the test report and the key of the switch below, so a
    /// row and its case label must be changed together. A row without a matching case ends in the
    /// throwing default.
    /// </summary>
    [Theory]
    [InlineData("init sees its environment but no InitData")]
    [InlineData("the second show runs no init and sets InitData anew")]
    [InlineData("show, hide, show")]
    [InlineData("a sub-view writes no log line and has open time 0")]
    [InlineData("a_b against ab")]
    [InlineData("OnClick twice on one object")]
    [InlineData("release clears the triggers")]
    [InlineData("release then show makes a new instance")]
    [InlineData("a toggle bound twice")]
    public void LifeCycleAndBindingEdgeCases(string edgeCase)
    {
        switch (edgeCase)
        {
            case "init sees its environment but no InitData":
            {
                StartProbe("btn_ok");
                OpenView("A", "hello");
                // The last field of the init entry is nil although Open was already given "hello";
                // the data first turns up in the show entry.
                Assert.Equal("init:userdata:number:true:table:table:nil show:hello", _world.Lua.ViewLog);
                break;
            }
            case "the second show runs no init and sets InitData anew":
            {
                StartProbe();
                LuaView view = OpenView("A", "first");
                _world.Lua.ViewsStarted.Close("A");
                OpenView("A", "second");
                Assert.Equal("init:userdata:number:true:table:table:nil show:first hide show:second", _world.Lua.ViewLog);
                // Closing hides the view and keeps it, which is why the log has two shows but a
                // single init.
                Assert.Same(view, _world.Lua.ViewsStarted.GetView("A"));
                break;
            }
            case "show, hide, show":
            {
                StartProbe();
                LuaView view = OpenView("A");
                _world.Host.StepSeconds(3.2);
                // Open time counts whole seconds: 3.2 gives 3. The 7.5 that gives 7 in the clock
                // test further down shows that the fraction is cut off, not rounded.
                Assert.Equal(3, view.GetOpenTime());
                _world.Lua.ViewsStarted.Close("A");
                _world.Host.StepSeconds(5);
                Assert.Equal(3, view.GetOpenTime()); // the shown period, not the time since
                OpenView("A");
                // A new show restarts the count, so neither the earlier 3 seconds nor the 5 hidden
                // ones carry over.
                Assert.Equal(0, view.GetOpenTime());
                Assert.Equal("init:userdata:number:true:table:table:nil show:nil hide show:nil", _world.Lua.ViewLog);
                Assert.Equal(2, _world.Lua.ViewInfo.Count(l => l.Contains("A view show", StringComparison.Ordinal)));
                break;
            }
            case "a sub-view writes no log line and has open time 0":
            {
                StartProbe();
                // Load hands over the view without going through the manager's Open, so isTemplate
                // can be set before the first show.
                LuaView view = _world.Lua.ViewsStarted.Load("A") is LuaView v ? v : throw new InvalidOperationException();
                view.isTemplate = true;
                view.Open(null);
                _world.Host.StepSeconds(2);
                // Two seconds have been stepped while the view is shown; without isTemplate the
                // result would be 2.
                Assert.Equal(0, view.GetOpenTime());
                view.OnHide();
                view.OnStashSave();
                // The text "A view" is common to the show and the hide line, so this one check
                // rules out both.
                Assert.DoesNotContain(_world.Lua.ViewInfo, l => l.Contains("A view", StringComparison.Ordinal));
                Assert.Equal(0, view.GetOpenTime());
                break;
            }
            case "a_b against ab":
            {
                StartProbe("a_b", "ab");
                LuaView view = OpenView("A");
                // Both names reduce to the key "ab" once the underscore is dropped, and the child
                // listed later takes it. Index 1 is therefore the object whose id is expected.
                SceneObject later = view.goToLua[1]!;
                LuaTable env = view.Instance!.runLuaTable!;
                using var ids = env.Get<LuaTable>("GoIDTable");
                Assert.Equal((long)later.InstanceId, Convert.ToInt64(ids.Get<object>("ab")));
                // The name as written in the scene is no key; scripts reach the object only
                // through the reduced form.
                Assert.Null(ids.Get<object?>("a_b"));
                break;
            }
            case "OnClick twice on one object":
            {
                StartProbe("btn");
                LuaView view = OpenView("A");
                SceneObject btn = view.goToLua[0]!;
                var calls = new List<string>();
                view.OnClick(btn, (go, _, u) => calls.Add("first:" + u), 1);
                view.OnClick(btn, (go, _, u) => calls.Add("second:" + u), 2);
                btn.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);
                // The second binding replaces the first together with its user value, so one click
                // gives one entry with u = 2.
                Assert.Equal(["second:2"], calls);
                // The count stays at 1 and, as checked next, the object keeps a single trigger
                // component, so binding again reuses what is there.
                Assert.Equal(1, view.BoundTriggerCount);
                var triggers = new List<ClickEventTrigger>();
                btn.GetComponents(triggers);
                Assert.Single(triggers);
                break;
            }
            case "release clears the triggers":
            {
                // Three bindings on one button end up in two components: click and long press
                // share the ClickEventTrigger, drag has a DragEventTrigger. Binder defines neither
                // show nor release, so the log holds nothing but clicks.
                _world.Lua.LuaModule("Binder", """
                    local M = {}
                    function M.init()
                        This:OnClick(GoTable.btn, function(go, data, u) _G.viewlog[#_G.viewlog + 1] = "clicked:" .. u end, "x")
                        This:OnLongPress(GoTable.btn, function() end, nil)
                        This:OnDrag(GoTable.btn, function() end, nil)
                    end
                    return M
                    """);
                _world.Lua.Template(LuaViewHelpers.LuaViewObject("B", "Binder", children: "btn"));
                _world.Lua.StartLuaViews();
                LuaView view = OpenView("B");
                SceneObject btn = view.goToLua[0]!;
                // The component is fetched before the release so that the very same object can be
                // clicked afterwards.
                ClickEventTrigger click = btn.GetComponent<ClickEventTrigger>()!;
                click.OnPointerClick(null);
                Assert.Equal("clicked:x", _world.Lua.ViewLog);
                view.OnRelease();
                // Release empties the handlers but leaves the component on the button. This second
                // click finds nothing to call, and the log stays at one entry.
                click.OnPointerClick(null);
                Assert.Equal("clicked:x", _world.Lua.ViewLog);
                Assert.Null(click.click);
                Assert.Null(click.longPress);
                Assert.Null(btn.GetComponent<DragEventTrigger>()!.drag);
                Assert.Equal(0, view.BoundTriggerCount);
                break;
            }
            case "release then show makes a new instance":
            {
                StartProbe("btn");
                LuaView view = OpenView("A");
                SceneObject btn = view.goToLua[0]!;
                // Kept so that the old table can be checked once a new instance has taken its
                // place.
                LuaTable? first = view.GetLuaTable();
                Assert.Same(btn, ObjProcessor<SceneObject>.Get(btn.InstanceId));
                _world.Lua.ViewsStarted.Close("A");
                view.OnRelease();
                // Release takes the ids of the children and of the view's own object out of the
                // registry, though the scene objects live on. The next show registers the same
                // objects again, as checked below.
                Assert.Null(ObjProcessor<SceneObject>.Get(btn.InstanceId));
                Assert.Null(ObjProcessor<SceneObject>.Get(view.SceneObject.InstanceId));
                Assert.Null(view.GetLuaTable());
                OpenView("A");
                Assert.NotNull(view.GetLuaTable());
                // The handle to the first table is dead although the view has a live table again,
                // so code must ask GetLuaTable anew after a release.
                Assert.False(first!.IsAlive);
                Assert.Same(btn, ObjProcessor<SceneObject>.Get(btn.InstanceId));
                Assert.Same(view.SceneObject, ObjProcessor<SceneObject>.Get(view.SceneObject.InstanceId));
                // The log is split because entries are separated by spaces. Two init entries show
                // that the release led to a fresh script instance, unlike a plain close and
                // reopen.
                Assert.Equal(2, _world.Lua.ViewLog.Split(' ').Count(s => s.StartsWith("init:", StringComparison.Ordinal)));
                Assert.Contains("release", _world.Lua.ViewLog.Split(' '));
                break;
            }
            case "a toggle bound twice":
            {
                StartProbe("tgl");
                LuaView view = OpenView("A");
                SceneObject tgl = view.goToLua[0]!;
                var toggle = tgl.AddComponent<Toggle>();
                var calls = new List<string>();
                // Stands for a listener that came with the template. Binding from the view
                // displaces it, so "template:True" must not appear in the result.
                toggle.OnValueChanged.AddListener(v => calls.Add("template:" + v));
                view.OnToggleValueChanged(tgl, (go, v, u) => calls.Add("first:" + v), null);
                view.OnToggleValueChanged(tgl, (go, v, u) => calls.Add("second:" + v + ":" + u), "u");
                toggle.IsOn = true;
                // Two bindings leave one listener. Switching the toggle on calls it once with the
                // new value True and the user value "u".
                Assert.Equal(["second:True:u"], calls);
                Assert.Equal(1, toggle.OnValueChanged.ListenerCount);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(edgeCase), edgeCase, null);
        }
    }

    [Fact]
    public void AToggleBoundWithNoHandlerKeepsADoNothingListenerAndAnObjectWithoutToggleIsLeftAlone()
    {
        StartProbe("tgl", "plain");
        LuaView view = OpenView("A");
        var toggle = view.goToLua[0]!.AddComponent<Toggle>();
        bool templateCalled = false;
        toggle.OnValueChanged.AddListener(_ => templateCalled = true);
        // A null handler still clears the listeners that were there, then leaves one that does
        // nothing. Hence the count of 1 below while the template's own listener stays silent.
        view.OnToggleValueChanged(view.goToLua[0]!, null, null);
        // The second child has no Toggle. Binding must neither fail nor add one, and the handler
        // throws so that any call to it would be noticed.
        view.OnToggleValueChanged(view.goToLua[1]!, (_, _, _) => throw new InvalidOperationException(), null);
        toggle.IsOn = true;
        Assert.False(templateCalled);
        Assert.Equal(1, toggle.OnValueChanged.ListenerCount);
        Assert.Null(view.goToLua[1]!.GetComponent<Toggle>());
    }

    [Fact]
    public void ReleaseTakesBackTheToggleListenerItAdded()
    {
        StartProbe("tgl");
        LuaView view = OpenView("A");
        var toggle = view.goToLua[0]!.AddComponent<Toggle>();
        int calls = 0;
        view.OnToggleValueChanged(view.goToLua[0]!, (_, _, _) => calls++, null);
        view.OnRelease();
        toggle.IsOn = true;
        Assert.Equal(0, calls);
        // Binding had left one listener on the toggle; release brings the count to 0, so a later
        // change of the toggle reaches no handler of the released view.
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void AnInitThatRaisesDropsTheInstanceUnregistersItsIdsAndTheNextShowStartsOver()
    {
        StartProbe("btn");
        // Sets a Lua global that the probe's init reads to decide whether to raise.
        _world.Lua.Scripts.luaEnv!.Run("failInit = true");
        Assert.ThrowsAny<Exception>(() => _world.Lua.ViewsStarted.Open("A", "one"));
        // Open raised and returned nothing, so the view is fetched by name. The manager still
        // knows it, while GetOpenView below does not count it as open.
        var view = (LuaView)_world.Lua.ViewsStarted.GetView("A")!;
        SceneObject btn = view.goToLua[0]!;
        Assert.Null(view.GetLuaTable());
        Assert.False(view.active);
        Assert.False(view.available);
        Assert.Null(_world.Lua.ViewsStarted.GetOpenView("A"));
        // The ids were registered for the script before init ran, so a failed init has to take
        // them back as a release would.
        Assert.Null(ObjProcessor<SceneObject>.Get(btn.InstanceId));
        Assert.Null(ObjProcessor<SceneObject>.Get(view.SceneObject.InstanceId));

        _world.Lua.Scripts.luaEnv!.Run("failInit = false");
        _world.Lua.ViewsStarted.Open("A", "two");
        Assert.NotNull(view.GetLuaTable());
        Assert.True(view.available);
        string[] log = _world.Lua.ViewLog.Split(' ');
        // The failed init logged its entry before raising, so it makes one of the two; the other
        // belongs to the second Open, which starts over with a new instance.
        Assert.Equal(2, log.Count(s => s.StartsWith("init:", StringComparison.Ordinal)));
        Assert.Equal("show:two", log[^1]);
        Assert.Same(btn, ObjProcessor<SceneObject>.Get(btn.InstanceId));
    }

    [Fact]
    public void OpenTimeFollowsTheMonotonicClockWhileTheHideLineKeepsTheLocalShowTime()
    {
        StartProbe();
        // Lower bound for the show time that the hide line is expected to print.
        DateTime before = DateTime.Now;
        LuaView view = OpenView("A");
        // Stepped engine time: no wall-clock time passes, so a local-clock measure would say 0.
        _world.Host.StepSeconds(7.5);
        _world.Lua.ViewsStarted.Close("A");
        Assert.Equal(7, view.GetOpenTime());
        string line = _world.Lua.ViewInfo.Single(l => l.Contains("A view hide", StringComparison.Ordinal));
        int dollar = line.IndexOf("open time is $", StringComparison.Ordinal);
        // IndexOf gives -1 when the marker is missing; passing the line as the message shows the
        // actual text on failure.
        Assert.True(dollar >= 0, line);
        // Everything after the marker is parsed as the time, so it must remain the last thing on
        // the hide line, in a form the invariant culture can read.
        DateTime shown = DateTime.Parse(line[(dollar + "open time is $".Length)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The second of margin on either side allows for a printed time without fractions of a
        // second.
        Assert.InRange(shown, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void ReleaseSkipsTriggersWhoseObjectsAreAlreadyDestroyed()
    {
        StartProbe("btn", "other");
        LuaView view = OpenView("A");
        SceneObject btn = view.goToLua[0]!;
        SceneObject other = view.goToLua[1]!;
        view.OnClick(btn, (_, _, _) => { }, null);
        view.OnEnter(other, (_, _, _) => { }, null);
        // DestroyImmediate takes effect at once rather than at the end of the frame, so the
        // release below really meets a binding whose object is gone.
        EngineObject.DestroyImmediate(btn);
        view.OnRelease();
        // The live object was bound after the destroyed one. Its cleared handler shows that the
        // release went on past the dead entry, and the count of 0 that both were dropped.
        Assert.Null(other.GetComponent<MoveEventTrigger>()!.enter);
        Assert.Equal(0, view.BoundTriggerCount);
    }

    [Fact]
    public void HandlersGetTheObjectTheEventDataAndTheUserDataAndUnbindingSwitchesRaysOff()
    {
        StartProbe("btn", "bare");
        LuaView view = OpenView("A");
        SceneObject btn = view.goToLua[0]!;
        var image = btn.GetComponent<Image>()!;
        var seen = new List<object?>();
        // Collects the three arguments in the order they arrive, to be compared as one list:
        // object, event data, user value.
        view.OnDown(btn, (go, data, u) => seen.AddRange([go, data, u]), "user");
        var data = new PointerEventData(null);
        btn.GetComponent<ClickEventTrigger>()!.OnPointerDown(data);
        Assert.Equal([btn, data, "user"], seen);

        // A null handler unbinds: it clears the trigger's handler and also stops the image from
        // catching rays. Binding again turns the rays back on.
        view.OnDown(btn, null, null);
        Assert.False(image.RaycastTarget);
        Assert.Null(btn.GetComponent<ClickEventTrigger>()!.down);
        view.OnDown(btn, (_, _, _) => { }, null);
        Assert.True(image.RaycastTarget);

        // Without a graphic the binding works and no ray target is touched.
        SceneObject bare = new SceneObject("bare2");
        bare.Transform.SetParent(view.SceneObject.Transform);
        view.OnUp(bare, (_, _, _) => seen.Add("up"), null);
        // The object was created without a trigger component, so the one found here was added by
        // the binding.
        bare.GetComponent<ClickEventTrigger>()!.OnPointerUp(null);
        Assert.Equal("up", seen[^1]);
    }

    [Fact]
    public void ScriptsSeeTheClickHooksInOrderWithTheActionCodeReadAtBinding()
    {
        // The hooks are set in bind rather than in init because the test first has to add the
        // action code to the button. Within bind they come before OnClick, so that the binding
        // itself is reported too.
        _world.Lua.LuaModule("Hooks", """
            local M = {}
            function M.init() end
            function M.bind()
                local log = _G.viewlog
                local function name(go) return go == GoTable.btn and "btn" or "?" end
                Ostmere.LuaView.uiSetClickEvent = function(go) log[#log + 1] = "set:" .. name(go) end
                Ostmere.LuaView.uiClickEvent = function(go, view, code) log[#log + 1] = "before:" .. name(go) .. ":" .. view .. ":" .. code end
                Ostmere.LuaView.SelfClickAction.funCB = function(v, go, handler, u)
                    log[#log + 1] = "funCB:" .. tostring(v == This) .. ":" .. name(go) .. ":" .. tostring(handler ~= nil) .. ":" .. tostring(u)
                end
                This:OnClick(GoTable.btn, function(go, data, u) log[#log + 1] = "click:" .. u end, "u1")
            end
            function M.unbind() This:OnClick(GoTable.btn, nil, nil) end
            return M
            """);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("H", "Hooks", children: "btn"));
        _world.Lua.StartLuaViews();
        LuaView view = OpenView("H");
        SceneObject btn = view.goToLua[0]!;
        btn.AddComponent<ClickActionTrigger>().actionCode = 7;
        view.Instance!.Call("bind");
        btn.GetComponent<ClickActionTrigger>()!.actionCode = 9; // read at binding: 7 stays
        btn.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);
        view.Instance!.Call("unbind");
        // Binding logs "set" and then "funCB" with a handler. The click logs "before" with code 7
        // and then the handler's own entry. Unbinding logs only "funCB", with handler false and
        // user value nil, and no "set".
        Assert.Equal("set:btn funCB:true:btn:true:u1 before:btn:H:7 click:u1 funCB:true:btn:false:nil", _world.Lua.ViewLog);
        Assert.False(btn.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void TheProcessorBindsThroughLiveIdsOnlyAndGoTableListsChildrenWithoutIds()
    {
        StartProbe("btn");
        LuaView view = OpenView("A");
        SceneObject btn = view.goToLua[0]!;
        // The list holds the button itself and a null. The null is skipped, which is why the Lua
        // loop further down counts one entry, under the key btn.
        btn.AddComponent<GoTable>().goTables = [btn, null];
        using LuaFunction chunk = _world.Lua.Scripts.luaEnv!.Load("""
            local viewID, goID, view, btn = ...
            local hits = 0
            Ostmere.LuaViewProcessor.OnClick(viewID, 12345, function() hits = hits + 1 end, nil)
            Ostmere.LuaViewProcessor.OnClick(0, goID, function() hits = hits + 1 end, nil)
            local before = Ostmere.ClickEventTrigger.Get(btn).click
            Ostmere.LuaViewProcessor.OnClick(viewID, goID, function(go, data, u) hits = hits + u end, 10)
            Ostmere.ClickEventTrigger.Get(btn):OnPointerClick(nil)
            local t = Ostmere.GoTable.GetTable(btn)
            local count = 0
            for k, v in pairs(t) do count = count + 1 end
            return hits, before == nil, t.btn == btn, count
            """);
        // The arguments fill the chunk's "..." in this order: view id, object id, view, button.
        // Registering returns the ids that the processor looks up.
        object?[] r = chunk.Call(ObjProcessor<LuaView>.RegistInstanceID(view), ObjProcessor<SceneObject>.RegistInstanceID(btn), view, btn)!;
        Assert.Equal(10L, Convert.ToInt64(r[0]));
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(1L, Convert.ToInt64(r[3]));
    }

    [Fact]
    public void ARaisingLuaHandlerIsLoggedWithItsTracebackAndTheNextEventIsStillDispatched()
    {
        // The error is raised inside a named function so that the name "explode" can be looked for
        // in the traceback.
        _world.Lua.LuaModule("Raiser", """
            local M = {}
            local function explode() error("handler broke") end
            function M.init()
                This:OnClick(GoTable.bad, function() explode() end, nil)
                This:OnClick(GoTable.good, function() _G.viewlog[#_G.viewlog + 1] = "good" end, nil)
            end
            return M
            """);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("R", "Raiser", children: ["bad", "good"]));
        _world.Lua.StartLuaViews();
        LuaView view = OpenView("R");
        var logged = new List<(string Message, string Stack)>();
        // Keeps exceptions only, so other log lines cannot disturb the check for a single entry.
        LogMessageHandler capture = (m, s, t) => { if (t == LogType.Exception) logged.Add((m, s)); };
        EngineLog.MessageReceived += capture;
        try
        {
            // The clicks go through the event system instead of calling the trigger directly. The
            // first handler raises, yet Execute returns normally and the second button gets its
            // click.
            ExecuteEvents.Execute(view.goToLua[0], new PointerEventData(null), ExecuteEvents.PointerClickHandler);
            ExecuteEvents.Execute(view.goToLua[1], new PointerEventData(null), ExecuteEvents.PointerClickHandler);
        }
        finally
        {
            // The event is static and outlives the test, so the handler is removed even when the
            // dispatch throws.
            EngineLog.MessageReceived -= capture;
        }
        Assert.Equal("good", _world.Lua.ViewLog);
        (string message, string stack) = Assert.Single(logged);
        Assert.Contains("handler broke", message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", stack, StringComparison.Ordinal);
        Assert.Contains("explode", stack, StringComparison.Ordinal);
    }

    [Fact]
    public void GoFindsTheFirstNamedObjectDepthFirstAndLogsAnEngineErrorWhenThereIsNone()
    {
        StartProbe("Panel");
        LuaView view = OpenView("A");
        var deep = new SceneObject("Label");
        deep.Transform.SetParent(view.goToLua[0]!.Transform);
        var later = new SceneObject("Label");
        // This Label hangs directly under the view, while the other sits one level deeper inside
        // Panel. A search level by level would return this one; depth first enters Panel before it
        // and finds the deeper one.
        later.Transform.SetParent(view.SceneObject.Transform);
        var errors = new List<string>();
        LogMessageHandler capture = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        EngineLog.MessageReceived += capture;
        try
        {
            Assert.Same(deep, view.GO("Label"));
            // The search includes the view's own object, not just what lies below it.
            Assert.Same(view.SceneObject, view.GO(view.SceneObject.Name));
            Assert.Null(view.GO("Missing"));
        }
        finally
        {
            EngineLog.MessageReceived -= capture;
        }
        // Exactly one error, ending in the name that was looked for: the two successful searches
        // logged none.
        Assert.Equal(["[SceneUtils]找不到节点，大概率是用了UIMatchUtil没赋值Missing"], errors);
        Assert.Same(deep, GameUtil.FindBone(view.SceneObject, "Label"));
    }

    [Fact]
    public void QuitDropsTheInstanceWithoutHideOrRelease()
    {
        StartProbe();
        LuaView view = OpenView("A");
        // Drops the init and show entries, so the empty log below speaks only for what happens
        // after the quit.
        _world.Lua.ClearViewLog();
        FrameLoop.Quit();
        // In a running engine these two calls would log "hide" and "release". After the quit they
        // reach no script, and the instance is gone already.
        view.OnHide();
        view.OnRelease();
        Assert.Equal("", _world.Lua.ViewLog);
        Assert.Null(view.GetLuaTable());
    }

    /// <summary>
    /// xUnit calls this after every test case, whether it passed or failed.
    /// </summary>
    public void Dispose() => _world.Dispose();
}
