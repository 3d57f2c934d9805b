/// <summary>The fixed texts of the launcher screen and its dialogs; the scripts and the scene read them too.</summary>
public static class Language_config
{
    /// <summary>Network error</summary>
    public static string titleTextNetworkError = "网络错误";

    /// <summary>Please check the network settings</summary>
    public static string contentTextNetworkError = "请检查网络设置";

    /// <summary>Request error</summary>
    public static string titleTextHttpError = "请求错误";

    /// <summary>Request error, please try again</summary>
    public static string contentTextHttpError = "请求错误，请重试";

    /// <summary>Version update</summary>
    public static string titleTextUpdatePackage = "版本更新";

    /// <summary>A new version must be installed; the size of this update is</summary>
    public static string contentTextUpdatePackage = "有新版本需要更新，本次更新大小为";

    /// <summary>A new version must be installed / The size of this update is {0} / Using a Wi-Fi network is recommended</summary>
    public static string contentTextUpdatePackageEX = "有新版本需要更新\n本次更新大小为{0:G}\n建议使用WIFI网络";

    /// <summary>Using a Wi-Fi network is recommended</summary>
    public static string contentTextUpdatePackageMB = "建议使用WIFI网络";

    /// <summary>This package version has been discarded and is no longer used.</summary>
    public static string contentTextDiscardPackage = "该版本包已经废弃，不再使用。";

    /// <summary>The empty text: clears the tip line.</summary>
    public static string tipTextNull = "";

    /// <summary>Requesting online parameters</summary>
    public static string tipTextOnlineParam = "正在请求线上参数";

    /// <summary>Unpacking resources (this uses no mobile data)</summary>
    public static string tipTextUnzipAb = "正在解压资源(此过程不消耗任何流量)";

    /// <summary>Copying resources (this uses no mobile data)</summary>
    public static string tipTextCopy = "正在拷贝资源(此过程不消耗任何流量)";

    /// <summary>Requesting the resource verification file</summary>
    public static string tipTextMd5File = "正在请求资源验证文件";

    /// <summary>Checking for resource updates</summary>
    public static string tipTextCheckMd5 = "正在检测资源更新";

    /// <summary>Downloading the resource package for you</summary>
    public static string tipTextUpdateAb = "正在为您下载资源包";

    /// <summary>Checking for code updates</summary>
    public static string tipTextCheckLua = "正在检测代码更新";

    /// <summary>Updating code</summary>
    public static string tipTextUpdateLua = "正在更新代码";

    /// <summary>Unpacking code</summary>
    public static string tipTextUnzipLua = "正在解压代码";

    /// <summary>Fetching the server list</summary>
    public static string tipTextServerList = "正在获取服务器列表";

    /// <summary>Fetching the server list</summary>
    public static string tipTextRetryGetOnlineParam = "正在获取服务器列表";

    /// <summary>Downloading the installer for you</summary>
    public static string tipTextUpdateAPK = "正在为您下载安装包";

    /// <summary>iOS users, please download from the App Store yourselves!!</summary>
    public static string tipiosdownapk = "苹果自行前往AppStore下载!!";

    /// <summary>Download finished, install now?</summary>
    public static string tipinstallapk = " 下载成功,是否开始安装?";

    /// <summary>This download {0}, speed {1}, time left {2} min {3} s</summary>
    public static string speedinfo = "本次下载 {0:G},速度 {1:G} 剩余时间 {2:G}分{3:G}秒";

    /// <summary>Download error</summary>
    public static string down_err = "下载错误";

    /// <summary>OK</summary>
    public static string btngo = "确定";

    /// <summary>Cancel</summary>
    public static string btnno = "取消";

    /// <summary>Notice</summary>
    public static string tip = "提示";
}
