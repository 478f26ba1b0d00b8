using System.Numerics;
using System.Reflection;
using Chat;
using Framework.HUD;
using Framework.Pool;
using Framework.UA;
using Framework.UI;
using Velmora.Engine;
using Velmora.Lua;
using Velmora.Sdk.Voice;

namespace Velmora;

/// <summary>
/// Every host class, enum and delegate type the scripts see, by module, in registration order. New
/// script-visible classes are added here, in their module's method. Classes and enums are bound on
/// first use (a script reads the name, or the host hands a script an object of the type), so a start
/// pays only for what its scripts touch; delegate adapters cost no reflection and are placed at once.
/// </summary>
internal static class LuaRegistry
{
    public static void Register(LuaBinding binding)
    {
        binding.ConstructionRefusal = RefusalOfNew;
        binding.DirectMembers = DirectMembers.Contains;
        RegisterGlobal(binding);
        RegisterVelmora(binding);
        RegisterChat(binding);
        RegisterUI(binding);
        RegisterEngine(binding);
        RegisterToolkit(binding);
        RegisterSystem(binding);
    }

    private static void RegisterGlobal(LuaBinding b)
    {
        b.RegisterTypeOnFirstUse(typeof(LuaAnimationEvent));
        b.RegisterTypeOnFirstUse(typeof(LuaTransformUtils));
        b.RegisterTypeOnFirstUse(typeof(DebugLog));
        b.RegisterTypeOnFirstUse(typeof(SaveDataHelper));
        b.RegisterTypeOnFirstUse(typeof(ESaveType));
        b.RegisterTypeOnFirstUse(typeof(EventManager));
        b.RegisterTypeOnFirstUse(typeof(EConnectionType));
        b.RegisterTypeOnFirstUse(typeof(ProtocolType));
        b.RegisterTypeOnFirstUse(typeof(KeepAliveNetwork));
        b.RegisterTypeOnFirstUse(typeof(LuaNetWorkProxy));
        b.RegisterTypeOnFirstUse(typeof(LuaEventID));
        b.RegisterTypeOnFirstUse(typeof(EConnectionStatus));
        b.RegisterTypeOnFirstUse(typeof(LuaHttpUtils));
        b.RegisterTypeOnFirstUse(typeof(WebHttpRequest));
        b.RegisterTypeOnFirstUse(typeof(AvatarDressInfo));
        b.RegisterTypeOnFirstUse(typeof(AvatarNodeType));
        b.RegisterTypeOnFirstUse(typeof(AvatarMainType));
        b.RegisterTypeOnFirstUse(typeof(AvatarNodeColor));
        b.RegisterTypeOnFirstUse(typeof(LuaUtils));
        b.RegisterTypeOnFirstUse(typeof(VoiceSysMgr));
        b.RegisterTypeOnFirstUse(typeof(PerformanceCascader));
        b.RegisterTypeOnFirstUse(typeof(GlobalRenderUtils));
        foreach (var type in new[] { typeof(Volume), typeof(VolumeProfile), typeof(VolumeComponent), typeof(VolumeParameter), typeof(FloatParameter), typeof(ColorParameter), typeof(OutlineVolume) })
        {
            b.RegisterTypeOnFirstUse(type);
        }
        b.RegisterTypeOnFirstUse(typeof(RenderLab.ReflectPlanar), "RenderLab");
        b.RegisterOpaqueTypeOnFirstUse(typeof(RenderLab.PlanarRendererGroups), "RenderLab");
        b.RegisterTypeOnFirstUse(typeof(PlayerCamera));
        b.RegisterTypeOnFirstUse(typeof(PlayerMovement));
        // Character, prop and effect helpers that templates carry, and the scene's asset holder.
        b.RegisterTypeOnFirstUse(typeof(DummyPoint));
        b.RegisterTypeOnFirstUse(typeof(DummyHelper));
        b.RegisterTypeOnFirstUse(typeof(FXActorHelper));
        b.RegisterTypeOnFirstUse(typeof(ThrowObjectMove));
        b.RegisterTypeOnFirstUse(typeof(ParticleController));
        b.RegisterTypeOnFirstUse(typeof(CharacterShaderHelper));
        b.RegisterTypeOnFirstUse(typeof(SceneAssets));
        // Stage effects and decorations, which the sample scripts place in place of scene data.
        b.RegisterTypeOnFirstUse(typeof(Effects.ParticlePlexus), "Effects");
        b.RegisterTypeOnFirstUse(typeof(AnimInstancing));
        b.RegisterTypeOnFirstUse(typeof(Ripple));
        b.RegisterTypeOnFirstUse(typeof(Grid));
        b.RegisterTypeOnFirstUse(typeof(UnlimitedScreenShot));
        b.RegisterDelegateType(typeof(EventManager.EventDelegate<GameEvent>), "EventManager", "EventDelegate");
        b.RegisterDelegateType(typeof(EventManager.NetEventDelegate), "EventManager");
        // Types that the members above take or hand out.
        b.RegisterTypeOnFirstUse(typeof(eSimpleEventID));
        b.RegisterTypeOnFirstUse(typeof(LogLevel));
        b.RegisterTypeOnFirstUse(typeof(GameEvent));
        b.RegisterTypeOnFirstUse(typeof(NetWorkRspEvent));
        b.RegisterTypeOnFirstUse(typeof(ResMessageItem));
        b.RegisterTypeOnFirstUse(typeof(CSResMsg));
        b.RegisterTypeOnFirstUse(typeof(CSMsgHead));
        b.RegisterTypeOnFirstUse(typeof(CommWriteBuf));
        b.RegisterTypeOnFirstUse(typeof(IManager));
        // The mover's settings and the camera rig's parts, which scenes and scripts put together.
        foreach (var type in new[] { typeof(MovementSettings), typeof(GravitySettings), typeof(GroundSettings), typeof(RotationSettings),
            typeof(ERotationType), typeof(PortraitSettings), typeof(CameraObstacleDetection), typeof(CameraSpringArm) })
        {
            b.RegisterTypeOnFirstUse(type);
        }
        // The ping panel, for scripts that open it as a developer tool.
        b.RegisterTypeOnFirstUse(typeof(PingGUI));
    }

    private static void RegisterVelmora(LuaBinding b)
    {
        b.RegisterTypeOnFirstUse(typeof(ResourcesManager), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(GameMain), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(TimerManager), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<ChatRecordManager>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<FUI>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<GameMain>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<VoiceSysMgr>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(WebSocketClient), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<WebSocketClient>), "Velmora");
        b.RegisterDelegateType(typeof(WebSocketEvent), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(AudioManager), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MusicTransition), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(BackgroundMusic), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(SoundEffect), "Velmora");
        // The playlist and the effect pool.
        b.RegisterTypeOnFirstUse(typeof(List<AudioClip>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(List<SoundEffect>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(HttpClient), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<HttpClient>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(IHttpRequest), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(WebHttpResponse), "Velmora");
        // Response headers, and the forms and headers of requests (a script table stands for one too).
        b.RegisterTypeOnFirstUse(typeof(Dictionary<string, string>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(HttpURL), "Velmora");
        // The analytics front and its property maps and append list.
        b.RegisterTypeOnFirstUse(typeof(UserAnalytics), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(Dictionary<string, object>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(List<string>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(HttpRequestState), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(HttpPublicParam), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(ProductFlavorType), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(AvatarManager), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(AvatarMain), "Velmora");
        // A dress part reaches scripts only as a handle to compare and pass back.
        b.RegisterOpaqueTypeOnFirstUse(typeof(AvatarNode), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<Res.MusicResourceManager>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(Res.MusicResourceManager), "Res");
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<Res.ArtEnvironmentManager>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(Res.ArtEnvironmentManager), "Res");
        b.RegisterTypeOnFirstUse(typeof(ChatVoiceMgr), "Velmora");
        b.RegisterDelegateType(typeof(OnRoleVoiceStateChange), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(SampleSinger), "Velmora");
        // The voice engine behind ChatVoiceMgr.agent, and what its members take.
        foreach (var type in new[] { typeof(VoiceEngine), typeof(ClientRole), typeof(ClientRoleOptions), typeof(AudienceLatencyLevel),
            typeof(DataStreamConfig), typeof(AudioMixingState), typeof(AudioMixingReason), typeof(AudioMixingDualMonoMode),
            typeof(AudioReverbType), typeof(VoiceError), typeof(AudioRawDataManager), typeof(SpeakerVolume) })
        {
            b.RegisterTypeOnFirstUse(type, "Velmora.Sdk.Voice");
        }
        // The timer class is the module of its two callback types, so it is placed before them.
        b.RegisterTypeOnFirstUse(typeof(Timer), "Velmora");
        b.RegisterDelegateType(typeof(Timer.OnTimeUpHandler), "Velmora.Timer");
        b.RegisterDelegateType(typeof(Timer.OnTimeUpWithParamHandler), "Velmora.Timer");
        b.RegisterTypeOnFirstUse(typeof(Timer.TimerType), "Velmora.Timer");
    }

    private static void RegisterChat(LuaBinding b)
    {
        b.RegisterTypeOnFirstUse(typeof(ChatRecordPage), "Chat");
        b.RegisterTypeOnFirstUse(typeof(ChatMessageRecord), "Chat");
        b.RegisterTypeOnFirstUse(typeof(ChatRecordManager), "Chat");
        // A page's record list: Count, ForEach, Find, Contains, IndexOf.
        b.RegisterTypeOnFirstUse(typeof(List<ChatMessageRecord>), "System.Collections.Generic");
    }

    private static void RegisterUI(LuaBinding b)
    {
        b.RegisterTypeOnFirstUse(typeof(FUI), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIRoot), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(AutoBinding), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIPanel), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(MonoUI), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UAComponent), "Framework.UA");
        b.RegisterTypeOnFirstUse(typeof(UAObject), "Framework.UA");
        b.RegisterTypeOnFirstUse(typeof(UAConfig), "Framework.UA");
        b.RegisterTypeOnFirstUse(typeof(UAStrategy), "Framework.UA");
        b.RegisterTypeOnFirstUse(typeof(EUAType), "Framework.UA");
        b.RegisterDelegateType(typeof(UAFinishCallback), "Framework.UA");
        RegisterLists(b);
        RegisterScrollViews(b);
        RegisterNamePlates(b);
        b.RegisterTypeOnFirstUse(typeof(UILrcText), "Framework.UI");
        RegisterSmallControls(b);
        // The lyric model is the host's own: scripts only hand a line's lyrics back to SetLrcData.
        b.RegisterOpaqueTypeOnFirstUse(typeof(Lrcview.LrcData), "Lrcview");
    }

    /// <summary>The stick, the sound button and its active-state tree, the spinners, the picture switcher and the drag-to-turn module.</summary>
    private static void RegisterSmallControls(LuaBinding b)
    {
        foreach (var type in new[] { typeof(UIJoystick), typeof(UIButton), typeof(IUIComponent), typeof(UIComponent), typeof(UISwitchImage), typeof(UIRotateUserModule), typeof(UICircleLoading) })
        {
            b.RegisterTypeOnFirstUse(type, "Framework.UI");
        }
        b.RegisterTypeOnFirstUse(typeof(DressIconContainer));
        b.RegisterDelegateType(typeof(Action<float, float, float>), "System");
    }

    /// <summary>The scroll and grid views, their data and contexts, and the chat row.</summary>
    private static void RegisterScrollViews(LuaBinding b)
    {
        Type[] types =
        [
            typeof(ScrollUI.Alignment), typeof(ScrollUI.ItemData), typeof(ScrollUI.GridItemData), typeof(ScrollUI.Context),
            typeof(ScrollUI.GridContext), typeof(ScrollUI.Cell), typeof(ScrollUI.GridCell), typeof(ScrollUI.UIScrollView),
            typeof(ScrollUI.UIGridView),
        ];
        foreach (var type in types)
        {
            b.RegisterTypeOnFirstUse(type, "ScrollUI");
        }
        b.RegisterTypeOnFirstUse(typeof(UIChatItem), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(List<ScrollUI.ItemData>), "System.Collections.Generic");
    }

    /// <summary>The 3D and screen-space name plates, the follow behaviour and the head-info panels.</summary>
    private static void RegisterNamePlates(LuaBinding b)
    {
        b.RegisterTypeOnFirstUse(typeof(MonoSingleton<HUDManager>), "Velmora");
        b.RegisterTypeOnFirstUse(typeof(HUDManager), "Framework.HUD");
        b.RegisterTypeOnFirstUse(typeof(HUDManager.HUDActorName), "Framework.HUD.HUDManager");
        b.RegisterTypeOnFirstUse(typeof(List<HUDManager.HUDActorName>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(UIName), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIName.EUIType), "Framework.UI.UIName");
        b.RegisterTypeOnFirstUse(typeof(UINameList), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIActorName), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(List<UIActorName>), "System.Collections.Generic");
        b.RegisterTypeOnFirstUse(typeof(Actor3DName));
        b.RegisterTypeOnFirstUse(typeof(FollowTargetMove));
        b.RegisterTypeOnFirstUse(typeof(KTVHeadView));
        b.RegisterTypeOnFirstUse(typeof(TimeLineHeadView));
    }

    /// <summary>The virtualised lists, their records and cell views, and the keyboard adapter.</summary>
    private static void RegisterLists(LuaBinding b)
    {
        b.RegisterTypeOnFirstUse(typeof(EUIListLayout), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIList), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIListItemLogic), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIListItem), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIListNew), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(UIListItemLogicNew), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(TClassPool<UIListItemLogicNew>), "Framework.Pool");
        b.RegisterTypeOnFirstUse(typeof(UIKeyBoardAdapter), "Framework.UI");
        b.RegisterDelegateType(typeof(ListItemRenderer), "Framework.UI");
        b.RegisterDelegateType(typeof(ListItemReturnPool), "Framework.UI");
        b.RegisterDelegateType(typeof(ListItemClick), "Framework.UI");
        b.RegisterDelegateType(typeof(ListCalcViewRect), "Framework.UI");
        b.RegisterDelegateType(typeof(ListCalcViewRectNew), "Framework.UI");
        b.RegisterTypeOnFirstUse(typeof(IUIListItem), "Framework.UI");
    }

    /// <summary>The engine types scripts drive directly.</summary>
    private static void RegisterEngine(LuaBinding b)
    {
        Type[] types =
        [
            typeof(SceneObject), typeof(Component), typeof(Transform), typeof(Time), typeof(Input), typeof(Screen), typeof(ImmediateGuiArea),
            typeof(ScreenOrientation), typeof(Preferences), typeof(PackagedAssets), typeof(Asset), typeof(TextAsset),
            typeof(AssetRequest), typeof(Scenes), typeof(SceneInfo), typeof(Application), typeof(Vector2),
            typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4), typeof(Animator),
            typeof(AnimationClip), typeof(AudioClip), typeof(AudioSource), typeof(AudioType), typeof(AudioMixer),
            typeof(AudioMixerGroup), typeof(Microphone), typeof(Texture), typeof(Sprite),
            typeof(Mesh), typeof(Material), typeof(MaterialRenderer), typeof(MeshRenderer), typeof(SkinnedMeshRenderer),
            typeof(Light), typeof(Model), typeof(SpringBone), typeof(SpringBoneCollider), typeof(TextMesh),
            typeof(Physics), typeof(Collider), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider),
            typeof(MeshCollider), typeof(CharacterController), typeof(Layers), typeof(Rotations), typeof(ParticleSystem),
            // What the members of the types above take and hand out.
            typeof(Routine), typeof(Rect), typeof(Ray), typeof(Bounds), typeof(BoneWeight), typeof(AnimationEvent),
            typeof(AnimatorController), typeof(AnimationCurve), typeof(Keyframe), typeof(AudioRolloffMode),
            typeof(TextureFormat), typeof(CameraClearFlags), typeof(CameraRenderType), typeof(ColliderAxis),
            typeof(ColliderBound), typeof(RaycastHit), typeof(QueryTriggers), typeof(CollisionFlags),
            typeof(CameraType), typeof(RenderTexture), typeof(Shader), typeof(RenderTextureDescriptor),
            typeof(RenderTextureFormat),
            typeof(Touch), typeof(TouchPhase), typeof(Particle), typeof(ParticleBurst), typeof(ParticleSimulationSpace),
            typeof(ParticleQuad), typeof(LineRenderer), typeof(MeshFilter), typeof(EngineRandom), typeof(AnimatorCullingMode),
            typeof(ParticleRenderMode), typeof(MaterialPropertyBlock),
        ];
        foreach (var type in types)
        {
            b.RegisterTypeOnFirstUse(type);
        }
        // The engine's own workings, which some members hand out: scripts only pass them back.
        foreach (var type in new[] { typeof(World), typeof(AssetStore), typeof(WebRequest) })
        {
            b.RegisterOpaqueTypeOnFirstUse(type);
        }
    }

    /// <summary>The UI toolkit's controls the windows' scripts drive, and what they hand out.</summary>
    private static void RegisterToolkit(LuaBinding b)
    {
        Type[] types =
        [
            typeof(Template), typeof(Camera), typeof(Color), typeof(UIBehaviour), typeof(RectTransform), typeof(Canvas),
            typeof(CanvasGroup), typeof(Graphic), typeof(Image), typeof(RawImage), typeof(Label), typeof(Selectable),
            typeof(Button), typeof(InputField), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect),
            typeof(Scrollbar),
            typeof(UIEvent), typeof(UIEvent<string>), typeof(UIEvent<bool>), typeof(UIEvent<float>), typeof(UIEvent<Vector2>),
            typeof(TextAnchor), typeof(FontStyle), typeof(LineType), typeof(SliderDirection), typeof(ScrollMovement),
            typeof(GraphicRaycaster), typeof(PointerEventData), typeof(RectEdge), typeof(HorizontalWrap),
            typeof(VerticalOverflow), typeof(TextLine), typeof(Font), typeof(Scroller), typeof(ScrollAxis),
            typeof(ScrollerMovement), typeof(Ease), typeof(ImageType), typeof(AxisEventData), typeof(MoveDirection),
        ];
        foreach (var type in types)
        {
            b.RegisterTypeOnFirstUse(type);
        }
        foreach (var type in new[] { typeof(TrueTypeFace), typeof(ImmediateGui) })
        {
            b.RegisterOpaqueTypeOnFirstUse(type);
        }
    }

    /// <summary>
    /// Why New is refused for a type: a component lives only on a scene object, and a singleton's one
    /// working instance comes from its Instance; either made by New would be empty. (EventManager's
    /// shared hub is its "instance", and scripts may make hubs of their own.)
    /// </summary>
    private static string? RefusalOfNew(Type type)
    {
        bool component = typeof(Component).IsAssignableFrom(type);
        bool singleton = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy) is { } instance
            && type.IsAssignableFrom(instance.PropertyType);
        return (component, singleton) switch
        {
            (true, true) => "{0} is a component singleton: use {0}.Instance, not {0}.New",
            (false, true) => "{0} is a singleton: use {0}.Instance, not {0}.New",
            (true, false) => "{0} is a component: add it to a scene object with AddComponent(typeof({0})), not {0}.New",
            _ => null,
        };
    }

    /// <summary>Script adapters for the callback types: plain values from the layer, engine types here.</summary>
    private static void RegisterSystem(LuaBinding b)
    {
        // A message's time stamp, and what LuaUtils.GetTimeStamp takes.
        b.RegisterTypeOnFirstUse(typeof(DateTime), "System");
        b.RegisterSystemDelegates();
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
        b.RegisterDelegateType(typeof(Action<Sprite>), "System");
    }
}
