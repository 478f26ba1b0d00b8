/*
 * Fills one LuaBinding with the host types that scripts can name. Register is the entry point: it
 * passes the same binding through seven private methods in a fixed sequence, and RegisterUI passes
 * it on to RegisterLists. The class keeps no state, so the binding holds the whole result. Each
 * entry is made now (RegisterType), deferred (RegisterTypeOnFirstUse) or a callback adapter
 * (RegisterDelegateType). The optional text argument is the module scripts find the type under; it
 * is chosen here by hand and need not match the C# namespace.
 */
using System.Numerics;
using Chat;
using Framework.Pool;
using Framework.UA;
using Framework.UI;
using Velmora.Engine;
using Velmora.Lua;
using Velmora.Sdk.Voice;

namespace Velmora;

/// <summary>
/// Every host class, enum and delegate type the scripts see, by module, in registration order. New
/// script-visible classes are added here, in their module's method. Engine types are registered on
/// first use, so a script pays only for what it reads.
/// </summary>
internal static class LuaRegistry
{
    /// <summary>
    /// The binding must not be null, since the first helper calls straight into it. Nothing is
    /// caught here, so an exception in one helper leaves the binding with only the entries made
    /// before it.
    /// </summary>
    public static void Register(LuaBinding binding)
    {
        RegisterGlobal(binding);
        RegisterVelmora(binding);
        RegisterChat(binding);
        RegisterUI(binding);
        RegisterEngine(binding);
        RegisterToolkit(binding);
        // Runs last, when RegisterVelmora and RegisterEngine have already named argument types of
        // these callbacks, such as WebHttpResponse and SceneObject.
        RegisterSystem(binding);
    }

    /// <summary>
    /// The types here are passed without a module name, whatever their C# namespace:
    /// LuaTransformUtils is declared in Velmora, yet gets none. Moving a type from here to
    /// RegisterVelmora would therefore change the name scripts must use for it.
    /// </summary>
    private static void RegisterGlobal(LuaBinding b)
    {
        b.RegisterType(typeof(LuaAnimationEvent));
        // KeyBoardHeight is the one public member of this class without the LuaHidden mark; the
        // variable name and the settable height both carry it.
        b.RegisterType(typeof(LuaTransformUtils));
        b.RegisterType(typeof(DebugLog));
        b.RegisterType(typeof(SaveDataHelper));
        b.RegisterType(typeof(ESaveType));
        b.RegisterType(typeof(EventManager));
        b.RegisterType(typeof(EConnectionType));
        b.RegisterType(typeof(ProtocolType));
        b.RegisterType(typeof(KeepAliveNetwork));
        b.RegisterType(typeof(LuaNetWorkProxy));
        b.RegisterType(typeof(LuaEventID));
        b.RegisterType(typeof(EConnectionStatus));
        b.RegisterType(typeof(LuaHttpUtils));
        b.RegisterType(typeof(WebHttpRequest));
        b.RegisterType(typeof(AvatarDressInfo));
        b.RegisterType(typeof(AvatarNodeType));
        b.RegisterType(typeof(LuaUtils));
        b.RegisterType(typeof(VoiceSysMgr));
        b.RegisterType(typeof(PerformanceCascader));
        b.RegisterType(typeof(GlobalRenderUtils));
        // The type is a closed generic, whose reflection name carries an arity suffix
        // (EventDelegate`1), so the plain name is given as a third argument. NetEventDelegate
        // below is not generic and passes none. The module is EventManager because both delegates
        // are nested in that class.
        b.RegisterDelegateType(typeof(EventManager.EventDelegate<GameEvent>), "EventManager", "EventDelegate");
        b.RegisterDelegateType(typeof(EventManager.NetEventDelegate), "EventManager");
        // Types that the members above take or hand out.
        b.RegisterTypeOnFirstUse(typeof(eSimpleEventID));
        b.RegisterTypeOnFirstUse(typeof(LogLevel));
        b.RegisterTypeOnFirstUse(typeof(GameEvent));
        b.RegisterTypeOnFirstUse(typeof(NetWorkRspEvent));
        // The ping panel, for scripts that open it as a developer tool.
        b.RegisterTypeOnFirstUse(typeof(PingGUI));
    }

    private static void RegisterVelmora(LuaBinding b)
    {
        b.RegisterType(typeof(ResourcesManager), "Velmora");
        b.RegisterType(typeof(GameMain), "Velmora");
        b.RegisterType(typeof(TimerManager), "Velmora");
        // Each closed MonoSingleton is a separate runtime type with its own static members, so
        // each manager reached through one needs its own entry besides that of the manager class.
        // The two can sit in different modules: this one is under Velmora, while ChatRecordManager
        // itself goes under Chat, and only later, in RegisterChat.
        b.RegisterType(typeof(MonoSingleton<ChatRecordManager>), "Velmora");
        b.RegisterType(typeof(MonoSingleton<FUI>), "Velmora");
        b.RegisterType(typeof(MonoSingleton<GameMain>), "Velmora");
        b.RegisterType(typeof(MonoSingleton<VoiceSysMgr>), "Velmora");
        b.RegisterType(typeof(WebSocketClient), "Velmora");
        b.RegisterType(typeof(MonoSingleton<WebSocketClient>), "Velmora");
        b.RegisterDelegateType(typeof(WebSocketEvent), "Velmora");
        b.RegisterType(typeof(AudioManager), "Velmora");
        b.RegisterType(typeof(MusicTransition), "Velmora");
        b.RegisterType(typeof(BackgroundMusic), "Velmora");
        b.RegisterType(typeof(SoundEffect), "Velmora");
        // The playlist and the effect pool.
        b.RegisterTypeOnFirstUse(typeof(List<AudioClip>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(List<SoundEffect>), "System.Collections.Generic");
        b.RegisterType(typeof(HttpClient), "Velmora");
        b.RegisterType(typeof(MonoSingleton<HttpClient>), "Velmora");
        b.RegisterType(typeof(IHttpRequest), "Velmora");
        b.RegisterType(typeof(WebHttpResponse), "Velmora");
        // Exposes static state shared with the host. Setting HTTPROOT only stores the text, while
        // InitHttpDomain also hands the root to HttpClient.
        b.RegisterType(typeof(HttpURL), "Velmora");
        b.RegisterType(typeof(HttpRequestState), "Velmora");
        b.RegisterType(typeof(HttpPublicParam), "Velmora");
        b.RegisterType(typeof(ProductFlavorType), "Velmora");
        b.RegisterType(typeof(AvatarManager), "Velmora");
        b.RegisterType(typeof(AvatarMain), "Velmora");
        b.RegisterType(typeof(MonoSingleton<Res.MusicResourceManager>), "Velmora");
        // The class goes under Res, but its singleton, one line up, goes under Velmora, so scripts
        // use two modules for one manager.
        b.RegisterType(typeof(Res.MusicResourceManager), "Res");
        b.RegisterType(typeof(ChatVoiceMgr), "Velmora");
        b.RegisterDelegateType(typeof(OnRoleVoiceStateChange), "Velmora");
        // The voice engine behind ChatVoiceMgr.agent, and what its members take.
        foreach (var type in new[] { typeof(VoiceEngine), typeof(ClientRole), typeof(ClientRoleOptions), typeof(AudienceLatencyLevel),
            typeof(DataStreamConfig), typeof(AudioMixingState), typeof(AudioMixingReason), typeof(AudioMixingDualMonoMode),
            typeof(AudioReverbType), typeof(VoiceError), typeof(AudioRawDataManager) })
        {
            // The module is spelt out for these deferred types, unlike in the loops of
            // RegisterEngine and RegisterToolkit, which pass none.
            b.RegisterTypeOnFirstUse(type, "Velmora.Sdk.Voice");
        }
        // Both timer delegates are nested in Timer, so the class name becomes the last part of the
        // module, as with EventManager above.
        b.RegisterDelegateType(typeof(Timer.OnTimeUpHandler), "Velmora.Timer");
        b.RegisterDelegateType(typeof(Timer.OnTimeUpWithParamHandler), "Velmora.Timer");
    }

    private static void RegisterChat(LuaBinding b)
    {
        b.RegisterType(typeof(ChatRecordPage), "Chat");
        b.RegisterType(typeof(ChatMessageRecord), "Chat");
        b.RegisterType(typeof(ChatRecordManager), "Chat");
        // A page's record list: Count, ForEach, Find, Contains, IndexOf.
        b.RegisterTypeOnFirstUse(typeof(List<ChatMessageRecord>), "System.Collections.Generic");
    }

    private static void RegisterUI(LuaBinding b)
    {
        b.RegisterType(typeof(FUI), "Framework.UI");
        b.RegisterType(typeof(UIRoot), "Framework.UI");
        b.RegisterType(typeof(AutoBinding), "Framework.UI");
        b.RegisterType(typeof(UIPanel), "Framework.UI");
        b.RegisterType(typeof(MonoUI), "Framework.UI");
        b.RegisterType(typeof(UAComponent), "Framework.UA");
        b.RegisterDelegateType(typeof(UAFinishCallback), "Framework.UA");
        RegisterLists(b);
    }

    /// <summary>The virtualised lists, their records and cell views, and the keyboard adapter.</summary>
    private static void RegisterLists(LuaBinding b)
    {
        b.RegisterType(typeof(EUIListLayout), "Framework.UI");
        b.RegisterType(typeof(UIList), "Framework.UI");
        b.RegisterType(typeof(UIListItemLogic), "Framework.UI");
        b.RegisterType(typeof(UIListItem), "Framework.UI");
        b.RegisterType(typeof(UIListNew), "Framework.UI");
        b.RegisterType(typeof(UIListItemLogicNew), "Framework.UI");
        // Covers only the pool of UIListItemLogicNew. A pool of another record class is a
        // different runtime type and would need its own line.
        b.RegisterType(typeof(TClassPool<UIListItemLogicNew>), "Framework.Pool");
        b.RegisterType(typeof(UIKeyBoardAdapter), "Framework.UI");
        b.RegisterDelegateType(typeof(ListItemRenderer), "Framework.UI");
        b.RegisterDelegateType(typeof(ListItemReturnPool), "Framework.UI");
        b.RegisterDelegateType(typeof(ListItemClick), "Framework.UI");
        b.RegisterDelegateType(typeof(ListCalcViewRect), "Framework.UI");
        b.RegisterDelegateType(typeof(ListCalcViewRectNew), "Framework.UI");
        // The only deferred entry among the list types; the others are registered at once.
        b.RegisterTypeOnFirstUse(typeof(IUIListItem), "Framework.UI");
    }

    /// <summary>The engine types scripts drive directly.</summary>
    private static void RegisterEngine(LuaBinding b)
    {
        // Vector2, Vector3 and Quaternion are the System.Numerics structs, which is why that
        // namespace is imported.
        Type[] types =
        [
            typeof(SceneObject), typeof(Component), typeof(Transform), typeof(Time), typeof(Input), typeof(Screen),
            typeof(ScreenOrientation), typeof(Preferences), typeof(PackagedAssets), typeof(Asset), typeof(TextAsset),
            typeof(AssetRequest), typeof(Scenes), typeof(SceneInfo), typeof(Application), typeof(Vector2),
            typeof(Vector3), typeof(Quaternion), typeof(Animator), typeof(AnimationClip), typeof(AudioClip),
            typeof(AudioSource), typeof(AudioType), typeof(AudioMixer), typeof(AudioMixerGroup), typeof(Microphone),
            typeof(Texture), typeof(Sprite),
            typeof(Mesh), typeof(Material), typeof(MaterialRenderer), typeof(MeshRenderer), typeof(SkinnedMeshRenderer),
            typeof(Light), typeof(Model), typeof(SpringBone), typeof(SpringBoneCollider),
        ];
        foreach (var type in types)
        {
            b.RegisterTypeOnFirstUse(type);
        }
    }

    /// <summary>The UI toolkit's controls the windows' scripts drive, and what they hand out.</summary>
    private static void RegisterToolkit(LuaBinding b)
    {
        // UIEvent and its four closed generic forms are five unrelated entries as far as
        // registration goes. A control that raised a UIEvent<int>, say, would need
        // typeof(UIEvent<int>) added here, as none of the present forms stands for it.
        Type[] types =
        [
            typeof(Template), typeof(Camera), typeof(Color), typeof(UIBehaviour), typeof(RectTransform), typeof(Canvas),
            typeof(CanvasGroup), typeof(Graphic), typeof(Image), typeof(RawImage), typeof(Label), typeof(Selectable),
            typeof(Button), typeof(InputField), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect),
            typeof(Scrollbar),
            typeof(UIEvent), typeof(UIEvent<string>), typeof(UIEvent<bool>), typeof(UIEvent<float>), typeof(UIEvent<Vector2>),
            typeof(TextAnchor), typeof(FontStyle), typeof(LineType), typeof(SliderDirection), typeof(ScrollMovement),
        ];
        foreach (var type in types)
        {
            b.RegisterTypeOnFirstUse(type);
        }
    }

    /// <summary>Script adapters for the callback types: plain values from the layer, engine types here.</summary>
    private static void RegisterSystem(LuaBinding b)
    {
        // The binding adds its own set first, then the lines below extend it. Action<float> and
        // Action<object, string, int> carry no engine type but are listed here too.
        b.RegisterSystemDelegates();
        // Adapters go by exact closed type, so a host method taking a new callback shape, such as
        // Action<Mesh>, needs another line here.
        b.RegisterDelegateType(typeof(Action<SceneObject>), "System");
        b.RegisterDelegateType(typeof(Action<Transform>), "System");
        b.RegisterDelegateType(typeof(Action<object, string, int>), "System");
        b.RegisterDelegateType(typeof(Action<AssetRequest>), "System");
        b.RegisterDelegateType(typeof(Action<float>), "System");
        b.RegisterDelegateType(typeof(Action<Vector2>), "System");
        b.RegisterDelegateType(typeof(Action<AudioClip>), "System");
        b.RegisterDelegateType(typeof(Action<WebHttpResponse>), "System");
        b.RegisterDelegateType(typeof(Action<AvatarMain>), "System");
        b.RegisterDelegateType(typeof(Action<AvatarNode>), "System");
        // The callback shape that DownloadManager.LoadNetWorkSprite takes; there it is called only
        // on success.
        b.RegisterDelegateType(typeof(Action<Sprite>), "System");
    }
}
