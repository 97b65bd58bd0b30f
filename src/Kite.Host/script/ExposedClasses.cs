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
using Kite.Lua;
using EngineTime = Kite.Engine.Runtime.Time;

namespace LuaFramework;

/// <summary>
/// Every class the scripts can reach, under its Lua module path. The app's own classes keep their namespace as
/// the path (a class without one is a global); engine classes live under "Engine.". This list is the whole
/// script surface of the host: a new toolkit adds its classes here.
/// </summary>
public static class ExposedClasses
{
    public const string EnginePrefix = "Engine.";

    static readonly Lazy<LuaRegistrationList> s_all = new(Build);

    public static LuaRegistrationList All => s_all.Value;

    static LuaRegistrationList Build()
    {
        var list = new LuaRegistrationList();

        // Script host, script-bound behaviours, forwarding components, utilities.
        list.Add<LuaManager>().Add<LuaStateView>().Add(typeof(LuaHelper)).Add(typeof(LuaConst))
            .Add<LuaBehaviour>().Add<LuaComponent>().Add<AssetsRef>()
            .Add<LuaRenderComponent>().Add<LuaCollision2DComponent>().Add<LuaCollision3DComponent>()
            .Add<LuaUGUIComponent>().Add<LuaUGUIDragerComponent>().Add<LuaUGUIPointerAndDragerComponent>()
            .Add<LuaAnimatorComponent>()
            .Add(typeof(Util));

        // Resources, storage, app settings.
        list.Add<AssetBundleManager>()
            .Add<ResManager>().Add<ResManager.Asset>().Add<ResManager.AssetType>().Add<ResManager.AssetPath>()
            .Add<SQLiteExtension.SQLiteScriptView>("SQLiteExtension.SQLite")
            .Add(typeof(AppConst)).Add<Config>();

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
        list.Add<Kite.Host.Update.AppUpdateAndDownloader>("AppUpdateAndDownloader")
            .Add<Kite.Host.Update.SubAppConfig>("SubAppConfig");

        Engine(list,
            // objects and components
            typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(Transform),
            typeof(RectTransform),
            // time, application, scenes, coroutines
            typeof(EngineTime), typeof(Application), typeof(Screen), typeof(Preferences), typeof(RuntimePlatform),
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
            typeof(Input), typeof(Touch), typeof(TouchPhase),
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
        return list;
    }

    static void Engine(LuaRegistrationList list, params Type[] types)
    {
        foreach (var t in types) list.Add(t, EnginePrefix + t.Name);
    }
}
