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
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(RectOffset),
        // Engine scene objects (a script component's base is Behaviour)
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(RectTransform),
        // Engine services
        typeof(Time), typeof(Log), typeof(Preferences), typeof(AsyncOperation),
        // Asset bundles
        typeof(AssetBundle), typeof(AssetBundleCreateRequest), typeof(AssetBundleRequest), typeof(BundleManifest),
        // Assets
        typeof(TextAsset), typeof(View), typeof(AnimationClip),
        // Rendering
        typeof(MeshRenderer), typeof(SpriteRenderer), typeof(Camera),
        // UI toolkit
        typeof(Image), typeof(Canvas), typeof(Toggle), typeof(ToggleGroup), typeof(HorizontalLayout),
        typeof(PointerEventData), typeof(BaseEventData),
        // HTTP client (methods are the texts "GET", "POST", "HEAD")
        typeof(WebRequest), typeof(WebRequestState),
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
        typeof(Action<WebRequest, WebResponse?>), typeof(Action<TrackEntry>),
        // The system's own
        typeof(LuaUIUpdateBehaveour.OnUpdate), typeof(Action<AbItem>),
        // The 2D collision and trigger relays
        typeof(Action<Collision2D>), typeof(Action<Collider2D>),
    ];

    /// <summary>Members kept out of the bindings: type name, member name, and for overloads the parameter types.</summary>
    public static List<List<string>> BlackList =
    [
        ["System.IO.FileInfo", "GetAccessControl"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.FileStream", "GetAccessControl"],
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
