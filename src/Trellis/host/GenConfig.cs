using System.Numerics;
using KQFwk.Core;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq;

/// <summary>
/// What the scripts reach with bindings and which delegate types script functions become. The bridge reaches every
/// public member reflectively, so these lists are the contract the tests hold the bridge to. Adding a class or a
/// delegate type is one line in its list.
/// </summary>
public static class GenConfig
{
    /// <summary>Platform and library types, by kind.</summary>
    public static List<Type> LuaCallNative =
    [
        // Base library
        typeof(object), typeof(Uri), typeof(DateTime), typeof(List<int>),
        // Engine values
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Ray), typeof(Ray2D),
        typeof(Bounds), typeof(LayerMask), typeof(RectOffset), typeof(Keyframe), typeof(AnimationCurve),
        // Engine scene objects (a script component's base is Behaviour)
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(RectTransform),
        // Engine services
        typeof(Time), typeof(Log), typeof(Preferences), typeof(AsyncOperation),
        typeof(BuiltinResources),
        // Asset bundles
        typeof(AssetBundle), typeof(AssetBundleCreateRequest), typeof(AssetBundleRequest), typeof(BundleManifest),
        // Assets
        typeof(TextAsset), typeof(View), typeof(AnimationClip), typeof(AudioClip), typeof(VideoClip),
        // Rendering
        typeof(Renderer), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(SpriteRenderer), typeof(LineRenderer), typeof(ParticleSystem),
        typeof(ParticleMainModule), typeof(ParticleSystemRenderer), typeof(Camera), typeof(SortingGroup),
        // Audio
        typeof(AudioSource), typeof(AudioListener),
        // 2D physics
        typeof(Physics2D), typeof(Collider2D), typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(PolygonCollider2D),
        typeof(EdgeCollider2D),
        typeof(Rigidbody2D), typeof(Collision2D), typeof(PlatformEffector2D),
        // Tile maps
        typeof(Tilemap), typeof(Grid),
        // UI toolkit
        typeof(Image), typeof(Canvas), typeof(Toggle), typeof(ToggleGroup), typeof(HorizontalLayout),
        typeof(PointerEventData), typeof(BaseEventData),
        // Media
        typeof(VideoPlayer), typeof(TimelineDirector),
        // HTTP client
        typeof(WebRequest), typeof(WebRequestState), typeof(WebRequestMethods),
    ];

    /// <summary>Delegate types into which script functions are converted when handed to native code.</summary>
    public static List<Type> NativeCallLua =
    [
        // Plain callbacks
        typeof(Action), typeof(Action<string>), typeof(Action<string, string>), typeof(Action<string, object[]>),
        typeof(Action<EngineObject>), typeof(Action<double>), typeof(Action<float>), typeof(Action<int>),
        typeof(Action<int, int, string>), typeof(Action<SceneObject>), typeof(Action<AsyncOperation>),
        typeof(Action<bool, string>), typeof(Action<PointerEventData>), typeof(Action<object?>),
        // Functions with a result
        typeof(Func<double, double, double>), typeof(Func<PointerEventData, bool>),
        // UI toolkit callbacks (the rest coincide with plain ones)
        typeof(Action<bool>), typeof(Action<Vector2>), typeof(Action<BaseEventData>),
        // Library callbacks
        typeof(Action<WebRequest, WebResponse?>), typeof(Action<TrackEntry>), typeof(TrackEntryDelegate),
        typeof(TrackEntryEventDelegate),
        typeof(VideoPlayerEventHandler), typeof(VideoPlayerErrorHandler),
        // Plain callbacks of the media kinds
        typeof(Action<TimelineDirector>), typeof(TimelineEventHandler),
        // The system's own
        typeof(LuaUIUpdateBehaveour.OnUpdate), typeof(Action<AbItem>), typeof(Action<ReuseItem>),
        // The rich text's picture callback (image, custom text)
        typeof(Action<Image, string>),
        // The 2D collision and trigger relays
        typeof(Action<Collision2D>), typeof(Action<Collider2D>),
    ];

    /// <summary>Members kept out of the bindings: type name, member name, and for overloads the parameter types. Most
    /// name members this engine never has; they stay listed so a type that gains one does not bind it.</summary>
    public static List<List<string>> BlackList =
    [
        // The legacy web request's movie and sound accessors
        ["Trellis.Engine.LegacyWebRequest", "Movie"],
        ["Trellis.Engine.LegacyWebRequest", "GetMovie"],
        ["Trellis.Engine.LegacyWebRequest", "GetAudioClip"],
        ["Trellis.Engine.LegacyWebRequest", "GetAudioClip", "System.Boolean"],
        ["Trellis.Engine.LegacyWebRequest", "GetAudioClip", "System.Boolean", "System.Boolean"],
        ["Trellis.Engine.Texture", "AlphaIsTransparency"],
        ["Trellis.Engine.Security", "PrefetchPolicy", "System.String", "System.Int32"],
        ["Trellis.Engine.CanvasRenderer", "RebuildRequested"],
        ["Trellis.Engine.Light", "AreaSize"],
        ["Trellis.Engine.AnimatorOverrides", "CleanUpClipList"],
        ["Trellis.Engine.App", "EvaluateInPage", "System.String"],
        ["Trellis.Engine.SceneObject", "NetworkView"],
        ["Trellis.Engine.Component", "NetworkView"],
        // Access control is not there on a device
        ["System.IO.FileInfo", "GetAccessControl"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.FileStream", "GetAccessControl"],
        // Editor only, under both names scripts may use
        ["Behaviour", "RunInEditMode"],
        ["Trellis.Engine.Behaviour", "RunInEditMode"],
        // The tile map's editor preview
        ["Trellis.Engine.Tilemap", "PreviewOrigin"],
        ["Trellis.Engine.Tilemap", "PreviewSize"],
        ["Trellis.Engine.Tilemap", "PreviewBounds"],
        ["Trellis.Engine.Tilemap", "GetPreviewTile", "Trellis.Engine.Vector3Int"],
        ["Trellis.Engine.Tilemap", "SetPreviewTile", "Trellis.Engine.Vector3Int", "Trellis.Engine.Tile"],
        ["Trellis.Engine.Tilemap", "HasPreviewTile", "Trellis.Engine.Vector3Int"],
        ["Trellis.Engine.Tilemap", "GetPreviewSprite", "Trellis.Engine.Vector3Int"],
        ["Trellis.Engine.Tilemap", "GetPreviewColor", "Trellis.Engine.Vector3Int"],
        ["Trellis.Engine.Tilemap", "SetPreviewColor", "Trellis.Engine.Vector3Int", "Trellis.Engine.Color"],
        ["Trellis.Engine.Tilemap", "GetPreviewTransform", "Trellis.Engine.Vector3Int"],
        ["Trellis.Engine.Tilemap", "SetPreviewTransform", "Trellis.Engine.Vector3Int", "System.Numerics.Matrix4x4"],
        ["Trellis.Engine.Tilemap", "GetPreviewFlags", "Trellis.Engine.Vector3Int"],
        ["Trellis.Engine.Tilemap", "ClearAllPreviewTiles"],
        ["Trellis.Engine.Tilemap", "BoxFillPreview", "Trellis.Engine.Vector3Int", "Trellis.Engine.Tile", "System.Int32", "System.Int32", "System.Int32", "System.Int32"],
    ];

    /// <summary>The system's own classes with bindings and the members the scripts use. A class that is not built
    /// yet stays on the tests' expected-missing list until it lands.</summary>
    public static List<BoundClass> SystemClasses =
    [
        new("UIFastGrid",
            "GetDataCount", "GetLuaDataByIndex", "GetLuaDataByDataID", "Reposition", "PhoneReposition", "CheckDataIsShow",
            "RegisterLuaFunction", "InitDragEvent", "RefreshItem", "RefreshAllItem", "SetNormalizedPosition",
            "SetHorizontalNormalizedPosition", "SetVerticalNormalizedPosition", "GetData", "GetDataByIndex", "AddData1",
            "AddData", "RemoveData", "ClearData", "ClearGridItem", "ConstraintSort", "SetDataWeightByIndex",
            "SetDataWeight1ByIndex", "SetDataWeightByID", "SetDataWeight1ByID", "SetDataSizeValueByIndex",
            "SetDataSizeValueByID", "RepositionNow", "CellSize", "Spacing", "Offset", "ConstraintType", "ConstraintCount",
            "FocusID", "AlwaysRefresh", "ViewPortValue", "Changeable", "MinCellSize", "GridItems", "mScrollView",
            "RefreshAll", "Small2Large", "CellTemplate", "LuaRepositionEnd", "LuaOnValueChanged", "LuaShowData",
            "LuaHideData", "refreshTopOffSetY", "refreshBottomOffSetY", "recordScrollViewY"),
        new("FastGridItemData", "SetWeight", "SetWeight1", "SetSizeValue", "Weight", "ID", "SizeValue", "LuaDataTable", "IsVisible"),
        new("FastGridItem", "ID", "Index", "Data", "LuaUITable"),
        new("Vaq.UI.LoadingBar", "SetValue", "getValue", "time", "autoOneToZero", "updateRt", "isHorizontal", "easeType",
            "valueChangeEvent", "finishEvent"),
        new("KQFwk.Core.Extension",
            "EncodeMd5", "EncodeMd5_byte", "bytelen", "opcode", "cpp_code", "lua_code", "bytes2string", "bytes2string1",
            "FoleToCRC16", "ToCRC16", "CRC16", "EncodeMd5File", "EncodeMd5File_base64", "WriteFile", "CopyDirectory",
            "xxteaDirectory", "EncodeBase64", "DecodeBase64", "randomkey", "dhsecret", "dhexchange"),
        new("Skynet.Crypt",
            "RandomKey", "DesEncode", "DesDecode", "HashKey", "HexEncode", "HexDecode", "HMAC64", "HMAC64_str", "HMAC64_MD5",
            "MD5", "HMAC_MD5", "SHA1", "HMAC_SHA1", "HMAC_HASH", "Base64Encode", "Base64Decode", "DHSecret_str", "DHSecret",
            "DHExchange"),
        new("KQFwk.Core.KQLuaEnv+IFwk", "_z__env", "_z__init", "_z__event", "_z__res_event", "_z__late_update", "_z__start"),
        new("EngineObjectExtention", "IsNull"),
        // Reached by general access, listed so the checks cover them too.
        new("KQFwk.Core.Lua", "AddComponent"),
        new("KQFwk.Core.Core", "Load", "GetPlatformId", "GetUnicode"),
        new("KQFwk.Core.LuaLoader", "loadstring"),
        new("KQFwk.Core.MainBehaviour", "LaunchHandleLog", "OnLowMemory_func"),
    ];
}
