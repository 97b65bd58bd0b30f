/*
 * Builds the table that ties Lua module paths to C# types, and answers lookups from it. The first
 * read of All runs Build, which fills one LuaRegistrationList group by group, partly with literal
 * paths and partly through Under, which joins a prefix to the type's simple name. Find goes
 * through a dictionary that is derived from that list on the first lookup, so a call to Find may
 * trigger both steps. Both results are held in static Lazy fields, so they are made once per
 * process and shared by all callers.
 */
using Kite.Engine.Animation;
using Kite.Engine.Assets;
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Input;
using Kite.Engine.Mathematics;
using Kite.Engine.Networking;
using Kite.Engine.Physics;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Scenes;
using Kite.Engine.Tweening;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;
using Kite.Host.Resources;
using Kite.Host.Shell;
using Kite.Host.Storage;
using Kite.Host.Update;
using Kite.Lua;
using EngineTime = Kite.Engine.Runtime.Time;

namespace Kite.Host.Script;

/// <summary>
/// Every class the scripts can reach, under its Lua module path, each path given here rather than taken from the
/// C# namespace: the app's classes live under "LuaFramework.", a few are globals, engine classes live under
/// "Engine.". This list is the whole script surface of the host: a new toolkit adds its classes here.
/// </summary>
public static class ExposedClasses
{
    /// <summary>
    /// The trailing dot belongs to the value: Under joins prefix and type name with nothing between
    /// them, so "Engine." + "GameObject" gives "Engine.GameObject". Without the dot the path would
    /// become "EngineGameObject" and scripts would not find the class under its module. The same
    /// holds for the two prefixes below.
    /// </summary>
    public const string EnginePrefix = "Engine.";

    /// <summary>The module of the app's own script-facing classes.</summary>
    public const string AppPrefix = "LuaFramework.";

    /// <summary>The module of the bone-animation classes.</summary>
    public const string Bones2DPrefix = "Zel_Bones2D.";

    /// <summary>
    /// Lazy built from a factory alone runs it under a lock, so threads that race for the first
    /// read get one shared list and Build runs once. An exception thrown by Build is kept too:
    /// later reads throw it again instead of building anew.
    /// </summary>
    static readonly Lazy<LuaRegistrationList> s_all = new(Build);

    /// <summary>
    /// Entries without a path are left out, since a dictionary key cannot be null. Grouping comes
    /// first because ToDictionary throws on a repeated key; here a path that occurs twice keeps the
    /// type listed first, so the order of the Add calls in Build decides which one Find returns.
    /// One type may stand under several paths, as UIDrag does with "Zel_UGUIDrag.UGUIDrag" and
    /// "UIDrag". Matching is ordinal, so case counts: "csv" does not find "CSV".
    /// </summary>
    static readonly Lazy<Dictionary<string, Type>> s_byPath = new(() =>
        All.Where(e => e.Path is not null).GroupBy(e => e.Path!).ToDictionary(g => g.Key, g => g.First().Type, StringComparer.Ordinal));

    /// <summary>
    /// Hands out the shared instance itself, not a copy. The dictionary behind Find is filled from
    /// it once, at the first lookup, so an entry added to the list after that would not be seen by
    /// Find. New classes therefore belong in Build.
    /// </summary>
    public static LuaRegistrationList All => s_all.Value;

    /// <summary>The exposed class scripts reach under <paramref name="luaPath"/>, or null.</summary>
    public static Type? Find(string luaPath) => s_byPath.Value.GetValueOrDefault(luaPath);

    /// <summary>
    /// Runs inside the factory of s_all, so nothing called from here may read All or Find: both
    /// lead back to s_all.Value while it is still being made, and Lazy answers such recursion with
    /// InvalidOperationException. Literal paths are a contract with the scripts and survive a C#
    /// rename; paths made by Under or by the bone loop follow the class name, so renaming such a
    /// class changes what scripts must write.
    /// </summary>
    static LuaRegistrationList Build()
    {
        // Add changes this list in place and returns it just for chaining, which is why the result
        // of a chain can be dropped. The form that takes typeof(...) also accepts static classes,
        // which C# does not allow as type arguments of Add<T>. Nested types get their full path
        // spelled out, such as "ResManager.Asset", because the simple name alone would lose the
        // outer class.
        var list = new LuaRegistrationList();

        // Script host, script-bound behaviours, forwarding components, utilities, app settings.
        Under(list, AppPrefix,
            typeof(LuaManager), typeof(LuaStateView), typeof(LuaHelper), typeof(LuaConst), typeof(LuaBehaviour),
            typeof(LuaComponent), typeof(AssetsRef), typeof(LuaRenderComponent), typeof(LuaCollision2DComponent),
            typeof(LuaCollision3DComponent), typeof(LuaUGUIComponent), typeof(LuaUGUIDragerComponent),
            typeof(LuaUGUIPointerAndDragerComponent), typeof(LuaAnimatorComponent), typeof(Util),
            typeof(AssetBundleManager), typeof(AppConst), typeof(Config));

        // Resources and storage; the resource manager and the updater are globals.
        list.Add<ResManager>("ResManager").Add<ResManager.Asset>("ResManager.Asset")
            .Add<ResManager.AssetType>("ResManager.AssetType").Add<ResManager.AssetPath>("ResManager.AssetPath")
            .Add<SQLiteScriptView>("SQLiteExtension.SQLite");

        // Object pool, dynamic sprites, small helpers.
        list.Add<Kite.Host.Pool.PoolManager>("PoolManager").Add<Kite.Host.Pool.ObjectPool>("ObjectPool")
            .Add<Kite.Host.Resources.DynamicAsset>("Zel_DynamicAsset.DynamicAsset")
            .Add<Kite.Host.Helpers.CSV>("CSV").Add(typeof(Kite.Host.Helpers.MathUtil), "MathUtil")
            .Add(typeof(Kite.Host.Helpers.BesizerUtil), "BesizerUtil").Add<Kite.Host.Helpers.Matrix2D>("Matrix2D");

        // Masks and mesh sprites.
        list.Add<Kite.Host.Masks.SpriteMask>("SpriteMask").Add<Kite.Host.Masks.SpriteMask2>("SpriteMask2")
            .Add<Kite.Host.Masks.UIMask>("UIMask").Add<Kite.Host.Masks.USprite>("USprite").Add<Kite.Host.Masks.MaskMode>("MaskMode");

        // Visual extras.
        list.Add<Kite.Host.Views.PageViewEx>("PageViewEx");

        // Content update and the background download of sub apps.
        list.Add<AppUpdateAndDownloader>("AppUpdateAndDownloader").Add<SubAppConfig>("SubAppConfig");

        // Native services and the app-wide managers; the scripts know them by their bare class names.
        list.Add<Kite.Host.Services.PluginManager>("PluginManager")
            .Add<Kite.Host.Services.PluginManager.RequestRewardAdStatus>("PluginManager.RequestRewardAdStatus")
            .Add<Kite.Host.Services.AdType>("AdType").Add<Kite.Host.Services.BannerAdPosition>("BannerAdPosition")
            .Add<Kite.Host.Services.AnalyticsType>("AnalyticsType").Add<Kite.Host.Services.MoreGameAnimationType>("MoreGameAnimationType")
            .Add<Kite.Host.Services.PERMISSION>("PERMISSION")
            .Add<Kite.Host.Services.InternalSDKManagerScript>("InternalSDKManagerScript")
            .Add<Kite.Host.Services.AdsManagerScript>("AdsManagerScript")
            .Add<Kite.Host.Services.AnalyticsSDKScript>("AnalyticsSDKScript")
            .Add<Kite.Host.Services.MoreGameManagerScript>("MoreGameManagerScript")
            .Add<Kite.Host.Services.NewsBlastScript>("NewsBlastScript")
            .Add<Kite.Host.Services.RateToolScript>("RateToolScript")
            .Add<Kite.Host.Services.ShareControllerScript>("ShareControllerScript")
            .Add<Kite.Host.Services.RuntimePermissionScript>("RuntimePermissionScript")
            .Add<Kite.Host.Shell.GlobalManager>("GlobalManager").Add<Kite.Host.Shell.ModuleManager>("ModuleManager")
            .Add<Kite.Host.Shell.AppEvent>("AppEvent");

        // Sprite touch and drag, screen adaptation.
        list.Add<Kite.Host.Input.SpriteLayerInputManager>("SpriteLayerInputManager")
            .Add<Kite.Host.Input.SpriteLayerInputManager.TouchEvent>("SpriteLayerInputManager.TouchEvent")
            .Add<Kite.Host.Input.SpriteTouch>("SpriteTouch").Add(typeof(Kite.Host.Input.InputUtil), "InputUtil")
            .Add<Kite.Host.Input.SpriteDrag>("Zel_SpriteDrag.SpriteDrag")
            .Add<Kite.Host.Input.DragBackEffect>("Zel_SpriteDrag.SpriteDrag.DragBackEffect")
            .Add<Kite.Host.Input.TriggerType>("Zel_SpriteDrag.SpriteDrag.TriggerType")
            .Add<Kite.Host.Input.UIDrag>("Zel_UGUIDrag.UGUIDrag")
            .Add<Kite.Host.Input.DragBackEffect>("Zel_UGUIDrag.UGUIDrag.DragBackEffect")
            .Add<Kite.Host.Input.TriggerType>("Zel_UGUIDrag.UGUIDrag.TriggerType")
            .Add<Kite.Host.Input.EventTriggerListener>("EventTriggerListener")
            .Add(typeof(Kite.Host.Layout.Native2dScreenUtil), "Native2dScreenUtil")
            .Add<Kite.Host.Layout.Native2dAnchor>("Native2dAnchor")
            .Add<Kite.Host.Layout.Native2dAnchor.Position>("Native2dAnchor.Position")
            .Add<Kite.Host.Layout.Native2DLayerScaler>("Native2DLayerScaler")
            .Add<Kite.Host.Layout.Native2dCamera2DSetting>("Native2dCamera2DSetting")
            .Add<Kite.Host.Layout.Native2dCamera2DSetting.FixType>("Native2dCamera2DSetting.FixType")
            .Add<Kite.Host.Layout.AutoRectTransSize>("AutoRectTransSize")
            .Add(typeof(Kite.Host.Layout.TransformHelper), "TransformHelper");

        // Painting on render textures and the checkers of how much is painted.
        list.Add<Kite.Host.Paint.Painter>("Zel_PainterV2.Painter")
            .Add<Kite.Host.Paint.Painter.PaintType>("Zel_PainterV2.Painter.PaintType")
            .Add<Kite.Host.Paint.ResizePainterQuad>("Zel_PainterV2.ResizePainterQuad")
            .Add<Kite.Host.Paint.PainterProgressChecker>("Zel_PainterV2.PainterProgressChecker")
            .Add<Kite.Host.Paint.PainterCheckData>("Zel_PainterV2.PainterCheckData")
            .Add<Kite.Host.Paint.PaintCompleteChecker>("Zel_Painter.PaintCompleteChecker")
            .Add<Kite.Host.Paint.ScribbleCheckData>("Zel_Painter.ScribbleCheckData")
            .Add<Kite.Host.Paint.RenderTexturePainter>("Zel_Painter.RenderTexturePainter")
            .Add<Kite.Host.Paint.RenderTexturePainter.PaintType>("Zel_Painter.RenderTexturePainter.PaintType")
            .Add<Kite.Host.Paint.Paint3D>("Zel_Painter.Paint3D");

        // The particle player.
        list.Add<Kite.Host.Particles.Particle2D>("Zel_Painter2D.Particle2D")
            .Add<Kite.Host.Particles.Particle2DConfig>("Zel_Painter2D.Particle2DConfig")
            .Add<Kite.Host.Particles.Particle2DConfig.EmitterKind>("Zel_Painter2D.Particle2DConfig.EmitterKind")
            .Add<Kite.Host.Particles.Particle2DSystem>("Zel_Painter2D.Particle2DSystem")
            .Add<Kite.Host.Particles.Particle2DUGUI>("Zel_Painter2D.Particle2DUGUI");

        // Bone-animated characters.
        list.Add(typeof(Kite.Host.Bones2D.ArmatureLoader), "Zel_Bones2D.ArmatureLoader");
        // Gives each type the path Bones2DPrefix plus its simple name, so Bone becomes
        // "Zel_Bones2D.Bone". ArmatureLoader just above shares the module but has its path written
        // as a literal, so a change to the prefix has to be made there as well to keep them
        // together.
        foreach (var t in new[]
                 {
                     typeof(Kite.Engine.Bones2D.Armature), typeof(Kite.Engine.Bones2D.Bone), typeof(Kite.Engine.Bones2D.Slot),
                     typeof(Kite.Engine.Bones2D.SpriteFrame), typeof(Kite.Engine.Bones2D.SpriteMesh), typeof(Kite.Engine.Bones2D.UIFrame),
                     typeof(Kite.Engine.Bones2D.UIMesh), typeof(Kite.Engine.Bones2D.TextureFrame), typeof(Kite.Engine.Bones2D.TextureFrames),
                     typeof(Kite.Engine.Bones2D.PoseData), typeof(Kite.Engine.Bones2D.AnimEvent), typeof(Kite.Engine.Bones2D.ArmatureMesh),
                 })
            list.Add(t, Bones2DPrefix + t.Name);

        // Sound and the message bus.
        list.Add<Kite.Host.Audio.AudioManager>("Zel_Audio.AudioManager")
            .Add(typeof(Kite.Host.Messaging.MessengerScriptView), "Zel_Messenger.Messenger")
            .Add<Kite.Host.Messaging.MessengerBehaviour>("Zel_Messenger.MessengerBehaviour");

        // Short names the sample app started with, kept as aliases of the same classes.
        list.Add<Kite.Host.Input.SpriteDrag>("SpriteDrag").Add<Kite.Host.Input.UIDrag>("UIDrag")
            .Add<Kite.Host.Audio.AudioManager>("AudioManager")
            .Add(typeof(Kite.Host.Messaging.MessengerScriptView), "Messenger");

        // Types from many namespaces land flat in one module, so their simple names must differ
        // from one another; of two equal names Find would return the first. The alias EngineTime
        // does not show in the path: the type's real name is Time, giving "Engine.Time". Input is
        // written in full because, inside Kite.Host.Script, the bare word would mean the namespace
        // Kite.Host.Input.
        Engine(list,
            // objects and components
            typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(Transform),
            typeof(RectTransform),
            // time, application, scenes, coroutines
            typeof(EngineTime), typeof(Application), typeof(NetworkReachability), typeof(Screen), typeof(Preferences), typeof(RuntimePlatform),
            typeof(SystemLanguage), typeof(SceneManager), typeof(Scene), typeof(LoadSceneMode), typeof(Coroutine),
            typeof(WaitForSeconds), typeof(WaitForSecondsRealtime), typeof(WaitForEndOfFrame), typeof(AsyncOperation),
            // rendering
            typeof(Camera), typeof(CameraClearFlags), typeof(Renderer), typeof(SpriteRenderer), typeof(MeshRenderer),
            typeof(MeshFilter), typeof(Mesh), typeof(Sprite), typeof(Texture), typeof(Texture2D), typeof(TextureFormat),
            typeof(RenderTexture), typeof(RenderTextureFormat), typeof(Material), typeof(Shader), typeof(GL),
            typeof(RenderCommands), typeof(Bounds),
            // assets
            typeof(AssetBundle), typeof(AssetBundleManifest), typeof(TextAsset),
            // interface
            typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(Graphic), typeof(Image), typeof(RawImage),
            typeof(Text), typeof(Font), typeof(TextAnchor), typeof(RenderMode), typeof(ScaleMode), typeof(FillMethod),
            typeof(ImageType), typeof(RectTransformUtility), typeof(EventSystem), typeof(PointerEventData),
            typeof(GraphicRaycaster),
            // input
            typeof(Kite.Engine.Input.Input), typeof(Touch), typeof(TouchPhase),
            // physics
            typeof(Physics), typeof(Physics2D), typeof(Collider), typeof(Collider2D), typeof(BoxCollider2D),
            typeof(CircleCollider2D), typeof(PolygonCollider2D), typeof(Rigidbody2D), typeof(RigidbodyType2D),
            typeof(Collision2D), typeof(Joint2D), typeof(DistanceJoint2D), typeof(MeshCollider), typeof(Ray),
            typeof(RaycastHit), typeof(LayerMask), typeof(Rigidbody), typeof(BoxCollider), typeof(SphereCollider),
            typeof(Collision),
            // animation
            typeof(Animator),
            // audio
            typeof(AudioClip), typeof(AudioSource), typeof(AudioListener),
            // tweens and sequences
            typeof(Tween), typeof(Sequence), typeof(Tweens), typeof(TransformTweens), typeof(UiTweens), typeof(Ease),
            typeof(LoopType),
            // web requests
            typeof(WebRequest));
        // From here s_all keeps the list; callers see it once it is complete, never half filled.
        return list;
    }

    /// <summary>
    /// The array made from the caller's arguments is passed on as it is, so Under receives the
    /// types in the order written.
    /// </summary>
    static void Engine(LuaRegistrationList list, params Type[] types) => Under(list, EnginePrefix, types);

    /// <summary>
    /// Registers types whose Lua name equals their C# name; a class that needs another name, or a
    /// nested one, has to be added with an explicit path instead. With no types given it adds
    /// nothing.
    /// </summary>
    static void Under(LuaRegistrationList list, string prefix, params Type[] types)
    {
        // Name is the bare class name, without namespace or outer class: ResManager.AssetType
        // passed with AppPrefix would come out as "LuaFramework.AssetType".
        foreach (var t in types) list.Add(t, prefix + t.Name);
    }
}
