/*
 * Checks what scripts can reach of the C# side: registered names, hidden members, managers, lists,
 * events, saved data and the errors for a wrong New. Most tests put a Main function through Run
 * and compare the printed lines, so an unexpected line fails them as surely as a missing one. The
 * last test needs no script host: it opens a bare LuaVM, registers the types and walks their
 * signatures with SignatureTypes, Invoked and Unregistered to find types that scripts would be
 * handed without a registration.
 */
using System.Reflection;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora.Tests.Script;

public sealed class ScriptRegistrationTests
{
    /// <summary>
    /// Boots a host on the given Main.lua text and steps it; with the default of 0 frames only
    /// start-up has run on return. The caller owns the result and must dispose it.
    /// </summary>
    private static ScriptHost Run(string main, int frames = 0, bool launch = false)
    {
        var fx = new ScriptHost(launch: launch);
        fx.Packaged("Main.lua", main);
        fx.Start();
        fx.Step(frames);
        return fx;
    }

    /// <summary>
    /// The script walks each dotted name down from _G. Once a part is missing, t stays nil, so the
    /// rest of the path is not indexed and the full name is printed. Since the expected list holds
    /// only the two pcall results, a "missing" or "visible" line makes the test fail.
    /// </summary>
    [Fact]
    public void Every_registered_name_resolves_hidden_members_stay_out_and_the_log_takes_format_arguments()
    {
        using var fx = Run("""
            local names = {
              "LuaAnimationEvent", "DebugLog", "SaveDataHelper", "ESaveType", "EventManager", "EConnectionType", "ProtocolType",
              "KeepAliveNetwork", "LuaNetWorkProxy", "LuaEventID", "EConnectionStatus",
              "EventManager.EventDelegate", "EventManager.NetEventDelegate", "eSimpleEventID", "LogLevel",
              "GameEvent", "NetWorkRspEvent",
              "Velmora.ResourcesManager", "Velmora.GameMain", "Velmora.TimerManager", "Velmora.MonoSingleton_GameMain",
              "Velmora.MonoSingleton_ChatRecordManager", "Velmora.Timer.OnTimeUpHandler", "Velmora.Timer.OnTimeUpWithParamHandler",
              "Velmora.MonoSingleton_FUI", "Framework.UI.FUI", "Framework.UI.UIRoot", "Framework.UI.AutoBinding",
              "Framework.UI.UIPanel", "Framework.UI.MonoUI", "Framework.UA.UAComponent", "Framework.UA.UAFinishCallback",
              "Template", "Camera", "Color", "UIBehaviour", "RectTransform", "Canvas", "CanvasGroup", "Graphic", "Image",
              "RawImage", "Label", "Selectable", "Button", "InputField", "Toggle", "ToggleGroup", "Slider", "ScrollRect",
              "UIEvent", "UIEvent_string", "UIEvent_bool", "UIEvent_float", "UIEvent_Vector2", "TextAnchor", "FontStyle",
              "LineType", "SliderDirection", "ScrollMovement", "System.Action_float", "System.Action_Vector2",
              "Chat.ChatRecordPage", "Chat.ChatMessageRecord", "Chat.ChatRecordManager", "System.Collections.Generic.List_ChatMessageRecord",
              "SceneObject", "Component", "Transform", "Time", "Input", "Screen", "ScreenOrientation", "Preferences",
              "PackagedAssets", "Asset", "TextAsset", "AssetRequest", "Scenes", "SceneInfo", "Application", "Vector2",
              "Vector3", "Quaternion", "Animator", "AnimationClip",
              "System.Action", "System.Action_int", "System.Action_SceneObject", "System.Action_Transform",
              "System.Action_object_string_int", "System.Action_AssetRequest", "Velmora.WebSocketClient", "Velmora.WebSocketEvent",
            }
            function Main()
              for _, name in ipairs(names) do
                local t = _G
                for part in name:gmatch("[^.]+") do t = t and t[part] end
                if t == nil then print("missing " .. name) end
              end
              for _, hidden in ipairs({ "LuaManager", "LuaConst", "LuaBehaviour", "LuaRoutineBridge" }) do
                if _G[hidden] ~= nil then print("visible " .. hidden) end
              end
              local root = Velmora.GameMain.Instance
              print(pcall(function() return root.ReduceResolution end))
              print(pcall(function() return EventManager.instance.CallLuaFunctions end))
              DebugLog.Info("info {0} {1}", 1, "x")
              DebugLog.Warning("plain")
            end
            """);

        // The placeholders are filled from the Lua arguments, and the number 1 appears as 1,
        // without a decimal part.
        Assert.True(fx.Logged(LogKind.Info, "info 1 x"));
        Assert.True(fx.Logged(LogKind.Warning, "plain"));

        // The 31 and 32 are lines of the script text, so a new line in the table of names moves
        // both.
        Assert.Equal(
        [
            "false\tMain.lua:31: no member 'ReduceResolution' in GameMain",
            "false\tMain.lua:32: no member 'CallLuaFunctions' in EventManager",
        ], fx.Printed);
    }

    /// <summary>
    /// Covers calls whose C# form depends on the Lua arguments. For the two AddTimer calls, the
    /// callback with two parameters gets its argument "y", while the one with a single parameter
    /// runs as the plain form although "z" was passed. RemoveTimerSafely(0) leaves 0 and removes
    /// none of the timers added before it, as they all fire later.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_timers_the_event_hub_saved_data_and_the_log_level()
    {
        using var fx = Run("""
            function Main()
              local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
              local fired = 0
              local seq = timers:AddFramer(1, 2, function(s) fired = fired + 1 print("framer " .. s .. " " .. fired) end)
              timers:AddFramer(0, 1, function(s, arg) print("with arg " .. arg) end, "x")
              -- Two forms differ only in the callback type: the function's parameters pick one.
              timers:AddTimer(0, 1, function(s, arg) print("timer arg " .. arg) end, "y")
              timers:AddTimer(0, 1, function(s) print("timer plain") end, "z")
              local left = timers:RemoveTimerSafely(0)
              print("safely " .. left)

              local hub = EventManager.instance
              hub:RegisterLuaEventHandler(LuaEventID.OnAppPause, function(paused) print("pause " .. tostring(paused)) end)
              hub:AddListener(eSimpleEventID.GameStart, function(e) print("simple " .. tostring(e.EventID)) end)
              hub:Raise(eSimpleEventID.GameStart)
              hub:Raise(LuaEventID.OnAppPause)

              SaveDataHelper.SetString("k", "secret", ESaveType.FileStream)
              print("saved " .. SaveDataHelper.GetString("k", "", ESaveType.FileStream) .. " " .. tostring(SaveDataHelper.HasKey("k", ESaveType.FileStream)))
              print("count " .. SaveDataHelper.GetInt("n"))
              DebugLog.Level = LogLevel.Warning
              print("level " .. tostring(DebugLog.Level))
            end
            """, launch: true);
        fx.Step(3);
        // Raises the same pause event as the script did, now from the engine and with a value: the
        // script's Raise passed none, so that handler call printed nil and this one prints true.
        fx.Host.World.SetPaused(true);

        // The first six lines come from Main itself, before a frame has run; GetInt gives 0 for
        // the key that was not set. The timers follow in the order they were added, and the
        // framer, asked for two runs, fires its second one after the others.
        Assert.Equal(
        [
            "safely 0", "simple GameStart", "pause nil", "saved secret true", "count 0", "level Warning",
            "framer 1 1", "with arg x", "timer arg y", "timer plain", "framer 1 2", "pause true",
        ], fx.Printed);
    }

    /// <summary>
    /// The table goes to JSON text and back through cjson, so nested arrays and booleans have to
    /// survive. The looping table raises an error that pcall catches, and the empty brackets show
    /// that nothing was stored under its key.
    /// </summary>
    [Fact]
    public void A_script_table_saved_as_json_reads_back_as_the_same_table_and_a_cycle_is_refused()
    {
        using var fx = Run("""
            local cjson = require("cjson")
            function Main()
              SaveDataHelper.SetJson("profile", { name = "Ann", level = 3, tags = { "a", "b" }, vip = true })
              local back = cjson.decode(SaveDataHelper.GetJson("profile"))
              print(back.name .. " " .. back.level .. " " .. back.tags[2] .. " " .. tostring(back.vip))
              local loop = {}
              loop.self = loop
              local ok, err = pcall(SaveDataHelper.SetJson, "loop", loop)
              print(tostring(ok) .. " " .. tostring(err):match("excessive nesting") .. " [" .. SaveDataHelper.GetJson("loop") .. "]")
            end
            """);

        Assert.Equal(["Ann 3 b true", "false excessive nesting []"], fx.Printed);
    }

    /// <summary>
    /// User 7 writes to 9 and gets an answer, then Clear and a second Init(7) force the page to
    /// come from what was stored. Clear must therefore not delete the saved records, or the page
    /// would be empty.
    /// </summary>
    [Fact]
    public void A_chat_history_round_trip_through_the_script_visible_classes()
    {
        using var fx = Run("""
            function Main()
              local chat = Chat.ChatRecordManager.Instance
              chat:Init(7)
              print(chat.table_name)
              local sent = chat:InsertChatMessageRecord(7, 9, 1000, "hello", 0, 1, nil)
              chat:InsertChatMessageRecord(9, 7, 1001, "hi back", 0, 1, "d2")
              print(sent.ContentRtf, sent.SpeakerID, sent.OccureTime)
              print(chat:UpdateRead(9, "d2", 1))
              chat:Clear()
              chat:Init(7)
              local page = chat:GetChatRecordPage(9, 1)
              print(page.PageIndex, page.TotalCount, page.RecordList.Count)
              page.RecordList:ForEach(function(r) print(r.ContentRtf, r.IsRead, r.MD5 ~= "") end)
              local made = Chat.ChatMessageRecord.New()
              made.ContentRtf = "local"
              print(made.ContentRtf, Chat.ChatRecordPage.New().PageIndex)
              print(Velmora.MonoSingleton_ChatRecordManager.IsApplicationQuit)
            end
            """);
        // Page 1 lists the newest record first. Only "hi back" is marked read, as UpdateRead named
        // its "d2". The record inserted with nil for that argument still has a non-empty MD5, so
        // it is given one on insertion.
        Assert.Equal(
        [
            "ChatMessageRecord_7", "hello\t7\t1000", "true",
            "1\t2\t2", "hi back\t1\ttrue", "hello\t0\ttrue", "local\t0", "false",
        ], fx.Printed);
    }

    [Fact]
    public void Scripts_index_host_lists_and_arrays_subscribe_to_host_events_and_save_tables_as_json()
    {
        using var fx = new ScriptHost();
        // The devices are set before Start because Main already reads them.
        fx.Host.World.Audio.Microphone = new ScriptedMicrophone("front", "back");
        fx.Packaged("Main.lua", """
            local cjson = require("cjson")
            lowMemory = 0
            function onLowMemory() lowMemory = lowMemory + 1 end
            function Main()
              local chat = Chat.ChatRecordManager.Instance
              chat:Init(7)
              chat:InsertChatMessageRecord(7, 9, 1000, "one", 0, 1, nil)
              chat:InsertChatMessageRecord(9, 7, 1001, "two", 0, 1, "d2")
              local records = chat:GetChatRecordPage(9, 1).RecordList
              print(records.Count, records[0].ContentRtf, records[1].ContentRtf)
              records[0] = records[1]
              print(records[0].ContentRtf, select(2, pcall(function() return records[2] end)):match("position 2 is out of range"))
              local devices = Microphone.Devices
              print(devices.Length, devices[0], devices[1])
              Application.LowMemory:Add(onLowMemory)
              local hub = EventManager.instance
              hub:RegisterLuaEventHandler(LuaEventID.HttpRequestsEnd, onLowMemory)
              local found, handlers = hub:GetEventHandler(LuaEventID.HttpRequestsEnd)
              print(found, handlers.Count, handlers[0] == onLowMemory)
              SaveDataHelper.SetJson("profile", { name = "Ann", tags = { "a", "b" }, level = 3 })
              local back = cjson.decode(SaveDataHelper.GetJson("profile"))
              print(back.name, back.tags[2], back.level)
            end
            function Done()
              Application.LowMemory:Remove(onLowMemory)
              print(lowMemory)
            end
            """);
        fx.Start();
        // Raised twice, with the handler removed in between by Done. The second Done removes a
        // handler that is no longer there, which must not raise.
        fx.Host.World.RaiseLowMemory();
        fx.Manager.CallFunction("Done");
        fx.Host.World.RaiseLowMemory();
        fx.Manager.CallFunction("Done");

        // Indexes on host lists and arrays start at 0, unlike Lua tables: records[1] is the second
        // item and records[2] is past the end of two. Writing records[0] changes the list itself,
        // so "two" is read back. The closing pair of 1s shows that Remove found the same Lua
        // function that Add was given.
        Assert.Equal(
        [
            "2\tone\ttwo", "two\tposition 2 is out of range", "2\tfront\tback", "true\t1\ttrue",
            "Ann\tb\t3", "1", "1",
        ], fx.Printed);
    }

    /// <summary>
    /// The four refused calls go through pcall, so the loop reaches them all. EventManager shows
    /// the other side: it has a shared instance, yet New is allowed and gives a different object.
    /// </summary>
    [Fact]
    public void New_on_a_singleton_or_a_component_says_what_to_use_and_other_classes_still_make_objects()
    {
        using var fx = Run("""
            function Main()
              for _, make in ipairs({
                function() return Velmora.AudioManager.New() end,
                function() return PerformanceCascader.New():GetLevel() end,
                function() return Velmora.GameMain.New() end,
                function() return Button.New() end,
              }) do
                print(pcall(make))
              end
              local hub = EventManager.New()
              print(hub ~= EventManager.instance, Velmora.TimerManager.New() ~= nil, PerformanceCascader.Instance:GetLevel() >= 0)
            end
            """);

        // The messages start with the class name and not with a script position, and they name the
        // member to use in place of New.
        Assert.Equal(
        [
            "false\tAudioManager is a component singleton: use AudioManager.Instance, not AudioManager.New",
            "false\tPerformanceCascader is a singleton: use PerformanceCascader.Instance, not PerformanceCascader.New",
            "false\tGameMain is a component singleton: use GameMain.Instance, not GameMain.New",
            "false\tButton is a component: add it to a scene object with AddComponent(typeof(Button)), not Button.New",
            "true\ttrue\ttrue",
        ], fx.Printed);
    }

    /// <summary>
    /// Every type the API reference names in a signature of the system's and the engine's own members
    /// (parameters, results, properties, fields, event and callback arguments) is registered, so
    /// scripts reach its members and values and the reference has an entry for it. Script values,
    /// callbacks (a function is passed; their argument types are walked) and the class library's own
    /// types and collections (their item types are walked) need no entry.
    /// </summary>
    [Fact]
    public void Every_type_the_scripts_are_handed_is_registered_and_reachable()
    {
        using var vm = new LuaVM();
        LuaRegistry.Register(vm.Binding);
        var registered = vm.Binding.Registrations.Select(r => r.Type).ToHashSet();
        // A sorted set lists a type once per member however often its signature repeats it, and
        // keeps the failure text in a stable order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);

        // Opaque registrations are left out of the walk, but they are still in the registered set,
        // so a signature may name them.
        foreach (var registration in vm.Binding.Registrations.Where(r => !r.IsOpaque))
        {
            foreach (var (member, type) in SignatureTypes(registration.Type))
            {
                // The empty set is a fresh record of visited types for each signature type;
                // sharing one would report a missing type only for the first member that uses it.
                foreach (var unregistered in Unregistered(type, registered, []))
                {
                    missing.Add($"{LuaBinding.ScriptName(unregistered)} (in {registration.ScriptPath}.{member})");
                }
            }
        }

        Assert.True(missing.Count == 0, "used in signatures but not registered:\n" + string.Join("\n", missing));
        // And every registered name reaches its class, enum or adapter in a script.
        foreach (var registration in vm.Binding.Registrations.ToArray())
        {
            string path = registration.ScriptPath;
            // A delegate's name holds an adapter function, so its Lua type is checked; any other
            // name goes through typeof, which gives back the C# type. With pcall, select(2, ...)
            // yields either that type or the error text, and the text fails the comparison below.
            object? found = vm.DoString(registration.IsDelegate ? $"return type({path})" : $"return select(2, pcall(typeof, {path}))")[0];
            Assert.True(found is "function" || Equals(found, registration.Type), $"{path} does not reach {registration.Type} in scripts");
        }
    }

    /// <summary>
    /// Goes by assembly and not by namespace, so a type in a namespace such as Framework.UI counts
    /// as the project's own when its assembly's name starts with Velmora.
    /// </summary>
    private static bool IsProjectType(Type type) => type.Assembly.GetName().Name!.StartsWith("Velmora", StringComparison.Ordinal);

    /// <summary>The types in the signatures of a registered type's own members (the class library's members are its own affair).</summary>
    private static IEnumerable<(string Member, Type Type)> SignatureTypes(Type type)
    {
        // A delegate has no members of interest to scripts, only what its callback receives and
        // returns, so it is reported under a made-up member name.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Invoked(type).Select(t => ("(callback)", t));
        }
        var members = BoundMembers.Of(type);
        // Pairs a member with one type at a time: a method with two parameters gives three pairs,
        // the last for its return type. Constructors have only parameters, and an event counts
        // through the arguments and result of its handler.
        IEnumerable<(MemberInfo Member, Type Type)> all =
        [
            .. members.Methods.SelectMany(m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType).Select(t => ((MemberInfo)m, t))),
            .. members.Constructors.SelectMany(c => c.GetParameters().Select(p => ((MemberInfo)c, p.ParameterType))),
            .. members.Properties.Select(p => ((MemberInfo)p, p.PropertyType)),
            .. members.Fields.Select(f => ((MemberInfo)f, f.FieldType)),
            .. members.Events.SelectMany(e => Invoked(e.EventHandlerType!).Select(t => ((MemberInfo)e, t))),
        ];
        // Filtering by the declaring type drops inherited library members. A registered List of
        // records thus adds nothing here, since its methods are declared by the class library.
        return all.Where(m => m.Member.DeclaringType is { } declaring && IsProjectType(declaring)).Select(m => (m.Member.Name, m.Type));
    }

    /// <summary>
    /// The parameter types followed by the return type, read from the Invoke method that delegate
    /// types have; an Action of int gives int and void.
    /// </summary>
    private static IEnumerable<Type> Invoked(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        return invoke.GetParameters().Select(p => p.ParameterType).Append(invoke.ReturnType);
    }

    /// <summary>
    /// Gives the types behind one signature type that still need a registration, or nothing. The
    /// seen set stops a delegate or generic type that leads back to itself from recursing for ever.
    /// Since the walk is lazy and fills that set as it goes, enumerate a result only once: a second
    /// pass would find nested types already seen.
    /// </summary>
    private static IEnumerable<Type> Unregistered(Type type, HashSet<Type> registered, HashSet<Type> seen)
    {
        // Peels off layers until a plain type is left: an out parameter holding an array of
        // records becomes the array, then the record.
        while (type.IsByRef || type.IsArray)
        {
            type = type.GetElementType()!;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        // The registered test comes first, so a registered delegate ends the search here; its
        // arguments are walked under its own registration unless that is opaque. Void has to be
        // excluded because Invoked and SignatureTypes pass on return types as well.
        if (registered.Contains(type) || !seen.Add(type) || type.IsPrimitive || type == typeof(void)
            || type == typeof(string) || type == typeof(object) || type.Namespace == "Velmora.Lua")
        {
            return [];
        }
        // An unregistered delegate is not itself reported, as a script passes a function for it;
        // only the types that function would meet are followed.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Invoked(type).SelectMany(t => Unregistered(t, registered, seen));
        }
        // A value of the class library arrives as a copy, of use only with its members; its objects
        // are handles that scripts pass back.
        if (IsProjectType(type) || (type.IsValueType && !type.IsGenericType))
        {
            return [type];
        }
        // What is left comes from the class library. A constructed generic is judged by its
        // arguments, so a list of an unregistered project type reports that type and a list of
        // strings reports nothing; a plain library class ends the search.
        return type.IsConstructedGenericType ? type.GetGenericArguments().SelectMany(t => Unregistered(t, registered, seen)) : [];
    }
}
